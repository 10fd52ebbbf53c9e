using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Ui;
using TutorialRow = Velmor.Master.Tutorial;

namespace Velmor.Tutorial;

/// <summary>Open the quests from the HUD.</summary>
public class Tutorial4000 : CustomTutorialPhaseProcess
{
    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        ArrowAt(TutorialTargets.Hud()?.GetQuestButton());
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(HideArrow, base.PhaseUpdate());
}

/// <summary>Close the quests, open the order board, choose an order (ids 4100 to 4102).</summary>
public class Tutorial4100 : CustomTutorialPhaseProcess
{
    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        ArrowAt(TutorialTargets.CloseButton(TutorialTargets.OpenPopup<ITutorialQuestPopup>()));
        base.PhaseStart(tutorial, endAction);
    }

    /// <summary>Whether a popup is open and not closing.</summary>
    internal static bool Open(object popup) => popup is UiPopupBase p && p && !p.destroying && p.ondraObject.activeInHierarchy;

    public override IEnumerator PhaseUpdate()
    {
        yield return WaitProgress();
        while (true)
        {
            ArrowAt(TutorialTargets.Hud()?.GetOrderButton());
            specificId = 4101;
            yield return WaitProgress();
            var orders = TutorialTargets.OpenPopup<ITutorialOrderPopup>();
            specificId = 4102;
            // (a report without the board, none to point into: the step still takes the toggle's report)
            while (!ProceedFlag && (orders == null || Open(orders)))
            {
                ArrowAt(orders?.GetOrderToggle());
                yield return null;
            }
            if (ProceedFlag) break;
            // the order board closed before an order was chosen: it is opened again from the HUD
        }
        ProceedFlag = false;
        HideArrow();
        yield return base.PhaseUpdate();
    }
}

/// <summary>Fill the chosen order.</summary>
public class Tutorial4200 : CustomTutorialPhaseProcess
{
    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        ArrowAt(TutorialTargets.OpenPopup<ITutorialOrderPopup>()?.GetFillButton());
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate()
    {
        // a board closed before the order was filled is opened again from the HUD
        yield return ArrowUntilProceed(() => TutorialTargets.OpenPopup<ITutorialOrderPopup>() is var orders && Tutorial4100.Open(orders)
            ? orders.GetFillButton()
            : TutorialTargets.Hud()?.GetOrderButton());
        yield return base.PhaseUpdate();
    }
}

/// <summary>
/// Close the order board (4300), then open the quests again (4301). The delivery's coins and XP
/// land on the HUD and count up first; only then does the arrow point at the board's close button,
/// so the player sees what the order paid before leaving the board.
/// </summary>
public class Tutorial4300 : CustomTutorialPhaseProcess
{
    /// <summary>How long the landed reward is left to count up on the HUD's counters before the arrow shows.</summary>
    public const float RewardCountUpSeconds = 1f / StatusNumText.INCREASE_SPEED + 0.1f;

    public override IEnumerator PhaseUpdate()
    {
        float counted = 0f;
        while (!ProceedFlag && counted < RewardCountUpSeconds)
        {
            counted = Velmor.Main.MoveIconLayer.AllLandedNow ? counted + Time.deltaTime : 0f;
            yield return null;
        }
        if (!ProceedFlag) ArrowAt(TutorialTargets.CloseButton(TutorialTargets.OpenPopup<ITutorialOrderPopup>()));
        yield return WaitProgress();
        HideArrow();
        ArrowAt(TutorialTargets.Hud()?.GetQuestButton());
        specificId = 4301;
        yield return WaitThen(HideArrow, base.PhaseUpdate());
    }
}

/// <summary>Receive the quest's reward (4400) and open the reward box (4401).</summary>
public class Tutorial4400 : CustomTutorialPhaseProcess
{
    /// <summary>The active quest's receive button, handed over by the quest popup.</summary>
    public RectTransform receiveButton;

    // whether the quest popup has handed a button over (the step then finds the next popup's own)
    bool handed;

    public override IEnumerator PhaseUpdate()
    {
        while (!ProceedFlag)
        {
            // the button handed over, or (the quests closed and opened again) the new popup's own;
            // with the quests closed, the HUD's quest button
            var quests = TutorialTargets.OpenPopup<ITutorialQuestPopup>();
            if (receiveButton is not null) handed = true;
            if (handed && !(receiveButton && receiveButton.ondraObject.activeInHierarchy) && Tutorial4100.Open(quests))
                receiveButton = quests.GetTutorialReceiveButton();
            if (receiveButton && receiveButton.ondraObject.activeInHierarchy) ArrowAt(receiveButton);
            else if (handed && !Tutorial4100.Open(quests) && TutorialTargets.Hud() is { } hud) ArrowAt(hud.GetQuestButton());
            yield return null;
        }
        ProceedFlag = false;
        HideArrow();
        specificId++;
        yield return WaitThen(null, base.PhaseUpdate());
    }
}

/// <summary>Close the quests (the closing reports 4100 first, then 4500).</summary>
public class Tutorial4500 : CustomTutorialPhaseProcess
{
    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        ArrowAt(TutorialTargets.CloseButton(TutorialTargets.OpenPopup<ITutorialQuestPopup>()));
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(HideArrow, base.PhaseUpdate());
}
