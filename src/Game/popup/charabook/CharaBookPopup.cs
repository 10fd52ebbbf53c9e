using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.CharaBook;

/// <summary>
/// The character book: a toggle per entry (sort order) and the page of the selected one; a
/// character not met yet is a silhouette with "？？？？" and no description. It reads the entries
/// once, when it is created, and releases the book's pictures when it is destroyed.
/// </summary>
public class CharaBookPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/CharaBookPopup";

    /// <summary>The name of a character not met yet.</summary>
    public const string LOCKED_NAME = "？？？？";

    public UiText nameText;
    public Image charaBookImage;
    public Image lockedCharaImage;
    public UiText descriptionText;
    public ToggleGroup toggleListArea;
    public CharaToggle charaTogglePrefab;

    public readonly List<CharaToggle> toggles = new();

    /// <summary>The entry the page shows.</summary>
    public CharaBookService.CharaBookData shown { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        bool first = true;
        if (toggleListArea != null && charaTogglePrefab != null)
        {
            foreach (var entry in CharaBookService.GetCharaBookData())
            {
                var toggle = Instantiate(charaTogglePrefab, toggleListArea.transform);
                toggle.ondraObject.SetActive(true);
                toggles.Add(toggle);
                toggle.Init(toggleListArea, first, entry, OnSelected);
                first = false;
            }
        }
        OnDestroying += _ =>
        {
            var sprites = SpriteManager.Instance;
            if (sprites) sprites.UnloadCharaBookSprite();
        };
    }

    public void OnSelected(CharaBookService.CharaBookData data)
    {
        if (data == null) return;
        shown = data;
        int id = data.CharaBook.id;
        var sprites = SpriteManager.Instance;
        charaBookImage?.ondraObject.SetActive(!data.Locked);
        lockedCharaImage?.ondraObject.SetActive(data.Locked);
        if (data.Locked)
        {
            nameText?.SetText(LOCKED_NAME);
            if (charaBookImage) charaBookImage.sprite = null;
            if (lockedCharaImage) lockedCharaImage.sprite = sprites ? sprites.GetCharaBookThumbSprite(id, false) : null;
            descriptionText?.SetText("");
            return;
        }
        var localize = MasterDataManager.Localize;
        nameText?.SetText(localize.GetCharaBookName(id));
        if (charaBookImage) charaBookImage.sprite = sprites ? sprites.GetCharaBookSprite(id) : null;
        if (lockedCharaImage) lockedCharaImage.sprite = null;
        descriptionText?.SetText(localize.GetCharaBookDescription(id));
    }
}

/// <summary>One entry's toggle with its thumbnail (the off picture while locked).</summary>
public class CharaToggle : OndraBehaviour
{
    public Toggle toggle;
    public Image charaImage;

    public CharaBookService.CharaBookData data { get; private set; }

    public void Init(ToggleGroup group, bool isFirst, CharaBookService.CharaBookData entry, Action<CharaBookService.CharaBookData> onSelected)
    {
        data = entry;
        toggle ??= GetComponent<Toggle>();
        if (toggle == null) return;
        toggle.group = group;
        toggle.onValueChanged.AddListener(on =>
        {
            if (on) onSelected?.Invoke(entry);
        });
        if (isFirst)
        {
            bool wasOn = toggle.isOn;
            toggle.isOn = true;
            // already on in the template: no change was heard, the page still has to show it
            if (wasOn) onSelected?.Invoke(entry);
        }
        else toggle.isOn = false;
        var sprites = SpriteManager.Instance;
        if (charaImage && sprites) charaImage.sprite = sprites.GetCharaBookThumbSprite(entry.CharaBook.id, !entry.Locked);
    }
}
