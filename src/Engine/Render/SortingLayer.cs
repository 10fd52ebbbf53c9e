using Velmor.Engine.Render;
using Velmor.Engine.Ui;
namespace Velmor.Engine.Render;

/// <summary>
/// Named drawing layers, drawn in their listed order (later over earlier): "GroundLayer", "DecoLayer", "Default",
/// "MoveLayer" unless the game sets another order with <see cref="SetLayers"/>. An unknown name is "Default".
/// </summary>
public static class SortingLayer
{
    static string[] names = { "GroundLayer", "DecoLayer", "Default", "MoveLayer" };
    static readonly object gate = new();

    public static string[] layers { get { lock (gate) return (string[])names.Clone(); } }

    /// <summary>Replaces the layer list (drawing order, bottom first); "Default" is added when missing.</summary>
    public static void SetLayers(params string[] ordered)
    {
        var l = ordered.Where(n => !string.IsNullOrEmpty(n)).Distinct().ToList();
        if (!l.Contains("Default")) l.Insert(0, "Default");
        lock (gate) { names = l.ToArray(); listVersion++; }
    }

    /// <summary>Counts the changes of the layer list (ranks kept by renderers hold until it changes).</summary>
    internal static volatile int listVersion;

    /// <summary>A stable id for a name (its hash; 0 for "Default").</summary>
    public static int NameToID(string name) => string.IsNullOrEmpty(name) || name == "Default" ? 0 : StringComparer.Ordinal.GetHashCode(name) & 0x7FFFFFFF | 1;

    /// <summary>Drawing rank of a layer name (unknown names rank as "Default").</summary>
    public static int GetLayerValueFromName(string name)
    {
        lock (gate)
        {
            int i = Array.IndexOf(names, string.IsNullOrEmpty(name) ? "Default" : name);
            if (i < 0) i = Array.IndexOf(names, "Default");
            return i;
        }
    }

    public static int GetLayerValueFromID(int id)
    {
        lock (gate)
        {
            foreach (var n in names) if (NameToID(n) == id) return GetLayerValueFromName(n);
            return GetLayerValueFromName("Default");
        }
    }

    public static string IDToName(int id)
    {
        lock (gate)
        {
            foreach (var n in names) if (NameToID(n) == id) return n;
            return "Default";
        }
    }
}

/// <summary>The drawing rank of a sorting layer's name, kept until the name or the layer list changes.</summary>
internal struct SortingLayerRank
{
    string name;
    int rank;
    // the layer list's version it was taken at, plus one (0: never taken)
    int takenAt;

    public int Of(string layerName)
    {
        int v = SortingLayer.listVersion + 1;
        if (takenAt == v && ReferenceEquals(name, layerName)) return rank;
        name = layerName;
        takenAt = v;
        return rank = SortingLayer.GetLayerValueFromName(layerName);
    }
}
