using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>A picture with the current language's version of an interface sprite; left as designed when there is none.</summary>
public class LangImage : OndraBehaviour
{
    public string resourceName;

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        var sprites = SpriteManager.Instance;
        var sprite = sprites != null ? sprites.GetUiLangSprite(resourceName) : null;
        if (sprite == null) return;
        var image = GetComponent<Image>();
        if (image == null) return;
        image.sprite = sprite;
        image.color = Color.white;
    }
}
