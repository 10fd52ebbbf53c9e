/*
 * Computes eased values for animations and, separately, logs how long a span of work took. A run
 * starts with SetParam, which resets the progress; each Update then adds the caller's time step,
 * turns elapsed time into a progress fraction and feeds it to the chosen curve. Once the fraction
 * reaches 1 the run is over and Update keeps returning the end value until SetParam is called
 * again. The curves are static and keep no state, so they can also be called without a runner. The
 * timing class shares nothing with the runner.
 */
using System.Diagnostics;
using System.Globalization;

namespace Qz.tool;

/// <summary>
/// Moves one number from a start to an end value over a time, shaped by an easing curve, one
/// caller-given time step at a time. A new runner is finished; <see cref="SetParam"/> starts a run.
/// </summary>
public class ITweenFunction
{
    /// <summary>
    /// The numeric values index the functions table, so a member added, removed or moved here needs
    /// the same change there. Punch comes last, with value 32, one past the table's 32 curves,
    /// which is why GetFunction gives null for it.
    /// </summary>
    public enum EaseType
    {
        easeInQuad,
        easeOutQuad,
        easeInOutQuad,
        easeInCubic,
        easeOutCubic,
        easeInOutCubic,
        easeInQuart,
        easeOutQuart,
        easeInOutQuart,
        easeInQuint,
        easeOutQuint,
        easeInOutQuint,
        easeInSine,
        easeOutSine,
        easeInOutSine,
        easeInExpo,
        easeOutExpo,
        easeInOutExpo,
        easeInCirc,
        easeOutCirc,
        easeInOutCirc,
        linear,
        spring,
        easeInBounce,
        easeOutBounce,
        easeInOutBounce,
        easeInBack,
        easeOutBack,
        easeInOutBack,
        easeInElastic,
        easeOutElastic,
        easeInOutElastic,
        punch,
    }

    /// <summary>An easing curve: (start, end, progress 0..1) to the value.</summary>
    public delegate float EasingFunction(float start, float end, float value);

    /// <summary>
    /// Must list the curves in exactly the order of EaseType; a swapped pair would still compile
    /// and silently play the wrong curve.
    /// </summary>
    static readonly EasingFunction[] functions =
    {
        easeInQuad, easeOutQuad, easeInOutQuad,
        easeInCubic, easeOutCubic, easeInOutCubic,
        easeInQuart, easeOutQuart, easeInOutQuart,
        easeInQuint, easeOutQuint, easeInOutQuint,
        easeInSine, easeOutSine, easeInOutSine,
        easeInExpo, easeOutExpo, easeInOutExpo,
        easeInCirc, easeOutCirc, easeInOutCirc,
        linear, spring,
        easeInBounce, easeOutBounce, easeInOutBounce,
        easeInBack, easeOutBack, easeInOutBack,
        easeInElastic, easeOutElastic, easeInOutElastic,
    };

    public float time;
    public float runningTime;
    /// <summary>
    /// Progress of the run, where 1 or more means finished; starting at 1 makes a new runner idle.
    /// It may pass 1: with a time of 0.5 and steps of 0.2 it goes 0.4, 0.8, 1.2.
    /// </summary>
    public float percentage = 1f;
    public EasingFunction ease;
    public EaseType easeType;
    public float start;
    public float end;
    public Action complete;
    public float last;
    /// <summary>
    /// The change in value made by the latest Update that evaluated the curve, for callers that
    /// apply movement as increments.
    /// </summary>
    public float step;
    public float LastStep = 0.02f;
    public float maxRunningTime = 0.05f;

    /// <summary>The curve selected by an ease type; null for punch and values outside the curves.</summary>
    public static EasingFunction GetFunction(EaseType type) =>
        (int)type >= 0 && (int)type < functions.Length ? functions[(int)type] : null;

