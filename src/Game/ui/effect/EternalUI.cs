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

    protected override void Awake() => StartCoroutine(SetCameraSize());

    IEnumerator SetCameraSize()
    {
        while (ScreenUtil.HEIGHT == 0) yield return null;
        if (uiCamera != null) uiCamera.orthographicSize = (float)(ScreenUtil.HEIGHT / 2);
    }
}
