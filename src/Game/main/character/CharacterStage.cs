using System.Numerics;
using System.Runtime.CompilerServices;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Main.Farm;

/// <summary>
/// Characters shown inside a popup (wardrobe, character book, request event, ...): a small set of
/// animated figures with their own camera and texture, away from the farms, each shown through a
/// raw image of the popup. Make one with <see cref="Create"/> under the popup; it goes with the
/// popup and hands its texture back for reuse.
/// <code>
/// var stage = CharacterStage.Create(popup.transform, 3);
/// var figure = stage.AddCharacter(1, costumeId: 201);
/// stage.Show(figure, holderRect);                 // a raw image filling holderRect
/// stage.Dress(figure, 301);                        // another costume, same animation
/// stage.Play(figure, "walk_{0}", MoveDirection.Left);
/// </code>
/// </summary>
public partial class CharacterStage : OndraBehaviour
{
    /// <summary>The layer of every stage's figures and camera (no farm camera draws it).</summary>
    public const int STAGE_LAYER = 27;

    /// <summary>Stages stand this far apart, far from the farms, so no stage camera sees another's figures.</summary>
    public const float STAGE_SPACING = 20000f;
    public const float STAGE_ORIGIN_X = 200000f;

    static readonly ConditionalWeakTable<EngineWorld, StrongBox<int>> counters = new();

    readonly RenderCharacterManager renderer = new();
    readonly Dictionary<RenderTextureCharacter, string> animations = new();
    readonly Dictionary<RenderTextureCharacter, MoveDirection> facings = new();
    readonly List<RawImage> images = new();
    OndraObject root;
    bool released;

    /// <summary>The texture every figure of this stage is drawn into.</summary>
    public RenderTexture Texture => renderer.RenderTexture;

    /// <summary>Cells in the texture (a square number: room for at least the count asked for).</summary>
    public int Capacity => renderer.MaxCharacters;

    /// <summary>The figures of the stage.</summary>
    public IEnumerable<RenderTextureCharacter> Figures => renderer.RenderCharacters.Values;

    /// <summary>The renderer behind the stage (tests, tools).</summary>
    public RenderCharacterManager Renderer => renderer;

    /// <summary>A stage with room for <paramref name="capacity"/> figures, under <paramref name="parent"/> (usually the popup).</summary>
    public static CharacterStage Create(Transform parent, int capacity = 1)
    {
        var go = new OndraObject("CharacterStage");
        if (parent != null) go.transform.SetParent(parent, false);
        var stage = go.AddComponent<CharacterStage>();
        stage.Init(capacity);
        return stage;
    }

    void Init(int capacity)
    {
        var box = counters.GetValue(EngineWorld.Current, _ => new StrongBox<int>());
        int slot = box.Value++ % 64;
        float x = STAGE_ORIGIN_X + slot * STAGE_SPACING;
        root = new OndraObject("CharacterStageFigures") { layer = STAGE_LAYER };
        root.transform.position = new Vector3(x, 0, 0);
        renderer.Init(Math.Max(1, capacity), root.transform, x, 0, STAGE_LAYER);
    }

    /// <summary>A figure of the character (in <paramref name="costumeId"/> when given and found) playing <paramref name="animation"/>; none when the character has no figure or the stage is full.</summary>
    public RenderTextureCharacter AddCharacter(int charaId, int costumeId = 0, string animation = "idle_{0}", MoveDirection direction = MoveDirection.Right)
    {
        if (released) return null;
        var figure = renderer.CreateCharacter(charaId);
        if (figure == null) return null;
        if (costumeId > 0) figure.ChangeCostume(costumeId);
        Play(figure, animation, direction);
        return figure;
    }

    /// <summary>Plays an animation pattern ("idle_{0}", "walk_{0}", "watering") on a figure; <paramref name="onEnd"/> runs when a play-once animation ends.</summary>
    public void Play(RenderTextureCharacter figure, string animation, MoveDirection direction, Action onEnd = null)
    {
        if (figure == null) return;
        animations[figure] = animation ?? "idle_{0}";
        facings[figure] = direction;
        figure.SetAnimation(direction, animations[figure], onEnd);
    }

    /// <summary>Puts another costume on a figure and plays its animation again; false when the costume has no template (the figure stays as it was).</summary>
    public bool Dress(RenderTextureCharacter figure, int costumeId)
    {
        if (figure == null || !figure.ChangeCostume(costumeId)) return false;
        figure.SetAnimation(facings.GetValueOrDefault(figure), animations.GetValueOrDefault(figure, "idle_{0}"), null);
        return true;
    }

    /// <summary>The figure's window of <see cref="Texture"/> (texture coordinates, origin bottom-left).</summary>
    public Rect GetUv(RenderTextureCharacter figure)
    {
        int index = renderer.IndexOf(figure);
        return index < 0 ? new Rect(0, 0, 0, 0) : renderer.CellUv(index);
    }

    /// <summary>A raw image under <paramref name="parent"/> showing the figure, filling the parent; <paramref name="zoom"/> above 1 crops to the figure's middle (a 512-unit cell holds one figure with much room around it).</summary>
    public RawImage Show(RenderTextureCharacter figure, RectTransform parent, float zoom = 1f)
    {
        if (figure == null || parent == null) return null;
        var go = new OndraObject("CharacterImage") { layer = parent.ondraObject.layer };
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        var image = go.AddComponent<RawImage>();
        image.texture = Texture;
        image.raycastTarget = false;
        image.uvRect = Crop(GetUv(figure), zoom);
        images.Add(image);
        return image;
    }

    static Rect Crop(Rect uv, float zoom)
    {
        if (zoom <= 1f) return uv;
        float w = uv.width / zoom, h = uv.height / zoom;
        return new Rect(uv.x + (uv.width - w) / 2f, uv.y + (uv.height - h) / 2f, w, h);
    }

    /// <summary>Takes a figure off the stage and frees its cell.</summary>
    public void RemoveCharacter(RenderTextureCharacter figure)
    {
        animations.Remove(figure);
        facings.Remove(figure);
        renderer.RemoveFigure(figure);
    }

    protected override void OnDestroy() => Release();

    /// <summary>Removes the figures and hands the texture back (also when the stage's object goes).</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        foreach (var image in images)
            if (image != null) image.texture = null;
        images.Clear();
        renderer.Release();
        if (root != null) Destroy(root);
        root = null;
    }
}
