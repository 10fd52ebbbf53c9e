using Velmor.Tutorial;

namespace Velmor.Game.Tests.Tutorial;

/// <summary>The tutorial guard's decision on a press and on the back key, case by case.</summary>
public sealed class TutorialGuardRuleTests
{
    // arrow on / on it, guide on / on its source, on a control left open, on the farm, in the newest popup / pointed into: through
    public static TheoryData<string, bool, bool, bool, bool, bool, bool, bool, bool, bool> Presses => new()
    {
        { "on the arrow's target", true, true, false, false, false, false, true, true, true },
        { "beside the arrow's target in the popup it points into", true, false, false, false, false, false, true, true, false },
        { "on the farm while the arrow points at a control", true, false, false, false, false, true, false, false, false },
        { "on a HUD button while the arrow points elsewhere", true, false, false, false, false, false, false, false, false },
        { "on the guide's source", false, false, true, true, false, false, true, true, true },
        { "on the farm while the guide strokes from a control", false, false, true, false, false, true, false, false, false },
        { "on the arrow's farm object while a guide also strokes", true, true, true, false, false, true, false, false, true },
        { "on the catalogue's close icon the crafting step leaves open", true, false, false, false, true, false, true, true, true },
        { "on the placement's Cancel the crafting step leaves open", true, false, false, false, true, false, false, false, true },
        { "in a popup the step does not point into, nothing pointed at", false, false, false, false, false, false, true, false, true },
        { "in a popup the step points into, its target not there yet", false, false, false, false, false, false, true, true, false },
        { "in a popup under the newest one", false, false, false, false, false, false, false, false, false },
        { "on the farm, nothing pointed at", false, false, false, false, false, true, false, false, true },
        { "on a HUD button, nothing pointed at", false, false, false, false, false, false, false, false, false },
        { "in a free popup while the arrow waits on a covered target", true, false, false, false, false, false, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_goes_through_only_to_what_the_step_points_at_or_leaves_free(string what, bool arrowOn, bool onArrow, bool guideOn, bool onGuide,
        bool onLeftOpen, bool onFarm, bool inTopPopup, bool pointedInto, bool through)
    {
        var press = new GuardPress(arrowOn, onArrow, guideOn, onGuide, onLeftOpen, onFarm, inTopPopup, pointedInto);
        Assert.True(through == TutorialGuardRule.LetsThrough(press), what);
    }

    [Theory]
    [InlineData(false, false, false, true)]   // no step: the key works as always
    [InlineData(false, true, true, true)]
    [InlineData(true, false, false, false)]   // a step, no popup: the key closes and cancels nothing
    [InlineData(true, true, true, false)]     // a popup the step points into: kept
    [InlineData(true, true, false, true)]     // the level-up over the step that waits for it: its pages, then OK
    public void The_back_key_goes_on_only_to_a_popup_the_step_does_not_point_into(bool guardOn, bool popupOpen, bool pointedInto, bool through) =>
        Assert.Equal(through, TutorialGuardRule.BackKeyThrough(guardOn, popupOpen, pointedInto));
}
