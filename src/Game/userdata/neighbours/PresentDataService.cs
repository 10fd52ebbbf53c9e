namespace Velmor.UserData;

/// <summary>
/// One reward being applied. The client-state digest lists its target under its kind, unless an
/// already owned icon, nickname or costume was turned into XP instead.
/// </summary>
public partial class PresentDataService
{
    /// <summary>Told what a reward really produced, conversions included: (kind, target id, amount).</summary>
    public delegate void OnReceivedPresentDataDelegate(PresentType type, int targetId, int amount);

    public PresentDataService(PresentType type, int targetId, bool isChangedToXP = false)
    {
        Type = type;
        TargetId = targetId;
        IsChangedToXP = isChangedToXP;
    }

    /// <summary>The kind of the reward.</summary>
    public virtual PresentType Type { get; }

    /// <summary>The id of the item, decoration, icon, recipe, nickname or costume given.</summary>
    public virtual int TargetId { get; }

    /// <summary>True when an already owned icon, nickname or costume was given as XP.</summary>
    public virtual bool IsChangedToXP { get; }
}
