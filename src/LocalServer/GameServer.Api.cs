using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velmor.LocalServer.Api;
using Velmor.LocalServer.Sessions;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Wire;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer;

// One API request, in this order: the path (catalogued?), the session of an encrypted path (an
// unknown one gets an empty body: there is no key to answer with; the client's retry under the
// session it just renewed gets the answer it missed), the client headers (406 for another app
// version), the body size, maintenance, deciphering and reading, the identity, then the handler.
// A refused request changes nothing stored and leaves the session as it was.
public sealed partial class GameServer
{
    static readonly string H_CLIENT = ApiConstants.HeaderName.CLIENT;
    static readonly string H_PLATFORM = ApiConstants.HeaderName.PLATFORM;
    static readonly string H_APP_VERSION = ApiConstants.HeaderName.APP_VERSION;
    static readonly string H_SESSION = ApiConstants.HeaderName.SESSION_ID;
    static readonly string H_DEVICE_TIME = ApiConstants.HeaderName.DEVICE_TIME;
    static readonly string H_RETRY = ApiConstants.HeaderName.RETRY;

    /// <summary>A warning line about a request that was still served (path and player; never a secret).</summary>
    internal void Warn(ApiCall call, string text) =>
        log.LogWarning("{Path}: player {UserId}: {Text}", Printable(call.Path), call.UserId, text);

    /// <summary>The catalogued paths without a handler yet (the debug receipt paths left out), in catalogue order.</summary>
    internal IEnumerable<string> UnservedPaths() =>
        ApiCatalogue.Requests.Select(r => r.Path.Path).Where(p => api.Served(p) == null && !GameApi.DebugReceiptPaths.Contains(p)).Distinct();

