namespace Velmor.UserData;

/// <summary>
/// The tutorial's progress as the interface reads it: whether it runs, its current step and the
/// step and end notices. The farm-state layer grows this class into the tutorial service.
/// </summary>
public static partial class TutorialService
{
    /// <summary>True while the tutorial runs.</summary>
    public static bool IsProcessing { get; set; }

    /// <summary>The current tutorial step id.</summary>
    public static int CurrentId { get; set; }

    /// <summary>A new tutorial step (its id).</summary>
    public static event Action<int> OnProgress;

    /// <summary>The tutorial has finished.</summary>
    public static event Action OnFinished;

    /// <summary>Moves on to a step: sets <see cref="CurrentId"/>, then raises <see cref="OnProgress"/>.</summary>
    public static void Progress(int tutorialId)
    {
        CurrentId = tutorialId;
        OnProgress?.Invoke(tutorialId);
    }

    /// <summary>Ends the tutorial: clears <see cref="IsProcessing"/>, then raises <see cref="OnFinished"/>.</summary>
    public static void Finish()
    {
        IsProcessing = false;
        OnFinished?.Invoke();
    }

    /// <summary>Back to the state before any tutorial (tests).</summary>
    internal static void ResetForTests()
    {
        IsProcessing = false;
        CurrentId = 0;
        OnProgress = null;
        OnFinished = null;
    }
}
