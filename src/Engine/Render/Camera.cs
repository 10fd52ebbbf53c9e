using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using System.Numerics;

namespace Velmor.Engine.Render;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// An orthographic camera looking along +z from its position: it sees objects whose depth from it lies between
/// the near and far clip planes and whose layer is in its culling mask, and draws them to the screen (in the
/// order of <see cref="depth"/>) or into its <see cref="targetTexture"/>.
/// </summary>
public class Camera : OndraBehaviour
{
    public float orthographicSize = 5f;
    public bool orthographic = true;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public int cullingMask = -1;
    public float depth;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Viewport in normalised screen units.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public RenderTexture targetTexture;
    public bool allowMSAA = true;

    internal int registeredOrder;
    /// <summary>The drawing order of this camera's last frame (see <see cref="PresentationWorld.SortMemo"/>).</summary>
    internal PresentationWorld.SortMemo sortMemo;

    public static Camera main
    {
        get
        {
            foreach (var c in PresentationWorld.Current.Cameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static Camera[] allCameras => PresentationWorld.Current.Cameras.Where(c => c.isActiveAndEnabled).ToArray();
    public static int allCamerasCount => PresentationWorld.Current.Cameras.Count(c => c.isActiveAndEnabled);

    protected internal override void OnEnable() => PresentationWorld.Current.AddCamera(this);
    protected internal override void OnDisable() => PresentationWorld.Current.RemoveCamera(this);

    /// <summary>Pixel size of what the camera draws to.</summary>
    public int pixelWidth => (int)MathF.Round(TargetSize.X * rect.width);
    public int pixelHeight => (int)MathF.Round(TargetSize.Y * rect.height);
    public Rect pixelRect => new(rect.x * TargetSize.X, rect.y * TargetSize.Y, TargetSize.X * rect.width, TargetSize.Y * rect.height);

    internal Vector2 TargetSize => targetTexture != null ? new Vector2(targetTexture.width, targetTexture.height) : PresentationWorld.Of(ondraObject.world).ScreenSize;

    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    Matrix4x4 viewCache;
    long viewVersion = -1;

    /// <summary>World to camera space, kept until some transform changes.</summary>
    Matrix4x4 View
    {
        get
        {
            long v = ondraObject.world.transformVersion;
            if (v == viewVersion) return viewCache;
            viewCache = transform.worldToLocalMatrix * Matrix4x4.CreateScale(transform.lossyScale);
            viewVersion = ondraObject.world.transformVersion;
            return viewCache;
        }
    }

    /// <summary>World point to camera space: x right, y up, z the depth in front of the camera.</summary>
    internal Vector3 WorldToView(Vector3 p) => Vector3.Transform(p, View);

    internal Vector3 ViewToWorld(Vector3 v)
    {
        var s = transform.lossyScale;
        return transform.TransformPoint(new Vector3(s.X == 0 ? v.X : v.X / s.X, s.Y == 0 ? v.Y : v.Y / s.Y, s.Z == 0 ? v.Z : v.Z / s.Z));
    }

    /// <summary>The screen mapping of this frame, taken once per drawing pass.</summary>
    internal readonly struct Projection
    {
        public readonly Matrix4x4 View;
        public readonly Rect Pixels;
        public readonly float HalfW, HalfH;
        public Projection(Matrix4x4 view, Rect pixels, float halfW, float halfH) { View = view; Pixels = pixels; HalfW = halfW; HalfH = halfH; }

        public Vector3 ToScreen(Vector3 world)
        {
            var v = Vector3.Transform(world, View);
            return new Vector3(Pixels.x + (v.X / HalfW * 0.5f + 0.5f) * Pixels.width, Pixels.y + (v.Y / HalfH * 0.5f + 0.5f) * Pixels.height, v.Z);
        }
    }

    /// <summary>
    /// Whether the picture is drawn with the camera's place rounded to whole screen pixels (an upright camera):
    /// a pan then moves everything by whole pixels, so the frame before can be moved on the screen rather than
    /// drawn again. What is drawn moves by less than half a pixel.
    /// </summary>
    public bool pixelSnap;

    internal Projection GetProjection()
    {
        var view = View;
        var pixels = pixelRect;
        if (pixelSnap && orthographicSize > 0 && pixels.height > 0 && view.M12 == 0 && view.M21 == 0)
        {
            float perUnit = pixels.height / (2f * orthographicSize);
            view.M41 = MathF.Round(view.M41 * perUnit) / perUnit;
            view.M42 = MathF.Round(view.M42 * perUnit) / perUnit;
        }
        return new(view, pixels, orthographicSize * aspect, orthographicSize);
    }

    /// <summary>World point to screen pixels (from the bottom-left), z the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToView(world);
        var pr = pixelRect;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        float sx = pr.x + (v.X / halfW * 0.5f + 0.5f) * pr.width;
        float sy = pr.y + (v.Y / halfH * 0.5f + 0.5f) * pr.height;
        return new Vector3(sx, sy, v.Z);
    }

    /// <summary>Screen pixels (z = depth in front of the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        float vx = pr.width > 0 ? ((screen.X - pr.x) / pr.width - 0.5f) * 2f * halfW : 0f;
        float vy = pr.height > 0 ? ((screen.Y - pr.y) / pr.height - 0.5f) * 2f * halfH : 0f;
        return ViewToWorld(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var pr = pixelRect;
        return new Vector3(pr.width > 0 ? (s.X - pr.x) / pr.width : 0, pr.height > 0 ? (s.Y - pr.y) / pr.height : 0, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 vp)
    {
        var pr = pixelRect;
        return ScreenToWorldPoint(new Vector3(pr.x + vp.X * pr.width, pr.y + vp.Y * pr.height, vp.Z));
    }

    /// <summary>The ray from the near plane through a screen point, along the camera's forward axis.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var start = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        var dir = Vector3.Normalize(transform.TransformDirection(Vector3.UnitZ));
        return new Ray(start, dir);
    }

    /// <summary>True when the layer is drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Depth-in-view test against the clip planes.</summary>
    internal bool InClip(float viewZ) => viewZ >= nearClipPlane - 1e-4f && viewZ <= farClipPlane + 1e-4f;

    /// <summary>The world-space box the camera sees (for culling), at any depth.</summary>
    internal Rect ViewBounds()
    {
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        var c0 = ViewToWorld(new Vector3(-halfW, -halfH, 0));
        var c1 = ViewToWorld(new Vector3(halfW, halfH, 0));
        var c2 = ViewToWorld(new Vector3(-halfW, halfH, 0));
        var c3 = ViewToWorld(new Vector3(halfW, -halfH, 0));
        float x0 = Math.Min(Math.Min(c0.X, c1.X), Math.Min(c2.X, c3.X)), x1 = Math.Max(Math.Max(c0.X, c1.X), Math.Max(c2.X, c3.X));
        float y0 = Math.Min(Math.Min(c0.Y, c1.Y), Math.Min(c2.Y, c3.Y)), y1 = Math.Max(Math.Max(c0.Y, c1.Y), Math.Max(c2.Y, c3.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