    /// <summary>Starts a run. Punch (or an unknown type) keeps the curve of the previous run.</summary>
    public void SetParam(float start, float end, EaseType easeType, float time, Action complete = null)
    {
        this.start = start;
        this.end = end;
        this.easeType = easeType;
        this.time = time;
        this.complete = complete;
        // The first step is measured from the start value, so the previous run's last value must
        // not remain here.
        last = start;
        runningTime = 0f;
        percentage = 0f;
        ease = GetFunction(easeType) ?? ease;
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds and returns the value; the step that crosses the
    /// end calls <see cref="complete"/> once and returns <see cref="end"/> exactly.
    /// </summary>
    public float Update(float t)
    {
        // A finished run leaves here, which is what keeps the completion callback from being
        // called a second time.
        if (percentage >= 1f) return end;
        UpdatePercentage(t);
        if (percentage >= 1f)
        {
            // The progress is already at its end when the callback runs, so IsOver is true inside
            // it. The callback may start a new run with SetParam.
            complete?.Invoke();
            return end;
        }
        if (ease == null) throw new InvalidOperationException("the runner has no easing curve (punch selects none)");
        float v = ease(start, end, percentage);
        step = v - last;
        last = v;
        return v;
    }

    /// <summary>Advances time and progress only: no value, no completion call.</summary>
    public void UpdatePercentage(float t)
    {
        // After the end, time and LastStep stay frozen. A run that reaches its end through a
        // direct call to this method never invokes the callback, since the next Update returns at
        // its first check.
        if (percentage >= 1f) return;
        LastStep = t;
        runningTime += t;
        // a run of no length is over at its first step
        percentage = time > 0f ? runningTime / time : 1f;
    }

    public bool IsOver() => percentage >= 1f;

    public float GetStep() => step;

    // ---------------------------------------------------------------- curves

    const float Pi = MathF.PI;

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>
    /// Clamps the progress, so a value outside 0..1 gives exactly the start or the end instead of
    /// running past it.
    /// </summary>
    public static float linear(float start, float end, float value) => start + (end - start) * Clamp01(value);

    /// <summary>
    /// A damped sine added to the progress, which swings past the end before settling: at 0.5 the
    /// factor is about 1.05, and at 1 it is exactly 1. The clamp is required, because a progress
    /// above 1 would raise a negative number to the power 2.2 and give NaN.
    /// </summary>
    public static float spring(float start, float end, float value)
    {
        float v = Clamp01(value);
        float g = (MathF.Sin(v * Pi * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f) + v) * (1f + 1.2f * (1f - v));
        return start + (end - start) * g;
    }

    /// <summary>
    /// Like the other curves, scales a 0..1 shape by end - start and adds start, so a run to a
    /// smaller end value works unchanged. Apart from linear and spring, the curves do not clamp
    /// their progress.
    /// </summary>
    public static float easeInQuad(float start, float end, float value) => (end - start) * value * value + start;

    public static float easeOutQuad(float start, float end, float value) => -(end - start) * value * (value - 2f) + start;

    /// <summary>
    /// Doubling the progress gives each half its own parabola, and both meet at the middle value.
    /// At 0.75 the doubled value 1.5 becomes 0.5, and the result is 0.875 of the way.
    /// </summary>
    public static float easeInOutQuad(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f) return c * 0.5f * value * value + start;
        value -= 1f;
        return -c * 0.5f * (value * (value - 2f) - 1f) + start;
    }

    public static float easeInCubic(float start, float end, float value) => (end - start) * value * value * value + start;

    /// <summary>
    /// Shifting the progress to -1..0 runs the cubic backwards into the end: at 0.5 it gives 1 -
    /// 0.125 = 0.875 of the way.
    /// </summary>
    public static float easeOutCubic(float start, float end, float value)
    {
        value -= 1f;
        return (end - start) * (value * value * value + 1f) + start;
    }

