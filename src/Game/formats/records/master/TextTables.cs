using Velmor.Serialization;

namespace Velmor.Master;

// Rows of the localisation, settings, system-message, tips and help tables. Only Localize
// carries player-visible text; the others name their texts by id ("system_msg_title_{0}",
// "tips_{0}", "user_help_{0}" and so on).

/// <summary>One text in each display language. Has no row base: key is its first column.</summary>
[Bound]
public class Localize
{
    /// <summary>Text key; a row without one is not kept.</summary>
    public string key;

    public string ja;

    public string en;

    public string zhTw;
}

/// <summary>A named setting. Its key, inherited, comes last.</summary>
[Bound]
public class Setting : MasterKey
{
    public int intValue;

    public string strValue;
}

/// <summary>One page of a system message; the pages of a group, in table order, form one message.</summary>
[Bound]
public class SystemMsg : MasterIdEnabled
{
    public int groupId;
}

/// <summary>A loading tip; packaged only, holding its id alone.</summary>
[Bound]
public class Tips : MasterId
{
}

/// <summary>One help page; the pages of a group, in table order, form one help popup.</summary>
[Bound]
public class UserHelp : MasterIdEnabled
{
    /// <summary>Read mark of the page's group.</summary>
    public int readId;

    public int groupId;

    /// <summary>Picture number of the page; below 1 shows none.</summary>
    public int helpImage;
}
