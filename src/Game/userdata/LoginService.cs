using System.Collections;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.UserData;

/// <summary>What the scene that runs a login is told: progress, failures, and the reporter of the bundle download.</summary>
public interface LoginHandler
{
    /// <summary>The reporter that shows the bundle download, starting at that percentage.</summary>
    AssetBundleDownloadHandler CreateAssetBundleDownloadHandler(int startParcent);

    /// <summary>A call of the chain has failed (or announced newer server data).</summary>
    void OnError(ApiResponseError error);

    /// <summary>The login has reached that percentage.</summary>
    void OnProgress(int progress);
}

/// <summary>
/// One login attempt: user creation, session creation, login, master data, first and second
/// user record and the asset list, in that order, each only after the previous one succeeded;
/// then, on request, the download of the listed bundles. It talks to the request queue directly
/// (the API facade is not installed yet) and hands the records to their services through
/// <see cref="ClientRecords.HandOver"/>. A retry is a new instance.
/// </summary>
public class LoginService
{
    /// <summary>The client version, sent with the login calls and in the app-version request header.</summary>
    public const string appVersion = "2.1.0";

    /// <summary>
    /// Raised by the base-address lists when the setting "version" is "1.0.1": hides the title
    /// menu's notice and inquiry buttons and the start-up notice page. False at start.
    /// </summary>
    public static bool stateHide;

    /// <summary>True once the chain has reached its end; the bundle download sets it again from its own outcome.</summary>
    public bool isSuccess { get; private set; }

    /// <summary>The percentage at which the next request's progress starts.</summary>
    public int basePercent { get; private set; }

    readonly NetworkManager manager;
    readonly LoginHandler handler;

    List<Asset> assetList;
    int assetBundleVersion;

    public LoginService(NetworkManager manager, LoginHandler handler)
    {
        this.manager = manager ?? throw new ArgumentNullException(nameof(manager));
        this.handler = handler ?? throw new ArgumentNullException(nameof(handler));
    }

    /// <summary>The whole chain; wait on it, then read <see cref="isSuccess"/>.</summary>
    public IEnumerator Start()
    {
        ServerResourceVersionChecker.Reset();
        handler.OnProgress(0);
        yield return null;
        // nothing of the previous scene may still be on its way
        yield return manager.WaitAllApi();
        basePercent = 1;
        yield return CreateUser();
    }

    static LangData CurrentLang =>
        LanguageManager.CurrentLang ?? LanguageManager.GetLangData(LocalSaveDataService.lang)
        ?? LanguageManager.GetLangData(LocalSaveDataService.GetInitialLang());

    IEnumerator CreateUser()
    {
        var request = new CreateUserApi
        {
            appVersion = appVersion,
            lang = CurrentLang.idForApi,
            platform = DeviceUtil.GetPlatform(),
            providerId = LocalSaveDataService.providerId,
            providerToken = LocalSaveDataService.providerToken,
            account = LocalSaveDataService.account,
            channelId = LocalSaveDataService.channelId,
            appId = LocalSaveDataService.appId,
            transferClaim = LocalSaveDataService.transferClaim,
        };
        CreateUserApiResponse answer = null;
        bool ownProof = false;
        // an account an earlier server stored without its token is refused here; the player this
        // device already holds (its user id and latest uuid) opens the session instead, which binds it
        yield return SendQueue<CreateUserApi, CreateUserApiResponse>(request, 5, r => answer = Body(r),
            quiet: r => ownProof = CanProveStoredPlayer(request, r));
        if (answer == null)
        {
            if (ownProof) yield return CreateSession();
            yield break;
        }
        LocalSaveDataService.SetUserId(answer.userId, answer.uuid);
        // the transfer's claim has been shown (taken, or expired): this device's account now names its player
        if (request.transferClaim != null) LocalSaveDataService.ClearTransferClaim();
        yield return CreateSession();
    }

    IEnumerator CreateSession()
    {
        var request = new CreateSessionApi { uuid = LocalSaveDataService.uuid, appVersion = appVersion };
        bool ok = false;
        // the request layer takes the new session from the answer
        yield return SendQueue<CreateSessionApi, SessionResponse>(request, 10, r => ok = r != null && r.isSuccess);
        if (!ok) yield break;
        yield return Login();
    }

    IEnumerator Login()
    {
        var request = new LoginApi
        {
            appVersion = appVersion,
            lang = CurrentLang.lang.ToString(),
            platform = DeviceUtil.GetPlatform(),
            deviceDetail = DeviceUtil.GetDeviceName(),
            loginTime = DateTimeUtil.DeviceUnixTime,
        };
        LoginApiResponse answer = null;
        yield return SendQueue<LoginApi, LoginApiResponse>(request, 20, r => answer = Body(r));
        if (answer == null) yield break;
        ClientRecords.HandOver(answer.gameData);
        yield return GetMasterJson();
    }

    IEnumerator GetMasterJson()
    {
        ShowMasterJsonApiResponse answer = null;
        int version = 0;
        yield return SendQueue<ShowMasterJsonApi, ShowMasterJsonApiResponse>(new ShowMasterJsonApi(), 30, r =>
        {
            answer = Body(r);
            if (answer != null) version = r.masterJsonVersion;
        });
        if (answer == null) yield break;
        MasterDataManager.masterJson = answer.masterJson;
        ServerResourceVersionChecker.MasterJsonVersion = version;
        yield return GetUserData1();
    }

