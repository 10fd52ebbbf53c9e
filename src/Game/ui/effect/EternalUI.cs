using System.Collections;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>The interface layer that lives across scenes: sets its camera once the logical screen size is known.</summary>
public partial class EternalUI : OndraBehaviour
{
    /// <summary>The orthographic camera that draws the layer.</summary>
    public Camera uiCamera;

    protected override void Awake()
    {
        if (__Bridge_Awake()) return;
        StartCoroutine(SetCameraSize());
        // a resized window changes the logical height: the camera follows
        ScreenUtil.Changed += FitCamera;
    }

    protected override void OnDestroy() { if (__Bridge_OnDestroy()) return; ScreenUtil.Changed -= FitCamera; }

    IEnumerator SetCameraSize()
    {
        if (__Bridge_SetCameraSize(out var __r)) return __r;
        return __Routine();

        IEnumerator __Routine()
        {
            while (ScreenUtil.HEIGHT == 0) yield return null;
            FitCamera();
        }
    }

    void FitCamera()
    {
        if (__Bridge_FitCamera()) return;
        if (this && uiCamera != null && ScreenUtil.HEIGHT > 0) uiCamera.orthographicSize = (float)(ScreenUtil.HEIGHT / 2);
    }
}
