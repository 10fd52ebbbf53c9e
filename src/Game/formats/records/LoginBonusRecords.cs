using Velmor.Serialization;

namespace Velmor.UserData;

// Login-bonus campaigns as the server sends them in the second user record and in the
// login-bonus show answer. Times are Unix milliseconds; a reward kind is a PresentType
// number carried as a plain integer.

/// <summary>The player's login-bonus campaigns.</summary>
[Bound]
public class LoginBonusData
{
    /// <summary>The campaigns; the server sends an empty array when there is none.</summary>
    public LoginBonus[] loginBonuses;
}

/// <summary>One campaign: its period, title, header picture and rewards day by day.</summary>
[Bound]
public class LoginBonus
{
    /// <summary>Campaign id, named in the receive request.</summary>
    public int id;

    /// <summary>Days already received.</summary>
    public int receivedCount;

    public long endTime;

    /// <summary>Number of the header picture ("loginbonus/{0}_ja.png" and its language variants).</summary>
    public int imageID;

    /// <summary>One reward per day, in day order; entry <see cref="receivedCount"/> is the next one.</summary>
    public LoginBonusItem[] loginBonusItems;

    public long lastReceivedAt;

    /// <summary>Start of the campaign; its time of day is the daily change-over.</summary>
    public long startTime;

    public string title;
}

/// <summary>The reward of one day of a campaign.</summary>
[Bound]
public class LoginBonusItem
{
    /// <summary>Day of the reward, from 1.</summary>
    public int count;

    public int amount;

    /// <summary>Item, nickname or box id within <see cref="presentType"/>.</summary>
    public int targetId;

    /// <summary>PresentType number.</summary>
    public int presentType;
}
