using System.Text;
using Qz.Hook;
using Qz.tool;
using Qz.Xml;
using Velmor.Engine;

namespace Velmor.Game.Tests.Hooks;

/// <summary>The hook registry is process-wide: its tests run one after another.</summary>
[CollectionDefinition(Name)]
public class HookRegistryCollection
{
    public const string Name = "hook registry";
}

/// <summary>An empty registry for one test: loaded state, code-set conditions and global root actions are reset around it.</summary>
public sealed class HookScope : IDisposable
{
    public HookScope()
    {
        OwnModules.Add(typeof(HookScope).Assembly);
        Reset();
        Recorder.Clear();
    }

    static void Reset()
    {
        QzHookManager.Clear();
        QzHookManager.dic_condtion_user.Clear();
        QzHookManager.Process_Sub_Path = true;
        QzPluginHookRoot.ClearGlobalEvent();
    }

    public void Dispose() => Reset();

    public static void LoadXml(string text) => QzHookManager.LoadSettings(Encoding.UTF8.GetBytes(text), QzHookManager.Format.Xml);

    public static void LoadJson(string text) => QzHookManager.LoadSettings(Encoding.UTF8.GetBytes(text), QzHookManager.Format.Json);

    /// <summary>The description name of a kind class of this test module.</summary>
    public static string KindName<T>() => typeof(T).Assembly.GetName().Name + ":" + typeof(T).FullName;

    /// <summary>The description name of a framework kind.</summary>
    public static string Framework<T>() => "QzDLL:" + typeof(T).FullName;

    /// <summary>A child object under the parent (or at the scene root).</summary>
    public static OndraObject Child(OndraObject parent, string name)
    {
        var go = new OndraObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>Puts a root on the object: it acts at once when the object is active.</summary>
    public static void Root(OndraObject go) => go.AddComponent<QzPluginHookRoot>();

    public static QzPluginHookN[] HooksOn(OndraObject go) => go.GetComponents<QzPluginHookN>().Where(h => !h.is_destroy).ToArray();
}

/// <summary>What the test kinds saw: "object:step" in firing order.</summary>
public static class Recorder
{
    static readonly List<string> lines = new();

    public static void Add(string line)
    {
        lock (lines) lines.Add(line);
    }

    public static string[] Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public static void Clear()
    {
        lock (lines) lines.Clear();
    }
}

public abstract class RecordingKind : QzHookInterface
{
    public virtual Type GetXmlType() => null;
    public abstract QzHookStep GetStep();
    public virtual bool DestroyOnFire() => false;

    public virtual void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step) =>
        Recorder.Add(go.ondraObject.name + ":" + step + (xml == null ? "" : ":" + xml.GetAttribute<string>("tag")));
}

/// <summary>Fires at every enable and stays.</summary>
public sealed class EnableKind : RecordingKind
{
    public override QzHookStep GetStep() => QzHookStep.Enable;
}

/// <summary>Fires at the first enable and removes itself.</summary>
public sealed class EnableOnceKind : RecordingKind
{
    public override QzHookStep GetStep() => QzHookStep.Enable;
    public override bool DestroyOnFire() => true;
}

/// <summary>Fires at every step; asks to be removed, which the mask All overrides.</summary>
public sealed class AllKind : RecordingKind
{
    public override QzHookStep GetStep() => QzHookStep.All;
    public override bool DestroyOnFire() => true;
}

/// <summary>Fires at Attach with a tagged node.</summary>
public sealed class TaggedKind : RecordingKind
{
    public override Type GetXmlType() => typeof(TagNode);
    public override QzHookStep GetStep() => QzHookStep.Attach;
}

public class TagNode : RxmlNode
{
    [RxmlField] public string tag;
    [RxmlField] public int number;
}

/// <summary>Throws whenever it fires.</summary>
public sealed class ThrowingKind : RecordingKind
{
    public override QzHookStep GetStep() => QzHookStep.Attach;
    public override void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step) => throw new InvalidOperationException("kind failed");
}
