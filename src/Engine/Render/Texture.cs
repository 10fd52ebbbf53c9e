using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using System.Numerics;

namespace Velmor.Engine;


/// <summary>Anything a raw image, quad or material can show: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
}

public static class TextureInfo
{
    public static int Width(this Texture t) => t switch { Texture2D a => a.width, RenderTexture r => r.width, _ => 0 };
    public static int Height(this Texture t) => t switch { Texture2D a => a.height, RenderTexture r => r.height, _ => 0 };
}

/// <summary>A texture that cameras draw into; shown through raw images or quads.</summary>
public sealed class RenderTexture : Texture
{
    static int nextId;
    readonly int w, h;
    /// <summary>Unique id the backends key their copy by.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string name { get; set; } = "";
    internal object gpu;
    public int depth { get; }
    public bool IsCreated { get; private set; }

    public RenderTexture(int width, int height, int depth = 24)
    {
        w = Math.Max(1, width);
        h = Math.Max(1, height);
        this.depth = depth;
    }

    public int width => w;
    public int height => h;

    // what the presenter knows of the drawing surface's copy (see FramePresenter): the surface that
    // last drew the texture's content, whether that copy is behind the last recorded content, and
    // that content (the commands of its last pass and their clear), kept while the copy is behind
    internal object drawnBy;
    // counts the times the content was drawn anew (a kept picture that shows it knows when it is behind)
    internal int contentVersion;
    internal bool behind;
    internal List<DrawCommand> lastContent;
    internal Color? lastClear;
    // this frame's plan, and the presenter that made it (its frame count is its own)
    internal int planFrame;
    internal object planBy;
    internal List<DrawCommand> planContent;
    internal Color? planClear;
    internal bool planPass, planMany, planSampled, planStraight;

    public bool Create() { IsCreated = true; return true; }

    /// <summary>Gives up the texture's window copy: the next frame the window frees it (drawing into it again makes a new one).</summary>
    public void Release()
    {
        IsCreated = false;
        drawnBy = null;
        behind = false;
        lastContent = null;
        if (gpu != null) released.Enqueue(this);
    }

    static readonly System.Collections.Concurrent.ConcurrentQueue<RenderTexture> released = new();

    /// <summary>Textures released since the last call (the window backend frees their copies).</summary>
    internal static bool TakeReleased(out RenderTexture texture) => released.TryDequeue(out texture);
}

/// <summary>A part of a texture with a pivot, drawn by sprite renderers and images.</summary>
public sealed class Sprite
{
    public string name { get; set; } = "";
    public Texture texture { get; }
    /// <summary>Area of the texture in pixels (origin bottom-left).</summary>
    public Rect rect { get; }
    /// <summary>Pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    Sprite(Texture t, Rect r, Vector2 pivotPixels, float ppu, Vector4 border)
    {
        texture = t;
        rect = r;
        pivot = pivotPixels;
        pixelsPerUnit = ppu <= 0 ? 100f : ppu;
        this.border = border;
    }

    /// <summary>A sprite of <paramref name="rect"/> with a normalised pivot.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, new Vector2(rect.width * pivot.X, rect.height * pivot.Y), pixelsPerUnit, border) { name = (texture as Texture2D)?.name ?? "" };

    /// <summary>The whole texture, centred pivot, one pixel per unit (interface images).</summary>
    public static Sprite Create(Texture texture) =>
        Create(texture, new Rect(0, 0, texture.Width(), texture.Height()), new Vector2(0.5f, 0.5f), 1f);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Texture coordinates (0..1, origin bottom-left) of the sprite's area.</summary>
    public Rect UvRect => texture == null ? new Rect(0, 0, 1, 1) :
        new Rect(rect.x / texture.Width(), rect.y / texture.Height(), rect.width / texture.Width(), rect.height / texture.Height());

    public override string ToString() => name;
}
