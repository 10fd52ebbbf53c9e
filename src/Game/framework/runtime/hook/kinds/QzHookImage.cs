using System.Collections;
using System.Numerics;
using Qz.Attribute;
using Qz.Mono;
using Qz.tool;
using Qz.Xml;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Qz.Hook;

public class RxmlHookImage : RxmlNode
{
    public enum PathType
    {
        /// <summary>A packaged sprite, or a named sprite of a packaged atlas.</summary>
        Resources = 0,
        PersistentAB = 1,
        /// <summary>An image file in the persistent data folder.</summary>
        PersistentRaw = 2,
        /// <summary>A data or JSON route that gives a pending resource request.</summary>
        Other = 3,
    }

    [RxmlField] public PathType path_type;
    [RxmlField] public string atlas;
    [RxmlField] public string sprite;
}

/// <summary>Changes the sprite of the object's image at every enable.</summary>
[QzEditorName("Image")]
public class QzHookImage : QzHookInterface
{
    /// <summary>
    /// The packaged sprite at a resource path: the whole image, centred pivot. Replaceable, so a
    /// sprite catalogue can serve it instead.
    /// </summary>
    public static Func<string, Sprite> LoadSprite = DefaultLoadSprite;

    /// <summary>
    /// Every sprite of a packaged atlas. The default reads the atlas description at the path,
    /// <c>{"texture": "UI/icons", "frames": {"coin": [x, y, width, height, pivotX, pivotY], ...}}</c>
    /// (pixel rectangles from the top-left corner as in the animation descriptions, pivots as
    /// fractions, centred when left out, the texture at the atlas's own path when "texture" is
    /// left out); a plain image at the path is an atlas of one sprite named after the image.
    /// </summary>
    public static Func<string, Sprite[]> LoadAtlas = DefaultLoadAtlas;

    public Type GetXmlType() => typeof(RxmlHookImage);
    public QzHookStep GetStep() => QzHookStep.Enable;
    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        var image = go.ondraObject.GetComponent<Image>();
        if (image == null || xml is not RxmlHookImage n) return;
        switch (n.path_type)
        {
            case RxmlHookImage.PathType.Resources:
                image.sprite = GetResourceSprite(n);
                break;
            case RxmlHookImage.PathType.PersistentRaw:
                LoadPersistent(image, n.sprite);
                break;
            case RxmlHookImage.PathType.Other:
                if (DataAssembly.TryGet(n.sprite, out var byData)) ShowWhenLoaded(image, byData);
                if (JsonAssembly.TryGet(n.sprite, out var byJson)) ShowWhenLoaded(image, byJson);
                break;
        }
    }

    /// <summary>The sprite the Resources path type names; null when there is none.</summary>
    public static Sprite GetResourceSprite(RxmlHookImage node)
    {
        if (node == null) return null;
        if (string.IsNullOrEmpty(node.atlas)) return LoadSprite?.Invoke(node.sprite);
        var sprites = LoadAtlas?.Invoke(node.atlas) ?? Array.Empty<Sprite>();
        Debug.Log(() => string.Format("Load Atlas={0},sprites={1}", node.atlas, sprites.Length), QzHookManager.Tag);
        foreach (var s in sprites)
        {
            if (s == null || s.name != node.sprite) continue;
            Debug.Log(() => string.Format("Find Sprite={0},sprites={1}", node.sprite, sprites.Length), QzHookManager.Tag);
            return s;
        }
        return null;
    }

    static void LoadPersistent(Image image, string file)
    {
        // the file name comes from a downloaded description: it must stay in the persistent folder
        if (string.IsNullOrEmpty(file) || !PathOndra.IsContainedPath(file))
        {
            Log.Warning("Hook image: the persistent file \"" + file + "\" is outside the persistent folder; ignored");
            return;
        }
        var url = PathOndra.GetPersistentRead(file);
        CoroutineManager.GetInstance().StartCoroutine(UrlRequest.RequestTexture(url, texture =>
        {
            if (texture == null || !image) return;
            var current = image.sprite;
            var pivot = current != null && current.rect.width > 0 && current.rect.height > 0
                ? new Vector2(current.pivot.X / current.rect.width, current.pivot.Y / current.rect.height)
                : new Vector2(0.5f, 0.5f);
            var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), pivot);
            sprite.name = url;
            image.sprite = sprite;
        }, 3, 10));
    }

    static void ShowWhenLoaded(Image image, object result)
    {
        if (result is not ObjectResource.Request request) return;
        request.SetComplete(asset =>
        {
            if (image) image.sprite = AsSprite(asset);
        });
    }

    static Sprite AsSprite(object asset) => asset switch
    {
        Sprite s => s,
        Texture2D t => Named(Sprite.Create(t), t.name),
        _ => null,
    };

    static Sprite Named(Sprite s, string name)
    {
        s.name = name ?? "";
        return s;
    }

    static Sprite DefaultLoadSprite(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var texture = Resources.Load<Texture2D>(path);
        return texture == null ? null : Named(Sprite.Create(texture), texture.name);
    }

    static Sprite[] DefaultLoadAtlas(string path)
    {
        if (string.IsNullOrEmpty(path)) return Array.Empty<Sprite>();
        var description = Resources.Load<TextAsset>(path);
        if (description == null || PlainJson.Read(description.text) is not IDictionary d)
        {
            var single = DefaultLoadSprite(path);
            return single == null ? Array.Empty<Sprite>() : new[] { single };
        }
        var texture = Resources.Load<Texture2D>(CollectionTool.GetValue<string>(d, "texture") ?? path);
        if (texture == null || !d.Contains("frames") || d["frames"] is not IDictionary frames) return Array.Empty<Sprite>();
        var r = new List<Sprite>();
        foreach (DictionaryEntry f in frames)
        {
            if (f.Value is not IList v || v.Count < 4) continue;
            float At(int i, float otherwise) => i < v.Count ? CollectionTool.GetValue<float>(v, i) : otherwise;
            float x = At(0, 0), y = At(1, 0), w = At(2, 0), h = At(3, 0);
            var rect = new Rect(x, texture.height - y - h, w, h);
            r.Add(Named(Sprite.Create(texture, rect, new Vector2(At(4, 0.5f), At(5, 0.5f)), 1f), TextForm.Of(f.Key)));
        }
        return r.ToArray();
    }
}
