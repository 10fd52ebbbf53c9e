using System.Runtime.CompilerServices;
using Qz.tool;
using Qz.Xml;
using Velmor.Engine;
using Velmor.Platform;

namespace Qz.Hook;

/// <summary>
/// Carries one hook (a kind and its node) on a scene object and fires the kind at the steps the
/// kind asks for: Attach when the hook is given, then the object's wake, first frame, enable,
/// disable and destroy. A kind that destroys on firing removes the component after its first firing.
/// </summary>
/// <remarks>
/// <see cref="hook_type"/> and <see cref="data"/> are the component's text form: a component that
/// has them but no kind instance rebuilds <see cref="hook"/> and <see cref="node"/> when it wakes.
/// </remarks>
public class QzPluginHookN : OndraBehaviour
{
    /// <summary>The kind as "module:full type name".</summary>
    public string hook_type;

    /// <summary>The node as text (the data element's XML or the data object's JSON); null without a node.</summary>
    public string data;

    /// <summary>The bound node, shared with the entry it came from.</summary>
    public RxmlNode node;

    public QzHookInterface hook;

    /// <summary>Set when the component removed itself after firing.</summary>
    public bool is_destroy;

    /// <summary>Set when the Awake step has been fired.</summary>
    public bool awaked;

    // One "now firing" component per engine world (the program has one world; each headless test its own).
    /// <summary>
    /// The component whose kind is firing now: set before each firing and never cleared, so it
    /// is only meaningful while a kind's <c>FireEvent</c> runs.
    /// </summary>
    public static QzPluginHookN curr
    {
        get => PerWorld<StrongBox<QzPluginHookN>>.Peek()?.Value;
        set => PerWorld<StrongBox<QzPluginHookN>>.Current.Value = value;
    }

    string Id => RuntimeHelpers.GetHashCode(this).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- attaching ----

    /// <summary>Attaches the kind of <paramref name="type"/> with the node (unless an equal hook is there); the new component, or null.</summary>
    public static QzPluginHookN Attach(OndraObject go, Type type, RxmlNode node)
    {
        var hook = QzHookManager.GetHookInterface(type);
        return hook == null ? null : Attach(go, hook, node);
    }

    /// <summary>Attaches an entry's kind and node to the object (unless an equal hook is there).</summary>
    public static void AttachChild(QzHookManager.AvirableData entry, OndraObject go)
    {
        if (entry == null) return;
        Attach(go, entry.hook, entry.node);
    }

    static QzPluginHookN Attach(OndraObject go, QzHookInterface hook, RxmlNode node)
    {
        if (!go || hook == null || CheckExsit(go, hook, node)) return null;
        var c = go.AddComponent<QzPluginHookN>();
        c.Set(hook, node);
        return c;
    }

    /// <summary>Whether the object already carries a hook component of the same kind instance with the same data (or both without data).</summary>
    public static bool CheckExsit(OndraObject go, QzHookInterface hook, RxmlNode node)
    {
        if (!go) return false;
        string text = null;
        foreach (var c in go.GetComponents<QzPluginHookN>())
        {
            if (!ReferenceEquals(c.hook, hook)) continue;
            if (c.node == null && node == null) return true;
            if (c.node != null && node != null && c.data == (text ??= node.GetData())) return true;
        }
        return false;
    }

    /// <summary>Gives a new component its hook and fires Attach, then Awake and Enable when the object is active.</summary>
    public void Set(QzHookInterface hook, RxmlNode node)
    {
        Debug.Log(() => string.Format("QzPluginHook [{0}] Set Hook={1},Node={2}", Id, hook, node?.GetData()), QzHookManager.Tag);
        data = node?.GetData();
        var t = hook?.GetType();
        hook_type = t == null ? null : t.Assembly.GetName().Name + ":" + t.FullName;
        this.hook = hook;
        this.node = node;
        Fire(QzHookStep.Attach);
        if (!this || is_destroy || !ondraObject.activeInHierarchy) return;
        if (!awaked)
        {
            awaked = true;
            Fire(QzHookStep.Awake);
        }
        if (this && enabled) Fire(QzHookStep.Enable);
    }

    // ---- engine notices ----

    protected override void Awake()
    {
        if (awaked || string.IsNullOrEmpty(hook_type)) return;
        hook ??= QzHookManager.GetHookInterface(hook_type);
        if (hook == null) return;
        if (node == null)
        {
            var type = hook.GetXmlType();
            if (type != null) node = QzHookManager.BindData(data, type, QzHookManager.format);
        }
        awaked = true;
        Fire(QzHookStep.Awake);
    }

    protected override void Start() => Fire(QzHookStep.Start);

    protected override void OnEnable() => Fire(QzHookStep.Enable);

    protected override void OnDisable() => Fire(QzHookStep.Disable);

    protected override void OnDestroy() => Fire(QzHookStep.Destory);

    /// <summary>Fires the kind at one step when its mask holds the step; removes the component afterwards when the kind says so.</summary>
    public void Fire(QzHookStep step)
    {
        if (hook == null || is_destroy || step == QzHookStep.None) return;
        var mask = hook.GetStep();
        if ((mask & step) != step) return;
        curr = this;
        try
        {
            hook.FireEvent(this, node, step);
        }
        catch (Exception e)
        {
            // a description's kind must not break the object's other hooks or the engine notice
            Log.Exception(e);
        }
        if (mask != QzHookStep.All && hook.DestroyOnFire() && !is_destroy)
        {
            is_destroy = true;
            if (this) Destroy(this);
        }
    }
}
