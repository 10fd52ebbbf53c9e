using System.Numerics;
using System.Runtime.CompilerServices;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>
/// Characters shown inside a popup (wardrobe, character book, request event, ...): a small set of
/// animated figures with their own camera and texture, away from the farms, each shown through a
/// raw image of the popup. A shown figure is fitted into its frame: one scale on both axes, the
/// same for every pose (the extent of all its animation frames), so a figure is never stretched
/// nor drawn past its frame, whatever the frame's shape and whichever animation plays. Make one with <see cref="Create"/> under the popup; it goes with the
/// popup and hands its texture back for reuse.
/// <code>
/// var stage = CharacterStage.Create(popup.transform, 3);
/// var figure = stage.AddCharacter(1, costumeId: 201);
/// stage.Show(figure, holderRect);                 // a raw image filling holderRect, the figure fitted into it
/// stage.Dress(figure, 301);                        // another costume, same animation
/// stage.Play(figure, "walk_{0}", MoveDirection.Left);
/// </code>
/// </summary>
public class CharacterStage : OndraBehaviour
{
    /// <summary>The layer of every stage's figures and camera (no farm camera draws it).</summary>
    public const int STAGE_LAYER = 27;

    /// <summary>Stages stand this far apart, far from the farms, so no stage camera sees another's figures.</summary>
    public const float STAGE_SPACING = 20000f;
    public const float STAGE_ORIGIN_X = 200000f;

    /// <summary>
    /// Texels a world unit of the stage's texture holds: as many as a unit of the figures' frames
    /// has pixels, so a figure shown up to that much larger than the farm draws it is never enlarged.
    /// </summary>
    public const int TEXELS_PER_UNIT = 2;

    static readonly ConditionalWeakTable<EngineWorld, StrongBox<int>> counters = new();

    readonly RenderCharacterManager renderer = new();
    readonly Dictionary<RenderTextureCharacter, string> animations = new();
    readonly Dictionary<RenderTextureCharacter, MoveDirection> facings = new();
    readonly List<(RawImage image, RenderTextureCharacter figure)> images = new();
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
        renderer.Init(Math.Max(1, capacity), root.transform, x, 0, STAGE_LAYER, TEXELS_PER_UNIT);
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

    /// <summary>A raw image under <paramref name="parent"/> showing the figure, filling the parent, the figure fitted into it (<see cref="FitUv"/>); it keeps fitting as the frame or the costume changes.</summary>
    public RawImage Show(RenderTextureCharacter figure, RectTransform parent)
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
        image.uvRect = FitUv(figure, parent.rect.size);
        images.Add((image, figure));
        return image;
    }

    protected override void LateUpdate()
    {
        foreach (var (image, figure) in images)
            if (image != null && figure != null && image.transform is RectTransform rect) image.uvRect = FitUv(figure, rect.rect.size);
    }

    /// <summary>
    /// The room the figure takes in world units at every pose: every frame of every animation of the
    /// costume it wears as its sprite renderer draws it (each from its pivot), together with the
    /// character's own frame on the farm (the tap box of its setting, from the feet), widened to
    /// the same reach on both sides of the feet so that a turn or a pose keeps the figure in place.
    /// Empty without frames.
    /// </summary>
    public static Rect FigureBounds(RenderTextureCharacter figure)
    {
        var player = figure != null ? figure.forwardSpriteRoot : null;
        var drawn = player != null ? player.targetRenderer ?? player.GetComponent<SpriteRenderer>() : null;
        if (drawn == null || player.animations == null) return new Rect(0, 0, 0, 0);
        var at = drawn.transform.position;
        var scale = drawn.transform.lossyScale;
        float left = float.MaxValue, bottom = float.MaxValue, right = float.MinValue, top = float.MinValue;
        void Take(float x0, float y0, float x1, float y1)
        {
            left = Math.Min(left, Math.Min(x0, x1));
            right = Math.Max(right, Math.Max(x0, x1));
            bottom = Math.Min(bottom, Math.Min(y0, y1));
            top = Math.Max(top, Math.Max(y0, y1));
        }
        foreach (var clip in player.animations.clips)
            foreach (var frame in clip.frames)
            {
                if (frame == null) continue;
                float ppu = frame.pixelsPerUnit;
                Take(-frame.pivot.X / ppu * scale.X, -frame.pivot.Y / ppu * scale.Y, (frame.rect.width - frame.pivot.X) / ppu * scale.X, (frame.rect.height - frame.pivot.Y) / ppu * scale.Y);
            }
        if (left > right) return new Rect(0, 0, 0, 0);
        var setting = AssetBundleManager.GetCharacterSetting(figure.CharacterId);
        if (setting != null && setting.characterClliderSize.X > 0 && setting.characterClliderSize.Y > 0)
        {
            var (offset, size) = (setting.characterColliderOffset, setting.characterClliderSize);
            Take((offset.X - size.X / 2f) * scale.X, (offset.Y - size.Y / 2f) * scale.Y, (offset.X + size.X / 2f) * scale.X, (offset.Y + size.Y / 2f) * scale.Y);
        }
        float reach = Math.Max(-left, right);
        return new Rect(at.X - reach, at.Y + bottom, 2 * reach, top - bottom);
    }

    /// <summary>
    /// The window of <see cref="Texture"/> that shows the figure in a frame of <paramref name="frame"/>
    /// units: the figure's room (<see cref="FigureBounds"/>) as large as fits, in the middle, one
    /// texture unit as wide as it is high on the screen; the window never leaves the figure's cell.
    /// A figure without frames shows its whole cell.
    /// </summary>
    public Rect FitUv(RenderTextureCharacter figure, Vector2 frame)
    {
        int index = renderer.IndexOf(figure);
        if (index < 0) return new Rect(0, 0, 0, 0);
        var cellUv = renderer.CellUv(index);
        var box = FigureBounds(figure);
        if (box.width <= 0 || box.height <= 0 || frame.X <= 0 || frame.Y <= 0) return cellUv;
        const float cell = RenderCharacterManager.TEX_SIZE_PER_CHAR;
        // screen units per texture unit: the extent fills the frame on its tighter axis
        float scale = Math.Min(frame.X / box.width, frame.Y / box.height);
        scale = Math.Max(scale, Math.Max(frame.X, frame.Y) / cell);
        float w = frame.X / scale, h = frame.Y / scale;
        var centre = renderer.CellCentre(index);
        float x = Math.Clamp(box.center.X - centre.X - w / 2f, -cell / 2f, cell / 2f - w);
        float y = Math.Clamp(box.center.Y - centre.Y - h / 2f, -cell / 2f, cell / 2f - h);
        return new Rect(cellUv.x + (x / cell + 0.5f) * cellUv.width, cellUv.y + (y / cell + 0.5f) * cellUv.height, w / cell * cellUv.width, h / cell * cellUv.height);
    }

    /// <summary>Takes a figure off the stage and frees its cell.</summary>
    public void RemoveCharacter(RenderTextureCharacter figure)
    {
        animations.Remove(figure);
        facings.Remove(figure);
        images.RemoveAll(shown => shown.figure == figure);
        renderer.RemoveFigure(figure);
    }

    protected override void OnDestroy() => Release();

    /// <summary>Removes the figures and hands the texture back (also when the stage's object goes).</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        foreach (var (image, _) in images)
            if (image != null) image.texture = null;
        images.Clear();
        renderer.Release();
        if (root != null) Destroy(root);
        root = null;
    }
}
