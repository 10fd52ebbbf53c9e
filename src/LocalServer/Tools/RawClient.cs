using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Velmor.LocalServer.Wire;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer.Tools;

/// <summary>One raw answer: status, headers of interest, body bytes and, when it opened, its JSON text.</summary>
public sealed class RawAnswer
{
    public int Status;
    public byte[] Body;
    public int ErrorCode;
    public int MasterVersion;
    public int AssetVersion;

    /// <summary>The body deciphered and inflated with the request's key, or null when it did not open.</summary>
    public string Json;
}

/// <summary>
/// The game protocol spoken directly over HTTP with the shared codec and bindings, without the
/// client's request queue: for the load tool and tests. Keeps its own user id, uuid and session,
/// renewed from every answer as the client does.
/// </summary>
public sealed class RawClient : IDisposable
{
    readonly HttpClient http;
    readonly bool ownsHttp;

    /// <param name="clock">the device clock the client stamps its requests with (tests pass the one their server runs on)</param>
    public RawClient(string baseUrl, HttpClient shared = null, TimeProvider clock = null)
    {
        BaseUrl = baseUrl.TrimEnd('/');
        Clock = clock ?? TimeProvider.System;
        ownsHttp = shared == null;
        http = shared ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    public string BaseUrl { get; }

    /// <summary>The client's device clock.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The device time now (Unix ms).</summary>
    public long Now => Clock.GetUtcNow().ToUnixTimeMilliseconds();
    public int UserId;
    public string Uuid;
    public string SessionId;
    public byte[] Key = new byte[16];
    public int Platform = 5;
    public string AppVersion = ClientVersion.APP_VERSION;

    /// <summary>Requests sent and answers that were not a success.</summary>
    public int Sent, Failed;

    /// <summary>Told of every answer: the path and the time from sending to the whole body read (ms).</summary>
    public Action<string, double> Timed;

    /// <summary>Stamps, writes and sends a request; reads a 200 answer as <typeparamref name="TRes"/> and takes its session.</summary>
    public async Task<(RawAnswer raw, TRes answer)> Call<TReq, TRes>(TReq request) where TReq : AbstractApi where TRes : class
    {
        request.t = Now;
        if (request is AbstractUserIdApi withUser) withUser.userId = UserId;
        var flags = FlagsOf(typeof(TReq));
        var raw = await Post(flags.Path, Seal(JsonUtil.ToJson(request), flags, Key), flags).ConfigureAwait(false);
        TRes answer = null;
        if (raw.Status == 200 && raw.Json != null)
        {
            answer = JsonUtil.ToObject<TRes>(raw.Json);
            if (answer is ISessionResponse withSession && withSession.session != null) TakeSession(withSession.session);
        }
        if (raw.Status != 200 || raw.Json == null) Failed++;
        return (raw, answer);
    }

    public void TakeSession(SessionData session)
    {
        if (!string.IsNullOrEmpty(session.sessionId)) SessionId = session.sessionId;
        if (session.cryptoKey is { Length: >= 16 } key) Key = key.AsSpan(0, 16).ToArray();
    }

    public static ApiPath FlagsOf(Type request) => (ApiPath)Attribute.GetCustomAttribute(request, typeof(ApiPath), inherit: false);

    /// <summary>JSON text as a body of the path: deflated and, on encrypted paths, enciphered with <paramref name="key"/>.</summary>
    public static byte[] Seal(string json, ApiPath flags, byte[] key) => BodyCodec.SealAnswer(json, flags.IsCompress, flags.IsCrypt, key);

    /// <summary>
    /// Posts body bytes to a path with the client's headers (the session header on encrypted paths);
    /// <paramref name="edit"/> may change the request before it goes.
    /// </summary>
    public async Task<RawAnswer> Post(string path, byte[] body, ApiPath flags, bool retry = false, Action<HttpRequestMessage> edit = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/" + path) { Content = new ByteArrayContent(body) };
        if (flags?.IsCrypt ?? true) message.Headers.TryAddWithoutValidation(ApiConstants.HeaderName.SESSION_ID, SessionId ?? "");
        message.Headers.TryAddWithoutValidation(ApiConstants.HeaderName.CLIENT, "true");
        message.Headers.TryAddWithoutValidation(ApiConstants.HeaderName.PLATFORM, Platform.ToString(CultureInfo.InvariantCulture));
        message.Headers.TryAddWithoutValidation(ApiConstants.HeaderName.APP_VERSION, AppVersion);
        message.Headers.TryAddWithoutValidation(ApiConstants.HeaderName.DEVICE_TIME,
            Now.ToString(CultureInfo.InvariantCulture));
        if (retry) message.Headers.TryAddWithoutValidation(ApiConstants.HeaderName.RETRY, "true");
        edit?.Invoke(message);
        var keyUsed = (byte[])Key.Clone();
        Sent++;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(message).ConfigureAwait(false);
        var answer = new RawAnswer
        {
            Status = (int)response.StatusCode,
            Body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false),
            ErrorCode = HeaderInt(response.Headers, ApiConstants.HeaderName.ERROR_CODE),
            MasterVersion = HeaderInt(response.Headers, ApiConstants.HeaderName.MASTER_JSON_VERSION),
            AssetVersion = HeaderInt(response.Headers, ApiConstants.HeaderName.ASSET_BUNDLE_VERSION),
        };
        Timed?.Invoke(path, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        answer.Json = answer.Status == 503 ? Encoding.UTF8.GetString(answer.Body) : Open(answer.Body, flags, keyUsed);
        return answer;
    }

    /// <summary>An answer body opened as the client opens it, or null.</summary>
    public static string Open(byte[] body, ApiPath flags, byte[] key)
    {
        if (body == null || body.Length == 0) return null;
        try
        {
            var data = body;
            if (flags?.IsCrypt ?? false) data = CryptoUtil.Decrypt(data, key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);
            if (flags?.IsCompress ?? true) data = CompressUtil.Decompress(data);
            var text = new UTF8Encoding(false, true).GetString(data);
            using var _ = System.Text.Json.JsonDocument.Parse(text);
            return text;
        }
        catch (Exception)
        {
            return null;
        }
    }

    static int HeaderInt(HttpResponseHeaders headers, string name) =>
        headers.TryGetValues(name, out var values) && int.TryParse(values.FirstOrDefault(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// The seven calls of a login, as the client makes them; the account fields (and the token, by
    /// default "token-of-" and the account) find the same player again. Returns the first answer that failed, or null when all succeeded.
    /// </summary>
    public async Task<RawAnswer> Login(string account, string provider = "kestrin", string channel = "local", string token = null)
    {
        var user = await Call<CreateUserApi, CreateUserApiResponse>(new CreateUserApi
        {
            appVersion = AppVersion, lang = 2, platform = Platform, providerId = provider, account = account, channelId = channel,
            // an account always comes with its provider token: by default one of its own name
            providerToken = token ?? (string.IsNullOrEmpty(account) ? null : "token-of-" + account),
        }).ConfigureAwait(false);
        if (user.answer == null) return user.raw;
        UserId = user.answer.userId;
        Uuid = user.answer.uuid;
        var session = await Call<CreateSessionApi, SessionResponse>(new CreateSessionApi { appVersion = AppVersion, uuid = Uuid }).ConfigureAwait(false);
        if (session.answer == null) return session.raw;
        var login = await Call<LoginApi, LoginApiResponse>(new LoginApi
        {
            appVersion = AppVersion, deviceDetail = "load", lang = "EN", platform = Platform, loginTime = Now,
        }).ConfigureAwait(false);
        if (login.answer == null) return login.raw;
        var master = await Call<ShowMasterJsonApi, ShowMasterJsonApiResponse>(new ShowMasterJsonApi()).ConfigureAwait(false);
        if (master.answer == null) return master.raw;
        var one = await Call<ShowUserData1Api, ShowUserData1ApiResponse>(new ShowUserData1Api { getAt = Now }).ConfigureAwait(false);
        if (one.answer == null) return one.raw;
        UserData1 = one.answer.userData1;
        var two = await Call<ShowUserData2Api, ShowUserData2ApiResponse>(new ShowUserData2Api { getAt = Now }).ConfigureAwait(false);
        if (two.answer == null) return two.raw;
        var assets = await Call<AssetsMetaDataShowApi, AssetsMetaDataShowApiResponse>(new AssetsMetaDataShowApi { platform = Platform }).ConfigureAwait(false);
        return assets.answer == null ? assets.raw : null;
    }

    /// <summary>The first user record of the last login.</summary>
    public UserData1 UserData1;

    public void Dispose()
    {
        if (ownsHttp) http.Dispose();
    }
}
