using Velmor.Serialization;

namespace Velmor.Master;

// Rows of the quest, tutorial-step and visitor-event tables. The visitor-event row shares its
// name with the player's running-event record in Velmor.UserData; the two are unrelated types.

/// <summary>One quest; the player's progress on it is in the player's quest record.</summary>
[Bound]
public class Quest : MasterIdEnabled
{
    public bool randomQuest;

    /// <summary>Done once: no cancel button, and it leaves the list once rewarded.</summary>
    public bool oneTime;

    /// <summary>Quest kind, by which the quests are grouped.</summary>
    public int type;

    public int requiredNum;

    public int unlockLv;

    /// <summary>Quest points added when the reward is received.</summary>
    public int rewardPoint;

    /// <summary>Coins given; when at least 1, rewardJewel is not given.</summary>
    public int rewardCoin;

    /// <summary>Free jewels given, only when rewardCoin is below 1.</summary>
    public int rewardJewel;

    /// <summary>Box given with the reward when at least 1.</summary>
    public int rewardBoxId;

    public int rewardXp;
}

/// <summary>One step of the opening tutorial; the steps run in table order.</summary>
[Bound]
public class Tutorial : MasterIdEnabled
{
    public int readId;

    public int groupId;

    /// <summary>Kind of step.</summary>
    public int actionType;

    /// <summary>First argument of the step (character, talk group, message group or script number).</summary>
    public int specified_id;

    /// <summary>Grid position of the step.</summary>
    public int x;
    public int y;

    /// <summary>Non-zero shows the placed character mirrored.</summary>
    public int flip;

    /// <summary>Second argument of the step.</summary>
    public int workInt;
}

/// <summary>One kind of visitor event; the running event names it through its type.</summary>
[Bound]
public class VisitorEvent : MasterIdEnabled
{
    /// <summary>Talk group played when the player first opens a running event.</summary>
    public int charaTalk;

    /// <summary>Decorations whose items give twice their XP while the event runs.</summary>
    public int[] xpDeco;

    /// <summary>Characters placed on the player's own farm while the event runs.</summary>
    public int[] farmChara;
}
