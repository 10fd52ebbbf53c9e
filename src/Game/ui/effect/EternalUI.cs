using System.Collections;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>The interface layer that lives across scenes: sets its camera once the logical screen size is known.</summary>
public class EternalUI : OndraBehaviour
{
    /// <summary>The orthographic camera that draws the layer.</summary>
    public Camera uiCamera;

    protected override void Awake()
    {
        StartCoroutine(SetCameraSize());
        // a resized window changes the logical height: the camera follows
        ScreenUtil.Changed += FitCamera;
    }

    protected override void OnDestroy() => ScreenUtil.Changed -= FitCamera;

    IEnumerator SetCameraSize()
    {
        while (ScreenUtil.HEIGHT == 0) yield return null;
        FitCamera();
    }

    void FitCamera()
    {
        if (this && uiCamera != null && ScreenUtil.HEIGHT > 0) uiCamera.orthographicSize = (float)(ScreenUtil.HEIGHT / 2);
    }
}
