using Velmor.Master;
using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The seven calls of a login, in login order, and the periodic sync. The first two go out
// compressed but not encrypted: the session key exists only from the second answer on.

/// <summary>The client version the login chain reports.</summary>
public static class ClientVersion
{
    public const string APP_VERSION = "2.1.0";
}

/// <summary>
/// "api/v1/users/create" (compressed, not encrypted); answered as <see cref="CreateUserApiResponse"/>.
/// First call of every login, also on a device that holds a user id. It carries no user id.
/// </summary>
[ApiPath("api/v1/users/create", true, false)]
[Bound]
public class CreateUserApi : AbstractApi
{
    public string appVersion;

    /// <summary>Language number: 1 Japanese, 2 English, 3 traditional Chinese.</summary>
    public int lang;

    /// <summary>Platform code of <see cref="DeviceUtil.GetPlatform"/>.</summary>
    public int platform;

    // The publisher account of the local save record; all null before the first publisher
    // login and after a logout.
    public string providerId;
    public string providerToken;
    public string account;
    public string channelId;

    /// <summary>The game's id at the publisher; null unless the publisher login ran since start-up.</summary>
    public string appId;

    /// <summary>The claim of a device transfer this device redeemed, or null; never logged.</summary>
    public string transferClaim;
}

/// <summary>Answer of <see cref="CreateUserApi"/>: the user id and the account uuid. No session.</summary>
[Bound]
public class CreateUserApiResponse
{
    public int userId;
    public string uuid;
}

/// <summary>"api/v1/sessions/create" (compressed, not encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/sessions/create", true, false)]
[Bound]
public class CreateSessionApi : AbstractUserIdApi
{
    public string appVersion;

    /// <summary>The uuid of the create-user answer.</summary>
    public string uuid;
}

/// <summary>
/// Same JSON form as <see cref="SessionResponse"/>, with a plain field. The session call is read
/// as <see cref="SessionResponse"/>; nothing reads this type.
/// </summary>
[Bound]
public class CreateSessionApiResponse
{
    public SessionData session;
}

/// <summary>"api/v1/login" (compressed and encrypted); answered as <see cref="LoginApiResponse"/>.</summary>
[ApiPath("api/v1/login", true, true)]
[Bound]
public class LoginApi : AbstractUserIdApi
{
    public string appVersion;

    /// <summary>Device model name (<see cref="DeviceUtil.GetDeviceName"/>).</summary>
    public string deviceDetail;

    /// <summary>Language name: "JA", "EN" or "ZH_TW" (a number in <see cref="CreateUserApi"/>).</summary>
    public string lang;

    public int platform;

    /// <summary>Device Unix milliseconds when the request was built.</summary>
    public long loginTime;
}

[Bound]
public class LoginApiResponse : SessionResponse
{
    /// <summary>The inbox and its history.</summary>
    public GameData gameData;
}

/// <summary>"api/v1/users/masterjson/show" (compressed and encrypted); answered as <see cref="ShowMasterJsonApiResponse"/>.</summary>
[ApiPath("api/v1/users/masterjson/show", true, true)]
[Bound]
public class ShowMasterJsonApi : AbstractUserIdApi
{
}

[Bound]
public class ShowMasterJsonApiResponse : SessionResponse
{
    /// <summary>All master tables; replaces every table.</summary>
    public MasterJSON masterJson;
}

/// <summary>"api/v1/users/show1" (compressed and encrypted); answered as <see cref="ShowUserData1ApiResponse"/>.</summary>
[ApiPath("api/v1/users/show1", true, true)]
[Bound]
public class ShowUserData1Api : AbstractUserIdApi
{
    /// <summary>Device Unix milliseconds when the request was built.</summary>
    public long getAt;
}

[Bound]
public class ShowUserData1ApiResponse : SessionResponse
{
    public UserData1 userData1;
}

/// <summary>"api/v1/users/show2" (compressed and encrypted); answered as <see cref="ShowUserData2ApiResponse"/>.</summary>
[ApiPath("api/v1/users/show2", true, true)]
[Bound]
public class ShowUserData2Api : AbstractUserIdApi
{
    /// <summary>Device Unix milliseconds when the request was built.</summary>
    public long getAt;
}

[Bound]
public class ShowUserData2ApiResponse : SessionResponse
{
    public UserData2 userData2;
}

/// <summary>
/// "api/v1/assets/metadata/show" (compressed and encrypted); answered as
/// <see cref="AssetsMetaDataShowApiResponse"/>. Its constructor fills both own keys.
/// </summary>
[ApiPath("api/v1/assets/metadata/show", true, true)]
[Bound]
public class AssetsMetaDataShowApi : AbstractUserIdApi
{
    public string appVersion;
    public int platform;

    public AssetsMetaDataShowApi()
    {
        appVersion = ClientVersion.APP_VERSION;
        platform = DeviceUtil.GetPlatform();
    }
}

[Bound]
public class AssetsMetaDataShowApiResponse : SessionResponse
{
    /// <summary>The bundles to download.</summary>
    public List<Asset> assetList;
}

/// <summary>"api/v1/sync" (compressed and encrypted); answered as <see cref="SyncApiResponse"/>.</summary>
[ApiPath("api/v1/sync", true, true)]
[Bound]
public class SyncApi : AbstractUserIdApi
{
    /// <summary>Device time of the frame at which the sync fell due.</summary>
    public long syncedAt;
}

[Bound]
public class SyncApiResponse : SessionResponse
{
    public SyncData syncData;
}