    public static float easeInOutCubic(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f) return c * 0.5f * value * value * value + start;
        value -= 2f;
        return c * 0.5f * (value * value * value + 2f) + start;
    }

    public static float easeInQuart(float start, float end, float value) => (end - start) * value * value * value * value + start;

    /// <summary>
    /// The fourth power loses the sign of the shifted progress, so the expression is negated,
    /// unlike in the cubic and quintic forms. At 0.5 it gives 1 - 0.0625 = 0.9375.
    /// </summary>
    public static float easeOutQuart(float start, float end, float value)
    {
        value -= 1f;
        return -(end - start) * (value * value * value * value - 1f) + start;
    }

    public static float easeInOutQuart(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f) return c * 0.5f * value * value * value * value + start;
        value -= 2f;
        return -c * 0.5f * (value * value * value * value - 2f) + start;
    }

    public static float easeInQuint(float start, float end, float value) => (end - start) * value * value * value * value * value + start;

    public static float easeOutQuint(float start, float end, float value)
    {
        value -= 1f;
        return (end - start) * (value * value * value * value * value + 1f) + start;
    }

    /// <summary>
    /// The second half shifts the doubled progress to -1..0; at 0.75 that is -0.5, giving 0.5 * (2
    /// - 0.03125) = 0.984375 of the way.
    /// </summary>
    public static float easeInOutQuint(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f) return c * 0.5f * value * value * value * value * value + start;
        value -= 2f;
        return c * 0.5f * (value * value * value * value * value + 2f) + start;
    }

    /// <summary>
    /// One minus a quarter cosine wave: at 0.5 it has covered about 0.29 of the way, where
    /// easeOutSine has covered about 0.71.
    /// </summary>
    public static float easeInSine(float start, float end, float value)
    {
        float c = end - start;
        return -c * MathF.Cos(value * (Pi * 0.5f)) + c + start;
    }

    public static float easeOutSine(float start, float end, float value) => (end - start) * MathF.Sin(value * (Pi * 0.5f)) + start;

    public static float easeInOutSine(float start, float end, float value) => -(end - start) * 0.5f * (MathF.Cos(Pi * value) - 1f) + start;

    /// <summary>
    /// An exponential never reaches zero, so at progress 0 the value is already 1/1024 of the
    /// distance past the start. easeOutExpo stops short of the end by the same amount, which the
    /// runner hides by returning the end itself.
    /// </summary>
    public static float easeInExpo(float start, float end, float value) => (end - start) * MathF.Pow(2f, 10f * (value - 1f)) + start;

    public static float easeOutExpo(float start, float end, float value) => (end - start) * (1f - MathF.Pow(2f, -10f * value)) + start;

    public static float easeInOutExpo(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f) return c * 0.5f * MathF.Pow(2f, 10f * (value - 1f)) + start;
        value -= 1f;
        return c * 0.5f * (2f - MathF.Pow(2f, -10f * value)) + start;
    }

    /// <summary>
    /// A quarter circle: at 0.6 the root is 0.8, giving 0.2 of the way. A progress above 1 makes
    /// the root's argument negative and the result NaN.
    /// </summary>
    public static float easeInCirc(float start, float end, float value) => -(end - start) * (MathF.Sqrt(1f - value * value) - 1f) + start;

    public static float easeOutCirc(float start, float end, float value)
    {
        value -= 1f;
        return (end - start) * MathF.Sqrt(1f - value * value) + start;
    }

    public static float easeInOutCirc(float start, float end, float value)
    {
        float c = end - start;
        value *= 2f;
        if (value < 1f) return -c * 0.5f * (MathF.Sqrt(1f - value * value) - 1f) + start;
        value -= 2f;
        return c * 0.5f * (MathF.Sqrt(1f - value * value) + 1f) + start;
    }

    /// <summary>
    /// Four pieces of one parabola, whose factor 7.5625 is 2.75 squared, so each piece touches the
    /// end value at its joints. The later pieces dip to 0.75, 0.9375 and 0.984375 of the way;
    /// changing one constant alone would make the value jump at a joint.
    /// </summary>
    public static float easeOutBounce(float start, float end, float value)
    {
        float c = end - start;
        if (value < 1f / 2.75f) return c * (7.5625f * value * value) + start;
        if (value < 2f / 2.75f)
        {
            value -= 1.5f / 2.75f;
            return c * (7.5625f * value * value + 0.75f) + start;
        }
        if (value < 2.5f / 2.75f)
        {
            value -= 2.25f / 2.75f;
            return c * (7.5625f * value * value + 0.9375f) + start;
        }
        value -= 2.625f / 2.75f;
        return c * (7.5625f * value * value + 0.984375f) + start;
    }

    /// <summary>
    /// easeOutBounce played backwards and upside down, computed from zero so that start is added
    /// only once.
    /// </summary>
    public static float easeInBounce(float start, float end, float value)
    {
        float c = end - start;
        return c - easeOutBounce(0f, c, 1f - value) + start;
    }

    /// <summary>
    /// Each half is a whole bounce curve squeezed to half the time and half the distance; at 0.5
    /// the second half begins at exactly the middle value.
    /// </summary>
    public static float easeInOutBounce(float start, float end, float value)
    {
        float c = end - start;
        if (value < 0.5f) return easeInBounce(0f, c, value * 2f) * 0.5f + start;
        return easeOutBounce(0f, c, value * 2f - 1f) * 0.5f + c * 0.5f + start;
    }

    const float Overshoot = 1.70158f;

    /// <summary>
    /// Pulls back behind the start first: at 0.5 the factor is about -0.088, and it turns positive
    /// only after about 0.63. Callers must accept values outside the start..end range.
    /// </summary>
    public static float easeInBack(float start, float end, float value) =>
        (end - start) * value * value * ((Overshoot + 1f) * value - Overshoot) + start;

    public static float easeOutBack(float start, float end, float value)
    {
        value -= 1f;
        return (end - start) * (value * value * ((Overshoot + 1f) * value + Overshoot) + 1f) + start;
    }

    public static float easeInOutBack(float start, float end, float value)
    {
        // The overshoot is enlarged because each half covers only half the distance; at 0.25 the
        // value lies about 0.1 of the distance behind the start.
        const float s = Overshoot * 1.525f;
        float c = end - start;
        value *= 2f;
        if (value < 1f) return c * 0.5f * (value * value * ((s + 1f) * value - s)) + start;
        value -= 2f;
        return c * 0.5f * (value * value * ((s + 1f) * value + s) + 2f) + start;
    }

    // elastic: amplitude end - start, period 0.3, phase a quarter period, in all three forms
    const float Period = 0.3f;
    /// <summary>
    /// A quarter period makes the sine exactly -1 where the swing is largest, so the in form
    /// arrives at the end and the out form leaves from the start without a jump.
    /// </summary>
    const float Phase = Period / 4f;

    public static float easeInElastic(float start, float end, float value)
    {
        float c = end - start;
        // The damped wave still has a small remainder at its quiet end, so both ends are returned
        // directly.
        if (value == 0f) return start;
        if (value == 1f) return end;
        value -= 1f;
        return -(c * MathF.Pow(2f, 10f * value) * MathF.Sin((value - Phase) * (2f * Pi) / Period)) + start;
    }

    public static float easeOutElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f) return start;
        if (value == 1f) return end;
        return c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - Phase) * (2f * Pi) / Period) + c + start;
    }

    public static float easeInOutElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f) return start;
        value *= 2f;
        if (value == 2f) return end;
        value -= 1f;
        // The shifted progress runs from -1 to 1, growing the swing up to the middle and damping
        // it after. At 0 both branches give half the distance, so they join.
        if (value < 0f) return -0.5f * (c * MathF.Pow(2f, 10f * value) * MathF.Sin((value - Phase) * (2f * Pi) / Period)) + start;
        return c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - Phase) * (2f * Pi) / Period) * 0.5f + c + start;
    }
}

/// <summary>
/// Times a span and logs how long it took when disposed: "label Time:seconds" under its tag
/// (the text is built only when the tag is enabled).
/// </summary>
public sealed class StopWatch : IDisposable
{
    public readonly string text;
    public readonly string tag_log;
    readonly Stopwatch m_StopWatch;

    public StopWatch(string _text, string tag_log)
    {
        text = _text;
        this.tag_log = tag_log;
        m_StopWatch = Stopwatch.StartNew();
    }

    /// <summary>
    /// The live watch, not a copy: stopping or resetting it changes the time that Dispose logs.
    /// </summary>
    public Stopwatch stopWatch => m_StopWatch;

    public void Dispose()
    {
        // Stopping first keeps the cost of building and writing the log line out of the measured
        // time. A second Dispose would log the line again.
        m_StopWatch.Stop();
        Debug.Log(() => string.Format(CultureInfo.InvariantCulture, "{0} Time:{1}", text, m_StopWatch.Elapsed.TotalSeconds), tag_log);
    }
}
