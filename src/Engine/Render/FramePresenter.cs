using System.Numerics;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Render;

/// <summary>Plays a frame's record onto a drawing surface (the window's, or a recording one).</summary>
public static class FramePresenter
{
    /// <summary>Draws the last frame of the presentation layer of <paramref name="world"/>, if it has one.</summary>
    public static void Present(EngineWorld world, DrawContext ctx)
    {
        var pw = PresentationWorld.TryOf(world);
        if (pw == null) return;
        Draw(pw.LastFrame, ctx);
    }

    public static void Draw(FrameRecord frame, DrawContext ctx)
    {
        if (frame == null || ctx == null) return;
        while (RenderTexture.TakeReleased(out var gone))
            if (!gone.IsCreated) ctx.ReleaseTarget(gone);
        foreach (var pass in frame.Passes)
        {
            bool target = pass.Target != null;
            if (target) ctx.BeginTarget(pass.Target, pass.Clear);
            else if (pass.Clear.HasValue && pass.Clear.Value.a > 0f)
            {
                var v = pass.Viewport;
                ctx.FillRect(v, pass.Clear.Value);
            }
            bool clipped = false;
            Rect current = default;
            // a camera drawing to part of the screen keeps its commands inside its viewport
            bool viewportClip = !target && pass.Camera != null && (pass.Viewport.width < pass.Size.X || pass.Viewport.height < pass.Size.Y);
            if (viewportClip) ctx.PushClip(pass.Viewport);
            foreach (var c in pass.Commands)
            {
                if (c.Clip.HasValue != clipped || (clipped && c.Clip.Value != current))
                {
                    if (clipped) ctx.PopClip();
                    clipped = c.Clip.HasValue;
                    if (clipped) { current = c.Clip.Value; ctx.PushClip(current); }
                }
                try { DrawOne(ctx, c); }
                catch (Exception e) { Log.Exception(e); }
            }
            if (clipped) ctx.PopClip();
            if (viewportClip) ctx.PopClip();
            if (target) ctx.EndTarget();
        }
    }

    static void DrawOne(DrawContext ctx, in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad:
                // corners: P0 bottom-left, P1 top-left, P2 top-right, P3 bottom-right
                switch (c.Texture)
                {
                    case null: ctx.FillQuad(c.P0, c.P3, c.P2, c.P1, c.Color); break;
                    case Texture2D t: ctx.DrawTexture(t, c.P0, c.P3, c.P2, c.P1, c.Uv, c.Color); break;
                    case RenderTexture rt: ctx.DrawRenderTexture(rt, c.P0, c.P3, c.P2, c.P1, c.Uv, c.Color); break;
                }
                break;
            case DrawKind.Glyph:
                ctx.DrawGlyph(c.Codepoint, c.P0, c.Size, c.Color, c.Font is FontChainMetrics chain ? chain.Chain : null);
                break;
            case DrawKind.Line:
                if (c.Points == null || c.Points.Length < 2) break;
                for (int i = 0; i + 1 < c.Points.Length; i++) ctx.DrawLine(c.Points[i], c.Points[i + 1], c.Width, c.Color);
                if (c.Loop && c.Points.Length > 2) ctx.DrawLine(c.Points[^1], c.Points[0], c.Width, c.Color);
                break;
        }
    }
}
