using System.Numerics;

namespace Velmor.Engine.Render;

/// <summary>The lens a follow rig gives its camera.</summary>
public struct LensSettings
{
    public float OrthographicSize;
    public float NearClipPlane;
    public float FarClipPlane;
}

/// <summary>
/// A virtual camera: keeps its camera on the follow target (at the camera's own depth) and sets the camera's lens,
/// after every object's late update. With a confining box, the camera is held so its whole view stays inside the
/// box (centred on an axis where the view is larger than the box). <see cref="damping"/> 0 follows at once.
/// </summary>
public class FollowRig : OndraBehaviour
{
    public Transform Follow;
    public Camera camera;
    public LensSettings m_Lens = new() { OrthographicSize = 5f, NearClipPlane = 0.3f, FarClipPlane = 1000f };
    /// <summary>World-space box the view must stay inside (none: no limit).</summary>
    public Rect? confiner;
    /// <summary>Seconds to close most of the distance to the target (0: at once).</summary>
    public float damping;

    public ref LensSettings Lens => ref m_Lens;

    protected internal override void Awake()
    {
        if (camera == null) camera = GetComponent<Camera>();
        if (camera != null) { m_Lens.OrthographicSize = camera.orthographicSize; m_Lens.FarClipPlane = camera.farClipPlane; m_Lens.NearClipPlane = camera.nearClipPlane; }
    }

    protected internal override void LateUpdate() => Apply(Time.deltaTime);

    /// <summary>Places the camera now (the rig does this every frame after late update).</summary>
    public void Apply(float dt = 0f)
    {
        if (camera == null) return;
        camera.orthographicSize = m_Lens.OrthographicSize;
        camera.farClipPlane = m_Lens.FarClipPlane;
        camera.nearClipPlane = m_Lens.NearClipPlane;
        if (Follow == null) return;
        var ct = camera.transform;
        var target = Follow.position;
        var want = new Vector3(target.X, target.Y, ct.position.Z);
        want = Confine(want);
        if (damping > 0f && dt > 0f)
        {
            float k = 1f - MathF.Exp(-dt * 4.6f / damping);
            want = Vector3.Lerp(ct.position, want, k);
            want = Confine(want);
        }
        if (ct.position != want) ct.position = want;
    }

    Vector3 Confine(Vector3 p)
    {
        if (!confiner.HasValue) return p;
        var box = confiner.Value;
        float halfH = m_Lens.OrthographicSize, halfW = halfH * camera.aspect;
        p.X = box.width <= halfW * 2 ? box.center.X : Math.Clamp(p.X, box.xMin + halfW, box.xMax - halfW);
        p.Y = box.height <= halfH * 2 ? box.center.Y : Math.Clamp(p.Y, box.yMin + halfH, box.yMax - halfH);
        return p;
    }
}
