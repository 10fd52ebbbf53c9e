using Velmor.Engine;
using Velmor.Net.Api;

namespace Velmor.Component;

/// <summary>
/// Put on a screen to send the pending batch actions when the screen starts and/or when it is
/// destroyed.
/// </summary>
public class ApiQueueFlusher : OndraBehaviour
{
    public bool flushOnStart = true;
    public bool flushOnDestroy = false;

    protected override void Start()
    {
        if (flushOnStart) NetworkManager.INSTANCE?.FlushUpdate();
    }

    protected override void OnDestroy()
    {
        if (flushOnDestroy) NetworkManager.INSTANCE?.FlushUpdate();
    }
}
