using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The player profile, level, story, item and warehouse messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/items/show" (compressed and encrypted); answered as <see cref="ItemsShowApiResponse"/>.</summary>
[ApiPath("api/v1/items/show", true, true)]
[Bound]
public partial class ItemsShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class ItemsShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/lvup" (compressed and encrypted); answered as <see cref="LevelUpApiResponse"/>.</summary>
[ApiPath("api/v1/lvup", true, true)]
[Bound]
public partial class LevelUpApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class LevelUpApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/farm/rename" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/farm/rename", true, true)]
[Bound]
public partial class FarmRenameApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/farm/private" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/farm/private", true, true)]
[Bound]
public partial class FarmPrivateApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/icon/update" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/icon/update", true, true)]
[Bound]
public partial class IconUpdateApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/icon/check" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/icon/check", true, true)]
[Bound]
public partial class IconCheckApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/nickname/update" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/nickname/update", true, true)]
[Bound]
public partial class NicknameUpdateApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/nickname/check" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/nickname/check", true, true)]
[Bound]
public partial class NicknameCheckApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/costume/update" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/costume/update", true, true)]
[Bound]
public partial class CostumeUpdateApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/costume/check" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/costume/check", true, true)]
[Bound]
public partial class CostumeCheckApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/items/warehouse/expand" (compressed and encrypted); answered as <see cref="WarehouseExpandApiResponse"/>.</summary>
[ApiPath("api/v1/items/warehouse/expand", true, true)]
[Bound]
public partial class WarehouseExpandApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class WarehouseExpandApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/items/special/use" (compressed and encrypted); answered as <see cref="SpecialItemUseApiResponse"/>.</summary>
[ApiPath("api/v1/items/special/use", true, true)]
[Bound]
public partial class SpecialItemUseApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class SpecialItemUseApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/stories/init" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/stories/init", true, true)]
[Bound]
public partial class StoriesInit : AbstractUserIdApi
{
    /// <summary>Device time when the message was made; stamped by the constructor.</summary>
    public long initAt;

    public StoriesInit()
    {
        initAt = DateTimeUtil.DeviceUnixTime;
    }
}

/// <summary>"api/v1/stories/general/complete" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/stories/general/complete", true, true)]
[Bound]
public partial class GeneralStoryCompleApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}
