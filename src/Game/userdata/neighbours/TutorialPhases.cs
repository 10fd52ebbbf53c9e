namespace Velmor.Tutorial;

// The phase shapes the tutorial driver creates by action type. The tutorial scripts replace this
// file with the real phases; until then every built-in phase ends as soon as it starts, and the
// custom phase waits until its script's proceed flag is raised.

/// <summary>Base of every tutorial phase: started with its master row, ended by <see cref="PhaseEnd"/>.</summary>
public class TutorialPhase
{
    /// <summary>True once the phase has ended.</summary>
    public bool IsEnd { get; private set; }

    /// <summary>Starts the phase for the row; the base does nothing.</summary>
    public virtual void PhaseStart(Velmor.Master.Tutorial tutorial)
    {
    }

    protected void PhaseEnd() => IsEnd = true;
}

/// <summary>A built-in phase that has nothing to show yet: it ends at once.</summary>
public class ImmediateTutorialPhase : TutorialPhase
{
    public override void PhaseStart(Velmor.Master.Tutorial tutorial) => PhaseEnd();
}

public class TutorialStartPhase : ImmediateTutorialPhase { }
public class SetCharacterPositionPhase : ImmediateTutorialPhase { }
public class CharacterHidePhase : ImmediateTutorialPhase { }
public class CharaTalkPhase : ImmediateTutorialPhase { }
public class SystemMessagePhase : ImmediateTutorialPhase { }
public class HelpPopupPhase : ImmediateTutorialPhase { }
public class ScreeenFadeInPhase : ImmediateTutorialPhase { }
public class ScreeenFadeOutPhase : ImmediateTutorialPhase { }
public class SetCameraPositionPhase : ImmediateTutorialPhase { }
public class CameraMovePhase : ImmediateTutorialPhase { }
public class TutorialEndPhase : ImmediateTutorialPhase { }

/// <summary>A scripted step: waits until the player has done the step its script waits for.</summary>
public class CustomTutorialPhaseProcess
{
    readonly Action onProceed;

    public CustomTutorialPhaseProcess(int waitingId, Action onProceed)
    {
        WaitingId = waitingId;
        this.onProceed = onProceed;
    }

    /// <summary>The step id the script waits for.</summary>
    public int WaitingId { get; }

    /// <summary>Raised by the step the script waits for, lowered by any other.</summary>
    public bool ProceedFlag { get; private set; }

    /// <summary>Raises the proceed flag when <paramref name="specificId"/> is the awaited step, lowers it otherwise.</summary>
    public virtual void SetProceedFlag(int specificId)
    {
        ProceedFlag = specificId == WaitingId;
        if (ProceedFlag) onProceed?.Invoke();
    }
}

/// <summary>The phase of a scripted step, made from the row's <c>specified_id</c>.</summary>
public class CustomPhase : TutorialPhase
{
    /// <summary>The script of the running step; none before the phase started.</summary>
    public CustomTutorialPhaseProcess TutorialProcess { get; private set; }

    public override void PhaseStart(Velmor.Master.Tutorial tutorial)
    {
        TutorialProcess = new CustomTutorialPhaseProcess(tutorial?.specified_id ?? 0, PhaseEnd);
    }
}
