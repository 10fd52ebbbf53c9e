using Velmor.Serialization;

namespace Velmor.Master;

// Rows of the character, character-book, talk, costume, nickname, profile-icon and
// animation-speed tables. Texts are localisation rows keyed by id ("chara_{0}",
// "chara_book_{0}", "chara_talk_{0}", "costume_{0}", "nickname_{0}", "profile_icon_{0}").

/// <summary>A farm character. Durations are seconds, chances percentages.</summary>
[Bound]
public class Chara : MasterId
{
    /// <summary>Lives on the farm from the start; only such characters rest.</summary>
    public bool beginning;

    /// <summary>Only on the player's own farm, while a visitor event that lists it runs.</summary>
    public bool eventOnly;

    /// <summary>Belongs to a decoration and is on the farm while that decoration is placed.</summary>
    public bool deco;

    /// <summary>Walking speed; the character moves at half of it.</summary>
    public float walkSpeed;

    /// <summary>Length of one rest.</summary>
    public float restSec;

    public int restProbability;

    public int changeCostumeProbability;

    /// <summary>Least time between two rests.</summary>
    public float restIntervalSec;

    public float waitMinSec;

    public float waitMaxSec;

    /// <summary>Talk group played when the expansion that frees the character is opened.</summary>
    public int talkGroupId;

    /// <summary>Profile icon received when the character is freed; 0 or less for none.</summary>
    public int iconId;
}

/// <summary>An entry of the character book.</summary>
[Bound]
public class CharaBook : MasterIdEnabled
{
    /// <summary>Place in the book, ascending.</summary>
    public int sortOrder;

    /// <summary>How it unlocks: 1 always, 2 with character charaId, 3 with visitor event visitorEventId.</summary>
    public int charaType;

    public int charaId;

    public int visitorEventId;
}

/// <summary>One line of a talk scene; the lines of a group, in table order, form one talk.</summary>
[Bound]
public partial class CharaTalk : MasterIdEnabled
{
    /// <summary>Read mark recorded when the group has been played (taken from its first line).</summary>
    public int readId;

    public int groupId;

    /// <summary>Speaker; 9999 shows neither name nor icon.</summary>
    public int charaId;

    /// <summary>Number of the talk picture behind the window.</summary>
    public int image;

    /// <summary>Background colour: red, green and blue, each 0 to 255.</summary>
    public int[] bgColor;
}

/// <summary>A costume; group, character and number together identify it.</summary>
[Bound]
public class Costume : MasterIdEnabled
{
    /// <summary>Costume set; 1 holds the default costumes from the internal bundle.</summary>
    public int groupId;

    public int charaId;

    public int num;
}

/// <summary>A nickname the player can earn.</summary>
[Bound]
public class Nickname : MasterId
{
    /// <summary>Kind; 3 is not offered among the nicknames still to be earned.</summary>
    public int type;

    /// <summary>Player level at which it is given.</summary>
    public int lv;
}

/// <summary>A profile icon.</summary>
[Bound]
public class ProfileIcon : MasterIdEnabled
{
    /// <summary>Picture is in the internal icon atlas rather than the downloaded one.</summary>
    public bool isDefaultIcon;
}

/// <summary>Playback speed of one animation of one character.</summary>
[Bound]
public class AnimSpeed : MasterId
{
    public int type;

    /// <summary>Character whose animation the row changes.</summary>
    public int targetId;

    /// <summary>Animation name, compared exactly.</summary>
    public string name;

    /// <summary>Speed factor; 0 stands for 1.</summary>
    public float speed;
}
