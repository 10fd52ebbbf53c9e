using System.Collections;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Ui;
using Velmor.Util;
using TutorialRow = Velmor.Master.Tutorial;

namespace Velmor.Tutorial;

/// <summary>
/// Base of every tutorial phase: one per row of the tutorial table, started with its row by the
/// tutorial driver, which waits until <see cref="IsEnd"/> before it takes the next row.
/// </summary>
public class TutorialPhase
{
    /// <summary>True once the phase has ended.</summary>
    public bool IsEnd { get; private set; }

    /// <summary>The main scene's tutorial overlay, once <see cref="Init"/> has fetched it.</summary>
    public TutorialLayer tutorialLayer { get; private set; }

    /// <summary>Starts the phase for the row; the base does nothing.</summary>
    public virtual void PhaseStart(TutorialRow tutorial)
    {
    }

    /// <summary>Fetches the main scene's overlay.</summary>
    public virtual void Init() => tutorialLayer = MainScene.GetTutorialLayer();

    /// <summary>Ends the phase.</summary>
    public virtual void PhaseEnd() => IsEnd = true;

    /// <summary>The player's farm, or none outside the main scene.</summary>
    protected static PlayerFarm Farm => FarmManager.PlayerFarm;
}

/// <summary>The first row: nothing to show.</summary>
public class TutorialStartPhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial) => PhaseEnd();
}

/// <summary>Shows the farm's characters and places one of them on a tile.</summary>
public class SetCharacterPositionPhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial)
    {
        var characters = Farm ? Farm.CharacterMgr : null;
        if (characters)
        {
            characters.SetCharacterActive(true, 0);
            characters.SetCharacterPosition(tutorial.specified_id, new GridPos(tutorial.x, tutorial.y), tutorial.flip != 0);
        }
        PhaseEnd();
    }
}

/// <summary>Hides every farm character.</summary>
public class CharacterHidePhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial)
    {
        var characters = Farm ? Farm.CharacterMgr : null;
        if (characters) characters.SetCharacterActive(false, 0);
        PhaseEnd();
    }
}

/// <summary>Plays a character talk and ends when it has ended.</summary>
public class CharaTalkPhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial) => CoroutineHandler.StartStaticCoroutine(PrintMessage(tutorial));

    IEnumerator PrintMessage(TutorialRow tutorial)
    {
        yield return new WaitForCharaTalk(tutorial.specified_id, (CharaTalkPopup.FadeType)tutorial.workInt, null, BgmType.MAIN);
        PhaseEnd();
    }
}

/// <summary>Shows a system message group and ends when it has ended.</summary>
public class SystemMessagePhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial) => CoroutineHandler.StartStaticCoroutine(PrintMessage(tutorial));

    IEnumerator PrintMessage(TutorialRow tutorial)
    {
        yield return new WaitForPrintMessage(tutorial.specified_id);
        PhaseEnd();
    }
}

/// <summary>A help row: nothing to show.</summary>
public class HelpPopupPhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial) => PhaseEnd();
}

/// <summary>Fades the overlay's fade panel in; ends when the fade has finished.</summary>
public class ScreeenFadeInPhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial)
    {
        Init();
        if (tutorialLayer) tutorialLayer.FadeIn(PhaseEnd);
        else PhaseEnd();
    }
}

/// <summary>Fades the overlay's fade panel out; ends when the fade has finished.</summary>
public class ScreeenFadeOutPhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial)
    {
        Init();
        if (tutorialLayer) tutorialLayer.FadeOut(PhaseEnd);
        else PhaseEnd();
    }
}

/// <summary>Puts the farm camera on a tile.</summary>
public class SetCameraPositionPhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial)
    {
        var camera = Farm ? Farm.CameraCtrl : null;
        if (camera) camera.SetCameraPosition(new GridPos(tutorial.x, tutorial.y));
        PhaseEnd();
    }
}

/// <summary>Moves the farm camera to a tile over the row's seconds; ends when it has arrived.</summary>
public class CameraMovePhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial)
    {
        var camera = Farm ? Farm.CameraCtrl : null;
        if (camera) camera.DoMove(new GridPos(tutorial.x, tutorial.y), tutorial.workInt, PhaseEnd, 0f);
        else PhaseEnd();
    }
}

/// <summary>The last row: nothing to show.</summary>
public class TutorialEndPhase : TutorialPhase
{
    public override void PhaseStart(TutorialRow tutorial) => PhaseEnd();
}

/// <summary>A scripted step's phase: creates the step named by the row and ends when the step calls its end.</summary>
public class CustomPhase : TutorialPhase
{
    /// <summary>The running step; none before the phase started.</summary>
    public CustomTutorialPhaseProcess TutorialProcess { get; private set; }

    public override void PhaseStart(TutorialRow tutorial)
    {
        Init();
        TutorialProcess = CustomTutorialPhaseProcess.Create(tutorial.specified_id);
        if (TutorialProcess == null)
        {
            // a row naming a step this build does not have: skipped, so the tutorial can go on
            Velmor.Engine.Log.Warning("Tutorial step " + tutorial.specified_id + " does not exist; skipped");
            PhaseEnd();
            return;
        }
        TutorialProcess.Init(tutorialLayer);
        TutorialProcess.PhaseStart(tutorial, PhaseEnd);
    }

    public override void PhaseEnd() => base.PhaseEnd();
}
