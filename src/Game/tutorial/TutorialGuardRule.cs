namespace Velmor.Tutorial;

/// <summary>
/// What the overlay's guard knows about one press while a scripted step runs: whether the arrow
/// and the finger guide point at something that is there, whether the press lands on it, and what
/// else lies under it.
/// </summary>
/// <param name="ArrowOn">The arrow points at a target that is there (shown, not covered).</param>
/// <param name="OnArrowTarget">The press lands on the arrow's target (the control or one of its parts; the farm when it points at a farm object).</param>
/// <param name="GuideOn">The finger guide strokes from a source that is there.</param>
/// <param name="OnGuideSource">The press lands on the thing the guide's gesture starts on.</param>
/// <param name="OnLeftOpen">The press lands on a control the step leaves open beside its target (a way out it can start over from).</param>
/// <param name="OnFarm">The press lands on the farm (its objects take no tap the step has not switched on).</param>
/// <param name="InTopPopup">The press lands in the newest open popup.</param>
/// <param name="PopupPointedInto">That popup says the step points into it.</param>
public readonly record struct GuardPress(
    bool ArrowOn, bool OnArrowTarget, bool GuideOn, bool OnGuideSource, bool OnLeftOpen, bool OnFarm, bool InTopPopup, bool PopupPointedInto);

/// <summary>The guard's decisions, as plain functions of what it sees.</summary>
public static class TutorialGuardRule
{
    /// <summary>
    /// Whether a press goes through to what lies under the guard: onto what the arrow or the guide
    /// points at, onto a control the step leaves open; and, while neither points at anything that is
    /// there, onto the farm and into a popup the step does not point into (the level-up, the box
    /// opening, a talk).
    /// </summary>
    public static bool LetsThrough(in GuardPress p)
    {
        if (p.OnLeftOpen) return true;
        if (p.ArrowOn && p.OnArrowTarget) return true;
        if (p.GuideOn && p.OnGuideSource) return true;
        if (p.ArrowOn || p.GuideOn) return false;
        return p.OnFarm || (p.InTopPopup && !p.PopupPointedInto);
    }

    /// <summary>
    /// Whether the back key goes on to the screen: always without the guard; with it, only to a
    /// newest popup the step does not point into (which then takes the key as it always does).
    /// </summary>
    public static bool BackKeyThrough(bool guardOn, bool popupOpen, bool popupPointedInto) => !guardOn || (popupOpen && !popupPointedInto);
}
