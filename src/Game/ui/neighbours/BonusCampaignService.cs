namespace Velmor.UserData;

/// <summary>
/// The order bonus campaign as the bonus-number labels read it: the running campaign's bonus
/// fractions and its change notice. The event-state layer grows this class into the service.
/// </summary>
public static partial class BonusCampaignService
{
    /// <summary>The bonus fractions of the running campaign (0 without one).</summary>
    public sealed class BonusValue
    {
        public float orderXpBonus;
        public float orderCoinBonus;

        /// <summary>The campaign changes order rewards.</summary>
        public bool isOrderBonus => orderXpBonus > 0f || orderCoinBonus > 0f;
    }

    static BonusValue current = new();

    /// <summary>The running campaign's bonus values; never null.</summary>
    public static BonusValue BonusTypeValue => current;

    /// <summary>The current campaign kind changed.</summary>
    public static event Action<int> OnChanged;

    /// <summary>Puts a campaign in force (or none, with null) and raises <see cref="OnChanged"/>.</summary>
    public static void SetCampaign(int bonusType, BonusValue value)
    {
        current = value ?? new BonusValue();
        OnChanged?.Invoke(bonusType);
    }

    internal static void ResetForTests()
    {
        current = new BonusValue();
        OnChanged = null;
    }
}
