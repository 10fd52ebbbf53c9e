namespace Velmor.Rules;

/// <summary>What a rule said: allowed, or refused with a short reason (for a warning line; never a secret).</summary>
public readonly struct RuleResult
{
    RuleResult(string reason)
    {
        Reason = reason;
    }

    public static RuleResult Ok => default;

    public static RuleResult No(string reason) => new(reason ?? "refused");

    public bool IsOk => Reason == null;

    /// <summary>Why it was refused; null when allowed.</summary>
    public string Reason { get; }

    public override string ToString() => IsOk ? "ok" : Reason;
}
