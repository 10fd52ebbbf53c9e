using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Render;
using Velmor.Ui;

namespace Velmor.Util.Ab;

/// <summary>
/// The builders of the packaged bundles' templates that this layer can build itself: "effect"
/// (a sparkle of the interface layer, <see cref="Effect"/>, playing the template's frames). The
/// layers that own the farm objects register "deco", "crop", "chara" and the rest; until they do,
/// those are built plainly (<see cref="BundleTemplates.BuildPlain"/>).
/// </summary>
public static class BundleTemplateBuilders
{
    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        BundleTemplates.Register("effect", BuildEffect);
    }

    /// <summary>The frames of a template in role order frame_0, frame_1, ...</summary>
    public static Sprite[] Frames(BundleTemplateEntry entry, string prefix = "frame_") =>
        entry.spriteRoles.Where(r => r.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(r.Substring(prefix.Length), out _))
            .OrderBy(r => int.Parse(r.Substring(prefix.Length)))
            .Select(entry.GetSprite).Where(s => s != null).ToArray();

    static OndraObject BuildEffect(BundleTemplateEntry entry)
    {
        bool loop = entry.data.ValueKind == System.Text.Json.JsonValueKind.Object && entry.data.TryGetProperty("loop", out var l) && l.ValueKind == System.Text.Json.JsonValueKind.True;
        var root = new OndraObject(entry.name);
        root.AddComponent<SortingGroup>();
        var anim = new OndraObject("Animation");
        anim.transform.SetParent(root.transform, false);
        var renderer = anim.AddComponent<SpriteRenderer>();
        var player = anim.AddComponent<SpriteAnimationPlayer>();
        player.targetRenderer = renderer;
        var set = new SpriteAnimationSet { name = entry.name };
        set.clips.Add(new SpriteAnimationClip { name = entry.name, fps = entry.GetFloat("fps", 12f), loop = loop, frames = Frames(entry) });
        player.animations = set;
        var effect = root.AddComponent<Effect>();
        effect.effectAnimation = player;
        effect.isLoop = loop;
        return root;
    }
}
