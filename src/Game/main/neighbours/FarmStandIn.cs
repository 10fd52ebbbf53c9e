using System.Collections;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Main;

/// <summary>
/// Stands for the farm manager until the farm world lands: owns the farm's touch dispatcher,
/// switches the player farm's touch on one frame after it wakes and then reports the farm ready.
/// </summary>
public class FarmStandIn : OndraBehaviour
{
    public TouchManager touchManager;

    /// <summary>Run once, when the (empty) player farm is ready.</summary>
    public Action OnInitialized { get; set; }

    public bool IsReady { get; private set; }

    protected override void Awake()
    {
        if (touchManager == null) touchManager = GetComponent<TouchManager>() ?? ondraObject.AddComponent<TouchManager>();
        StartCoroutine(Build());
    }

    IEnumerator Build()
    {
        touchManager.Init();
        yield return null;
        touchManager.SetEnabled(TouchManager.Category.PLAYER_CAMERA, true);
        touchManager.SetEnabled(TouchManager.Category.PLAYER_FARM, true);
        IsReady = true;
        OnInitialized?.Invoke();
    }
}