    internal async Task HandleApi(HttpContext context, string path)
    {
        ApiAnswer answer;
        var flags = api.Catalogued(path);
        Session session = null;
        byte[] key = null;
        SemaphoreSlim gate = null;
        PlayerWork work = null;
        byte[] raw = null;
        try
        {
            if (flags == null)
            {
                // not a path of the client: answer under the session it names, if it is a current one
                session = Sessions.Find(Header(context, H_SESSION));
                if (session != null && session.IsCurrent(Header(context, H_SESSION))) key = session.Key;
                throw new ApiRefusal(404, ServerErrorCode.UNKNOWN_PATH, "unknown path");
            }
            if (flags.IsCrypt)
            {
                var id = Header(context, H_SESSION);
                var known = Sessions.Find(id);
                if (known == null) throw new ApiRefusal(401, ServerErrorCode.SESSION_EXPIRED, "unknown session", emptyBody: true);
                // the whole bounded body first: a slow sender holds up only its own request, never the player's gate
                // (a body refused as too large is answered under the key of the session it names)
                if (known.IsCurrent(id)) key = known.Key;
                raw = await ReadBody(context).ConfigureAwait(false);
                key = null;
                var waitFor = Sessions.GateOf(known.UserId);
                await waitFor.WaitAsync(context.RequestAborted).ConfigureAwait(false);
                // held from here on: the finally below releases only a gate this request has taken
                gate = waitFor;
                // read again under the player's gate: a request just before this one may have renewed it
                // (on a database that several processes share, the gate is the player's lock in it, and
                // the session is read in the request's own transaction)
                if (!Store.Engine.OneWriter)
                {
                    work = await Store.BeginWork(known.UserId).ConfigureAwait(false);
                    session = Sessions.FindIn(work, id);
                }
                else session = Sessions.Find(id);
                if (session == null || session.UserId != known.UserId)
                    throw new ApiRefusal(401, ServerErrorCode.SESSION_EXPIRED, "closed session", emptyBody: true);
                if (session.IsPrevious(id))
                {
                    // the request that renewed this session comes again: answer what it was answered
                    if (Header(context, H_RETRY) != "true" || session.PreviousBodyHash == null ||
                        !CryptographicOperations.FixedTimeEquals(SHA256.HashData(raw), session.PreviousBodyHash))
                        throw new ApiRefusal(401, ServerErrorCode.SESSION_EXPIRED, "superseded session", emptyBody: true);
                    if (session.PreviousAnswerKept)
                    {
                        var kept = Sessions.KeptAnswer(session);
                        if (kept == null) throw new ApiRefusal(401, ServerErrorCode.SESSION_EXPIRED, "superseded session", emptyBody: true);
                        log.LogInformation("{Path}: retry of player {UserId} answered again, not applied twice", path, session.UserId);
                        await Send(context, new ApiAnswer { Status = 200, Body = kept, RenewedSession = true }).ConfigureAwait(false);
                        return;
                    }
                    // a read-only request keeps nothing of its answer: it is served again under the key it came with
                    log.LogInformation("{Path}: retry of player {UserId} of a read-only request served again", path, session.UserId);
                    key = session.PreviousKey;
                }
                else key = session.Key;
            }

            var (platform, deviceTime) = CheckHeaders(context);
            raw ??= await ReadBody(context).ConfigureAwait(false);
            var route = api.Served(path);
            // the two unencrypted login calls know their player only from the body: they check themselves
            if (route == null || flags.IsCrypt) CheckMaintenance(session?.UserId ?? 0);
            if (route == null) throw api.NotServed(path);

            byte[] json;
            try
            {
                json = BodyCodec.OpenRequest(raw, flags, key, Options.MaxInflatedBytes);
            }
            catch (CryptographicException)
            {
                throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "the body does not decipher");
            }
            var call = new ApiCall
            {
                Path = path, Flags = flags, Session = session, Key = key, Json = json, Platform = platform, DeviceTime = deviceTime,
                Now = NowMs(), Master = Rules, Server = this, Address = Velmor.LocalServer.Api.ClientAddress.Of(context.Connection.RemoteIpAddress, context.Request.Headers[Velmor.LocalServer.Api.ClientAddress.ForwardedFor], Options.TrustedProxies)?.ToString() ?? "",
            };
            if (session != null)
            {
                // a session that has not logged in yet may only go on with the login chain
                if (session.LoggedInAt == 0 && !GameApi.LoginChainPaths.Contains(path))
                    throw new ApiRefusal(403, ServerErrorCode.NOT_LOGGED_IN, "the session has not logged in");
                call.LoginAt = session.LoggedInAt;
                // one transaction for the whole request: the records it changes, the renewed session and the saved answer
                work ??= await Store.BeginWork(session.UserId).ConfigureAwait(false);
                call.Player = new PlayerState(work, Options.RandomSeed);
                call.Clock = new GameClock(work, call.Now, call.LoginAt, Options.ClockToleranceMs);
            }
            var result = await route.Run(call).ConfigureAwait(false);
            answer = Answer(route, call, result, raw, work);
            if (work != null) await work.CommitAsync().ConfigureAwait(false);
        }
        catch (MaintenanceRefusal)
        {
            log.LogInformation("{Path}: maintenance notice", Printable(path));
            var notice = new MaintenanceResponse { maintenanceUrl = MaintenancePage, firstRelease = Maintenance.FirstRelease };
            answer = new ApiAnswer { Status = 503, Body = Encoding.UTF8.GetBytes(JsonUtil.ToJson(notice)), ContentType = "application/json" };
        }
        catch (ApiRefusal refusal)
        {
            log.LogWarning("{Path}: player {UserId} refused with {Status} ({Reason})", Printable(path), session?.UserId ?? 0, refusal.Status, refusal.Message);
            answer = ErrorAnswer(refusal, flags, key);
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            log.LogInformation("{Path}: player {UserId}: the client gave up the request", Printable(path), session?.UserId ?? 0);
            return;
        }
        catch (Exception e)
        {
            log.LogError("{Path}: failed: {Error}", Printable(path), e.GetType().Name + ": " + e.Message);
            answer = ErrorAnswer(new ApiRefusal(500, ServerErrorCode.SERVER_ERROR, "server error"), flags, key);
        }
        finally
        {
            work?.Dispose();
            gate?.Release();
        }
        try
        {
            await Send(context, answer).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException || (e is OperationCanceledException && context.RequestAborted.IsCancellationRequested))
        {
            log.LogInformation("{Path}: the client went before its answer ({Status})", Printable(path), answer.Status);
        }
    }

    /// <summary>
    /// Builds the answer of an applied request, renewing the session when the answer carries one;
    /// the renewal and the answer's bytes (for a retry) are stored in the request's work.
    /// </summary>
    ApiAnswer Answer(Api.Route route, ApiCall call, object result, byte[] raw, PlayerWork work)
    {
        var answer = new ApiAnswer { Status = 200 };
        SessionData renewed = null;
        string nextId = null;
        byte[] nextKey = null;
        if (route.CarriesSession && call.Session != null)
        {
            (nextId, nextKey) = SessionTable.Next();
            renewed = new SessionData { sessionId = nextId, cryptoKey = (byte[])nextKey.Clone() };
            answer.RenewedSession = true;
        }
        var json = route.Write(result, renewed);
        answer.Body = BodyCodec.SealAnswer(json, route.Flags.IsCompress, route.Flags.IsCrypt, call.Key);
        if (work != null)
        {
            if (renewed != null) Sessions.Renew(work, call.Session, nextId, nextKey, SHA256.HashData(raw), answer.Body, call.LoginAt);
            else Sessions.Touch(work, call.Session, call.LoginAt);
        }
        return answer;
    }

    /// <summary>An error body: compressed, and enciphered under the request's key on an encrypted path; none for an unknown session.</summary>
    static ApiAnswer ErrorAnswer(ApiRefusal refusal, ApiPath flags, byte[] key)
    {
        var answer = new ApiAnswer { Status = refusal.Status, ErrorCode = refusal.Code };
        if (refusal.EmptyBody) return answer;
        bool crypt = flags?.IsCrypt ?? key != null;
        if (crypt && key == null) return answer;
        var json = JsonUtil.ToJson(new ResponseError { message = refusal.Message });
        answer.Body = BodyCodec.SealAnswer(json, flags?.IsCompress ?? true, crypt, key);
        return answer;
    }

    (int platform, long deviceTime) CheckHeaders(HttpContext context)
    {
        if (Header(context, H_CLIENT) != "true") throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "not a game client");
        if (!int.TryParse(Header(context, H_PLATFORM), NumberStyles.None, CultureInfo.InvariantCulture, out var platform) || platform < 1 || platform > 5)
            throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "bad platform header");
        if (!long.TryParse(Header(context, H_DEVICE_TIME), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var deviceTime))
            throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "bad device time header");
        var version = Header(context, H_APP_VERSION);
        if (string.IsNullOrEmpty(version)) throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "no app version header");
        if (version != LoginService.appVersion) throw new ApiRefusal(406, ServerErrorCode.APP_VERSION, "app version not served");
        return (platform, deviceTime);
    }

    /// <summary>The whole body, at most <see cref="ServerOptions.MaxBodyBytes"/> bytes (413 beyond).</summary>
    async Task<byte[]> ReadBody(HttpContext context)
    {
        int max = Options.MaxBodyBytes;
        var declared = context.Request.ContentLength;
        if (declared > max) throw new ApiRefusal(413, ServerErrorCode.TOO_LARGE, "body of " + declared + " bytes");
        using var buffer = new MemoryStream(declared is > 0 ? (int)declared.Value : 1024);
        var chunk = new byte[16384];
        var body = context.Request.Body;
        int n;
        try
        {
            while ((n = await body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > max) throw new ApiRefusal(413, ServerErrorCode.TOO_LARGE, "body over " + max + " bytes");
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e)
        {
            // the client's fault: it ended its body before the length it announced, or sent it too slowly
            throw new ApiRefusal(e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400, ServerErrorCode.BAD_REQUEST, "the body broke off (" + e.Message + ")");
        }
        catch (IOException e)
        {
            // the connection went while the body came (reset by the client)
            throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "the body broke off (" + e.GetType().Name + ")");
        }
        return buffer.ToArray();
    }

    async Task Send(HttpContext context, ApiAnswer answer)
    {
        var response = context.Response;
        response.StatusCode = answer.Status;
        response.ContentType = answer.ContentType;
        response.Headers[ApiConstants.HeaderName.MASTER_JSON_VERSION] = MasterVersion.ToString(CultureInfo.InvariantCulture);
        response.Headers[ApiConstants.HeaderName.ASSET_BUNDLE_VERSION] = AssetVersion.ToString(CultureInfo.InvariantCulture);
        if (answer.ErrorCode != 0) response.Headers[ApiConstants.HeaderName.ERROR_CODE] = answer.ErrorCode.ToString(CultureInfo.InvariantCulture);
        response.ContentLength = answer.Body.Length;
        if (answer.Body.Length > 0) await response.Body.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
    }

    static string Header(HttpContext context, string name)
    {
        var values = context.Request.Headers[name];
        return values.Count == 1 ? values[0] : null;
    }

    /// <summary>A path from outside as it may appear in a log line: short, without control characters.</summary>
    internal static string Printable(string text)
    {
        if (text == null) return "";
        var sb = new StringBuilder(Math.Min(text.Length, 120));
        foreach (var ch in text)
        {
            if (sb.Length >= 120)
            {
                sb.Append('…');
                break;
            }
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.ToString();
    }
}