    IEnumerator GetUserData1()
    {
        ShowUserData1ApiResponse answer = null;
        yield return SendQueue<ShowUserData1Api, ShowUserData1ApiResponse>(
            new ShowUserData1Api { getAt = DateTimeUtil.DeviceUnixTime }, 40, r => answer = Body(r));
        if (answer == null) yield break;
        ClientRecords.HandOver(answer.userData1);
        yield return GetUserData2();
    }

    IEnumerator GetUserData2()
    {
        ShowUserData2ApiResponse answer = null;
        yield return SendQueue<ShowUserData2Api, ShowUserData2ApiResponse>(
            new ShowUserData2Api { getAt = DateTimeUtil.DeviceUnixTime }, 50, r => answer = Body(r));
        if (answer == null) yield break;
        ClientRecords.HandOver(answer.userData2);

        // packaged bundles, or a player in the tutorial (which fetches them when it ends): no list
        if (AssetBundleManager.useLocalFile || TutorialService.IsProcessing)
        {
            isSuccess = true;
            yield break;
        }
        yield return GetAssetList();
    }

    IEnumerator GetAssetList()
    {
        AssetsMetaDataShowApiResponse answer = null;
        int version = 0;
        yield return SendQueue<AssetsMetaDataShowApi, AssetsMetaDataShowApiResponse>(new AssetsMetaDataShowApi(), 60, r =>
        {
            answer = Body(r);
            if (answer != null) version = r.assetBundleVersion;
        });
        if (answer == null) yield break;
        assetList = answer.assetList;
        assetBundleVersion = version;
        isSuccess = true;
    }

    // A step goes on only with a successful answer that has a body; a successful answer without
    // one is reported as unreadable instead of being taken as empty records.
    T Body<T>(ApiResponse<T> response) where T : class
    {
        if (response == null || !response.isSuccess) return null;
        if (response.responseObject != null) return response.responseObject;
        Log.Warning(string.Format("LoginService {0}: the answer has no body", typeof(T).Name));
        manager.ClearAll();
        handler.OnError(new ApiResponseError("net_error_parse_error", null, null));
        return null;
    }

    /// <summary>
    /// One request of the chain: progress from <see cref="basePercent"/> up to one below
    /// <paramref name="distPercent"/> while it runs, then its error (if any) to the handler and
    /// its answer to <paramref name="callback"/>.
    /// </summary>
    static bool CanProveStoredPlayer(CreateUserApi request, ApiResponse<CreateUserApiResponse> answer) =>
        answer != null && answer.headerErrorCode == ApiResponseError.ACCOUNT_NOT_FOUND_CODE && !string.IsNullOrEmpty(request.account) &&
        LocalSaveDataService.userId > 0 && !string.IsNullOrEmpty(LocalSaveDataService.uuid);

    /// <summary>
    /// Sends one request of the chain and shows its error, unless <paramref name="quiet"/> says the
    /// failure is one the chain goes on from.
    /// </summary>
    public IEnumerator SendQueue<REQ, RES>(REQ req, int distPercent, Action<ApiResponse<RES>> callback, Func<ApiResponse<RES>, bool> quiet = null) where REQ : AbstractApi
    {
        int start = basePercent;
        basePercent = distPercent;
        handler.OnProgress(start);
        yield return null;

        int span = distPercent - start - 1;
        var call = manager.SendQueue<REQ, RES>(req);
        int lastShare = 0;
        while (call.asyncApi.keepWaiting)
        {
            var operation = call.asyncApi.asyncOperation;
            if (operation != null)
            {
                float progress = operation.progress;
                int share = (int)(span * progress);
                if (share != lastShare)
                {
                    Log.Info(string.Format("LoginService {0} progress: {1}", typeof(REQ).Name, progress));
                    handler.OnProgress(start + share);
                    lastShare = share;
                }
            }
            yield return null;
        }

        handler.OnProgress(start + span);
        yield return null;

        if (quiet == null || call.apiResponse == null || call.apiResponse.isSuccess || !quiet(call.apiResponse))
        {
            var error = ApiResponseError.Create(call, false);
            if (error != null) handler.OnError(error);
        }
        callback?.Invoke(call.apiResponse);
    }

    /// <summary>
    /// Downloads the bundles of the fetched asset list; read <see cref="isSuccess"/> afterwards.
    /// Nothing is downloaded during the tutorial or with packaged bundles.
    /// </summary>
    public IEnumerator DownLoadAsset(int startPercent)
    {
        handler.OnProgress(startPercent);
        yield return null;
        if (TutorialService.IsProcessing || AssetBundleManager.useLocalFile) yield break;

        var downloader = AssetBundleManager.CreateDownloader(handler.CreateAssetBundleDownloadHandler(startPercent));
        yield return downloader.Download(assetList, assetBundleVersion);
        Log.Info(string.Format("Download isSuccess: {0}", downloader.isSuccess));
        assetList = null;
        assetBundleVersion = 0;
        isSuccess = downloader.isSuccess;
    }
}
