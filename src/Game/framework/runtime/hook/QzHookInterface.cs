using Qz.Xml;

namespace Qz.Hook;

/// <summary>The moments at which a hook kind fires on the object that carries it.</summary>
[Flags]
public enum QzHookStep
{
    None = 0,
    /// <summary>The hook component has just been given its hook.</summary>
    Attach = 1,
    Awake = 2,
    Start = 4,
    Enable = 8,
    Disable = 16,
    Destory = 32,
    All = -1,
}

/// <summary>
/// A node that gives one description per single step (attach, awake, start, enable, disable,
/// destroy); the kinds that fire at every step read theirs through <see cref="ForStep"/>.
/// </summary>
public class RxmlStepParams<T> : RxmlNode where T : RxmlNode
{
    [RxmlField] public T attach;
    [RxmlField] public T awake;
    [RxmlField] public T start;
    [RxmlField] public T enable;
    [RxmlField] public T disable;
    [RxmlField] public T destroy;

    /// <summary>The description of <paramref name="step"/>; none for a step the node leaves out or for several steps at once.</summary>
    public T ForStep(QzHookStep step) => QzHookSteps.ForStep(step, attach, awake, start, enable, disable, destroy);
}

/// <summary>What the kinds that describe each step on its own share.</summary>
public static class QzHookSteps
{
    /// <summary>The description of <paramref name="step"/> among those of the six single steps; none for any other value.</summary>
    public static T ForStep<T>(QzHookStep step, T attach, T awake, T start, T enable, T disable, T destroy) where T : class => step switch
    {
        QzHookStep.Attach => attach,
        QzHookStep.Awake => awake,
        QzHookStep.Start => start,
        QzHookStep.Enable => enable,
        QzHookStep.Disable => disable,
        QzHookStep.Destory => destroy,
        _ => null,
    };
}

/// <summary>
/// A hook kind. One instance serves every entry and every hook component of the kind, so a kind
/// keeps no per-object state of its own.
/// </summary>
public interface QzHookInterface
{
    /// <summary>The node class an attach element's data binds to (an <see cref="RxmlNode"/> subclass), or null.</summary>
    Type GetXmlType();

    /// <summary>The steps at which the kind fires.</summary>
    QzHookStep GetStep();

    /// <summary>Applies the kind to the component's object at one step. <paramref name="xml"/> may be null.</summary>
    void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step);

    /// <summary>Whether the carrying component removes itself after firing (not for the mask All).</summary>
    bool DestroyOnFire();
}
