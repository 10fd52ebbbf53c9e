using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Util;

namespace Velmor.Main.Farm;

public static partial class FarmUtil
{
    /// <summary>
    /// A farm-world point as a local point of an interface rectangle: through the farm camera to the
    /// screen, then through the camera of the rectangle's canvas into the rectangle (none for an
    /// overlay canvas, whose space is the screen's; the interface camera when the rectangle is on no
    /// canvas). Without a farm camera or rectangle the point cannot be placed and (0, 0) is returned.
    /// </summary>
    public static Vector2 WorldPointToLocalPointInRectangle(RectTransform rect, Vector3 worldPos)
    {
        var camera = FarmManager.FarmCamera;
        if (camera == null || rect == null) return Vector2.Zero;
        var screen = camera.WorldToScreenPoint(worldPos);
        var canvas = rect.ondraObject.GetComponentInParent<Canvas>();
        var uiCamera = canvas != null ? canvas.EventCamera : MainScene.UiCamera;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), uiCamera, out var local);
        return local;
    }

    /// <summary>
    /// A farm-world point as a world point of the interface (the space the fly-in icons and every
    /// canvas object are placed in): the local point in <paramref name="rect"/> of
    /// <see cref="WorldPointToLocalPointInRectangle"/>, taken out through the rectangle again.
    /// </summary>
    public static Vector3 WorldPointToUiWorldPoint(RectTransform rect, Vector3 worldPos)
    {
        if (FarmManager.FarmCamera == null || rect == null) return Vector3.Zero;
        var local = WorldPointToLocalPointInRectangle(rect, worldPos);
        return rect.TransformPoint(new Vector3(local, 0f));
    }

    /// <summary>
    /// A new farm object from the catalogue's template of <paramref name="name"/>: under
    /// <paramref name="parent"/> (on the parent's layer, descendants too, when
    /// <paramref name="setParentLayer"/>) or at the scene root. Gives the object itself when T is
    /// <see cref="OndraObject"/>, else its component T; null when the template or the component is missing.
    /// </summary>
    public static T CreateFarmObj<T>(FarmPrefabName name, Transform parent = null, bool setParentLayer = false) where T : class
    {
        var catalogue = ScriptableObjectManager.Instance?.GetData<FarmPrefabs>();
        var template = catalogue?.GetPrefab(name);
        if (template == null)
        {
            Log.Warning($"CreateFarmObj: no farm template {name}");
            return null;
        }
        var go = template.Instantiate(parent);
        if (parent != null && setParentLayer) go.SetLayerRecursively(parent.ondraObject.layer, -1);
        if (typeof(T) == typeof(OndraObject)) return go as T;
        return go.GetComponent<T>();
    }
}
