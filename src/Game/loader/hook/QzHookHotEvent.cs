using Qz.Attribute;
using Qz.Hook;
using Qz.Hotfix;
using Qz.Xml;

namespace Kestrin.Game;

/// <summary>
/// Hands the parameters a description gives for a step to <see cref="HotEventProcess.Fire"/>,
/// where a patch package attaches the behaviour. Fires at every step and stays on its object.
/// </summary>
[QzEditorName("Hot事件")]
[Patchable]
public class QzHookHotEvent : QzHookInterface
{
    public class RxmlEventParam : RxmlNode
    {
        [RxmlField] public string param_1;
        [RxmlField] public string param_2;
        [RxmlField] public string param_3;
    }

    public class RxmlEvent : RxmlStepParams<RxmlEventParam> { }

    public Type GetXmlType() => typeof(RxmlEvent);

    public QzHookStep GetStep() => QzHookStep.All;

    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is not RxmlEvent n) return;
        var p = n.ForStep(step);
        if (p != null) FireEvent(p, go);
    }

    public void FireEvent(RxmlEventParam p, QzPluginHookN go) => HotEventProcess.Fire(p, go);
}

/// <summary>
/// The hot event: empty in the game's own code. A patch package replaces <see cref="Fire"/> to
/// give descriptions' hot events their behaviour; without one nothing happens.
/// </summary>
[Patchable]
public static class HotEventProcess
{
    public static void Fire(QzHookHotEvent.RxmlEventParam p, QzPluginHookN component)
    {
    }
}
