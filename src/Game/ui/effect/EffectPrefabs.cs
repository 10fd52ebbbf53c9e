using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Render;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Ui;

/// <summary>
/// The effect templates of the packaged content, from which the effect catalogue
/// (<see cref="global::EffectPrefabs"/>, read with <c>ScriptableObjectManager.GetData&lt;EffectPrefabs&gt;()</c>)
/// is filled: the internal asset bundle's template of each <see cref="EffectType"/>
/// ("effect_kirakira_loop", "effect_kirakira_splash"), or, while that bundle is not loaded, a
/// template registered here under "Effect/" + the type's name whose sparkle is drawn in code (a
/// four-pointed star that grows and fades).
/// </summary>
public static class EffectTemplates
{
    public const string TEMPLATE_PREFIX = "Effect/";

    static readonly object gate = new();
    static bool registered;

    /// <summary>The name of the code-drawn template of an effect type.</summary>
    public static string TemplateName(EffectType type) => TEMPLATE_PREFIX + type;

    /// <summary>The name of an effect type's template in the internal bundle; none for <see cref="EffectType.None"/>.</summary>
    public static string BundleTemplateName(EffectType type) => type switch
    {
        EffectType.KirakiraLoop => "effect_kirakira_loop",
        EffectType.KirakiraSplash => "effect_kirakira_splash",
        _ => null,
    };

    /// <summary>The template of an effect type: the bundle's, else the code-drawn one; none for a type without either.</summary>
    public static Template GetPrefab(EffectType type)
    {
        var name = BundleTemplateName(type);
        var bundled = name != null ? AssetBundleManager.GetInternalPrefab(name) : null;
        if (bundled != null) return bundled;
        EnsureRegistered();
        return Templates.Get(TemplateName(type));
    }

    /// <summary>The effect catalogue of the packaged content: one entry per effect type that has a template.</summary>
    public static global::EffectPrefabs Catalogue() => new()
    {
        name = "EffectPrefabs",
        prefabList = Enum.GetValues<EffectType>().Where(t => t != EffectType.None)
            .Select(t => new EffectPrefab { key = t, prefab = GetPrefab(t) }).Where(p => p.prefab != null).ToArray(),
    };

    /// <summary>Registers the built-in effect templates (once per process).</summary>
    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            Templates.Register(TemplateName(EffectType.KirakiraLoop), root => Fill(root, loop: true));
            Templates.Register(TemplateName(EffectType.KirakiraSplash), root => Fill(root, loop: false));
            registered = true;
        }
    }

    static void Fill(OndraObject root, bool loop)
    {
        root.AddComponent<SortingGroup>();
        var anim = new OndraObject("Animation");
        anim.transform.SetParent(root.transform, false);
        var renderer = anim.AddComponent<SpriteRenderer>();
        var player = anim.AddComponent<SpriteAnimationPlayer>();
        player.targetRenderer = renderer;
        player.animations = SparkleSet(loop);
        var effect = root.AddComponent<Effect>();
        effect.effectAnimation = player;
        effect.isLoop = loop;
    }

    static SpriteAnimationSet sparkleLoop, sparkleSplash;

    static SpriteAnimationSet SparkleSet(bool loop)
    {
        lock (gate)
        {
            ref var cached = ref loop ? ref sparkleLoop : ref sparkleSplash;
            if (cached != null) return cached;
            var set = new SpriteAnimationSet { name = loop ? "kirakira_loop" : "kirakira_splash" };
            var clip = new SpriteAnimationClip { name = set.name, fps = 12f, loop = loop };
            const int frames = 6;
            clip.frames = new Sprite[frames];
            for (int i = 0; i < frames; i++) clip.frames[i] = Star(i, frames);
            set.clips.Add(clip);
            cached = set;
            return set;
        }
    }

    // a star whose arms grow and fade over the frames
    static Sprite Star(int frame, int frames)
    {
        const int size = 32;
        var tex = new Texture2D(size, size);
        float t = (frame + 1f) / frames;
        float arm = 4f + 11f * t;
        float alpha = 1f - 0.7f * t;
        var c = new Vector2((size - 1) / 2f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x - c.X), dy = MathF.Abs(y - c.Y);
                // four-pointed star: |dx|^0.5 + |dy|^0.5 below the arm's root
                float v = MathF.Sqrt(dx) + MathF.Sqrt(dy);
                float limit = MathF.Sqrt(arm);
                float a = v <= limit ? alpha * (1f - v / (limit + 0.001f) * 0.5f) : 0f;
                tex.SetPixel(x, y, new Color(1f, 0.95f, 0.55f, a));
            }
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
        sprite.name = "kirakira_" + frame;
        return sprite;
    }
}
