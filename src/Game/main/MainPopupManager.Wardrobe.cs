using Velmor.Popup.CharaBook;
using Velmor.Popup.ProductionShorten;
using Velmor.Popup.Purlin;
using Velmor.Ui;

namespace Velmor.Main;

// The wardrobe (from the farmhouse), the character book and the decoration bonus (HUD buttons).
public partial class MainPopupManager
{
    /// <summary>The wardrobe: costumes and boost items; it sets itself up when created.</summary>
    public UiPopupBase ShowPurlinPopup() => popupManager.CreatePopup<PurlinPopup>(WardrobeTemplates.Get(PurlinPopup.TEMPLATE));

    /// <summary>The character book (the HUD's book button).</summary>
    public UiPopupBase ShowCharaBookPopup() => popupManager.CreatePopup<CharaBookPopup>(CharaBookTemplates.Get(CharaBookPopup.TEMPLATE));

    /// <summary>The running decoration-bonus campaign (the HUD's bonus button, shown only while one runs).</summary>
    public UiPopupBase ShowDecoBonusPopup() => popupManager.CreatePopup<DecoBonusPopup>(DecoBonusTemplates.Get(DecoBonusPopup.TEMPLATE));
}
