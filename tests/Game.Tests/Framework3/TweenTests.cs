/*
 * Checks the tween runner, its easing curves and the helpers that fill arrays with evenly spaced
 * numbers. SetParam arms a runner with start, end, curve, duration and an optional completion
 * callback; Update then moves time on by its argument and returns the eased value until IsOver.
 * The curves are plain functions of start, end and a fraction, so they are also called directly.
 * Those calls mostly run from 2 to 10, which exposes a curve that takes the end for the distance
 * of 8.
 */
using Qz.tool;
using static Qz.tool.ITweenFunction;
using NMath = Qz.tool.Numeric.Math;

namespace Velmor.Game.Tests.Framework3;

public class TweenTests
{
    [Fact]
    public void A_linear_run_steps_to_its_end_and_completes_once()
    {
        var runner = new ITweenFunction();
        int completed = 0;
        runner.SetParam(0f, 10f, EaseType.linear, 1f, () => completed++);

        var values = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            values.Add(runner.Update(0.25f));
            if (i == 1) Assert.Equal(2.5f, runner.GetStep(), 4);
        }

        // Four steps of 0.25 reach the duration of 1. The fifth shows that a finished runner stays
        // at 10 and does not call the callback again.
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f, 10f }, values);
        Assert.Equal(1, completed);
        Assert.True(runner.IsOver());
        Assert.Equal(7.5f, runner.last, 4); // the finishing step keeps the last eased value
    }

    [Fact]
    public void A_new_runner_is_finished_and_answers_its_end()
    {
        var runner = new ITweenFunction();

        Assert.True(runner.IsOver());
        Assert.Equal(0f, runner.Update(0.1f));
        Assert.Equal((1f, 0.02f, 0.05f), (runner.percentage, runner.LastStep, runner.maxRunningTime));
    }

    [Fact]
    public void Punch_keeps_the_previous_curve_and_percentage_only_moves_time()
    {
        var runner = new ITweenFunction();
        runner.SetParam(0f, 1f, EaseType.easeInQuad, 1f);
        runner.SetParam(0f, 1f, EaseType.punch, 1f);
        // Halfway gives 0.5 * 0.5 = 0.25, so easeInQuad from the earlier SetParam is still the
        // curve in use.
        Assert.Equal(0.25f, runner.Update(0.5f), 5);

        // This runner has no earlier curve to keep, so Update throws. UpdatePercentage needs no
        // curve, and 0.5 and 0.6 together pass the duration of 1.
        var bare = new ITweenFunction();
        bare.SetParam(0f, 1f, EaseType.punch, 1f);
        bare.UpdatePercentage(0.5f);
        Assert.False(bare.IsOver());
        Assert.Throws<InvalidOperationException>(() => bare.Update(0.1f));
        bare.UpdatePercentage(0.6f);
        Assert.True(bare.IsOver());
    }

    public static TheoryData<EaseType> AllCurves()
    {
        var data = new TheoryData<EaseType>();
        // Depends on the declaration order of the enum: a curve placed before easeInQuad or after
        // punch would not be tested.
        for (var t = EaseType.easeInQuad; t < EaseType.punch; t++) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_runs_from_start_to_end(EaseType type)
    {
        var f = GetFunction(type);
        // the powers of two have no special case at the ends
        float offStart = type switch { EaseType.easeInExpo => 8f / 1024f, EaseType.easeInOutExpo => 8f / 2048f, _ => 0f };
        // At these ends the power term is 2^-10, which leaves 8 / 1024 of the distance 8. The
        // in-out curve is built from two half-size curves, so its gap is half as large.
        float offEnd = type switch { EaseType.easeOutExpo => 8f / 1024f, EaseType.easeInOutExpo => 8f / 2048f, _ => 0f };

        Assert.Equal(2f + offStart, f(2f, 10f, 0f), 4);
        Assert.Equal(10f - offEnd, f(2f, 10f, 1f), 4);
    }

    [Theory]
    [InlineData(EaseType.linear, 0.5f, 6f)]
    [InlineData(EaseType.linear, 1.5f, 10f)]            // clamped
    [InlineData(EaseType.easeInQuad, 0.5f, 4f)]
    [InlineData(EaseType.easeOutQuad, 0.5f, 8f)]
    [InlineData(EaseType.easeInOutCubic, 0.5f, 6f)]
    [InlineData(EaseType.easeInOutSine, 0.5f, 6f)]
    [InlineData(EaseType.easeOutExpo, 0.5f, 9.75f)]     // 2 + 8 * (1 - 1/32)
    [InlineData(EaseType.easeOutBounce, 0.2f, 4.42f)]   // 2 + 8 * 7.5625 * 0.04
    [InlineData(EaseType.easeOutBounce, 0.5f, 8.125f)]  // 2 + 8 * (7.5625 * (0.5 - 1.5/2.75)^2 + 0.75)
    [InlineData(EaseType.easeInBack, 0.5f, 1.2984f)]    // 2 + 8 * 0.25 * (1.35079 - 1.70158)
    public void Curves_at_stated_values(EaseType type, float value, float expected)
    {
        // The easeInBack case ends below its start, 1.2984 against 2, so results may leave the
        // range between start and end.
        Assert.Equal(expected, GetFunction(type)(2f, 10f, value), 2);
    }

    [Fact]
    public void Spring_and_back_overshoot_their_end()
    {
        Assert.True(spring(0f, 1f, 0.6f) > 1f);
        Assert.True(easeOutBack(0f, 1f, 0.7f) > 1f);
        // A fraction below zero is clamped, which gives the start value.
        Assert.Equal(0f, spring(0f, 1f, -1f));
    }

    [Fact]
    public void Sequences_lerps_and_centres()
    {
        // Both ends are included, so three values from 0 to 10 are (10 - 0) / (3 - 1) = 5 apart.
        var three = new int[3];
        NMath.Lerp(0, 10, 3, three);
        Assert.Equal(new[] { 0, 5, 10 }, three);

        // Elements past the count keep what they held.
        var five = new[] { -1, -1, -1, -1, -1 };
        NMath.Lerp(0, 10, 3, five);
        Assert.Equal(new[] { 0, 5, 10, -1, -1 }, five);

        // The step 5 / 2 is cut to 2 in whole numbers, so the last value is 4 and the end 5 is not
        // reached.
        var truncated = new int[3];
        NMath.Lerp(0, 5, 3, truncated);
        Assert.Equal(new[] { 0, 2, 4 }, truncated);

        // Three values, 2 apart, with 10 in the middle: the first is 10 - 2 * (3 - 1) / 2 = 8.
        var reals = new float[3];
        NMath.Center(10f, 2f, 3, reals);
        Assert.Equal(new[] { 8f, 10f, 12f }, reals);

        var ints = new int[3];
        NMath.Center(10, 2, 3, ints);
        Assert.Equal(new[] { 8, 10, 12 }, ints);

        // The count of 5 exceeds the array's length, so filling stops after three values.
        var short3 = new float[3];
        NMath.Sequence(1f, 0.5f, 5, short3);
        Assert.Equal(new[] { 1f, 1.5f, 2f }, short3);

        // A Lerp over one value has no step, and counts of zero or less ask for nothing, so none
        // of the three calls writes.
        var untouched = new[] { 7, 7 };
        NMath.Lerp(0, 10, 1, untouched);
        NMath.Center(0, 1, 0, untouched);
        NMath.Sequence(0, 1, -2, untouched);
        Assert.Equal(new[] { 7, 7 }, untouched);
    }
}
