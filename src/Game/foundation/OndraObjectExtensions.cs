using Velmor.Engine;

namespace Velmor.Util;

/// <summary>Operations over a scene object and its descendants.</summary>
public static class OndraObjectExtensions
{
    /// <summary>
    /// Sets the layer of the object and every descendant, depth first; an object already on
    /// <paramref name="exclusionLayer"/> keeps it, but its children are still visited.
    /// </summary>
    public static void SetLayerRecursively(this OndraObject self, int layer, int exclusionLayer)
    {
        if (self == null) return;
        if (self.layer != exclusionLayer) self.layer = layer;
        foreach (Transform child in self.transform) SetLayerRecursively(child.ondraObject, layer, exclusionLayer);
    }

    /// <summary>The same for tags.</summary>
    public static void SetTagRecursively(this OndraObject self, string tag, string exclusionTag)
    {
        if (self == null) return;
        if (self.tag != exclusionTag) self.tag = tag;
        foreach (Transform child in self.transform) SetTagRecursively(child.ondraObject, tag, exclusionTag);
    }

    /// <summary>The first descendant on <paramref name="layer"/> (each child before its subtree), or null; the object itself is not tested.</summary>
    public static OndraObject FindOndraObjectWithLayer(this OndraObject self, int layer)
    {
        if (self == null) return null;
        return CommonUtil.FindDescendant(self.transform, t => t.ondraObject.layer == layer)?.ondraObject;
    }

    /// <summary>Number of direct children that are active themselves.</summary>
    public static int ActiveChildCount(this OndraObject self)
    {
        if (self == null) return 0;
        int count = 0;
        foreach (Transform child in self.transform)
            if (child.ondraObject.activeSelf) count++;
        return count;
    }
}
