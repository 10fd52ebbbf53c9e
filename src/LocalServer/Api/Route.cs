using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.LocalServer.Api;

/// <summary>A served path: reads its request class, runs its handler and writes its answer class, all through the client's bindings.</summary>
internal sealed class Route
{
    public string Path;
    public ApiPath Flags;
    public Type Request;
    public Type Answer;

    /// <summary>The answer carries a session, so an applied request renews it.</summary>
    public bool CarriesSession;

    /// <summary>Reads the request, runs the handler; the answer object comes back.</summary>
    public Func<ApiCall, Task<object>> Run;

    /// <summary>Sets the renewed session on an answer and writes it as JSON.</summary>
    public Func<object, SessionData, string> Write;

    public static Route Of<TReq, TRes>(Func<ApiCall, TReq, Task<TRes>> handler) where TReq : class
    {
        var flags = (ApiPath)Attribute.GetCustomAttribute(typeof(TReq), typeof(ApiPath), inherit: false);
        var keys = GameApi.KeysOf(typeof(TReq));
        return new Route
        {
            Path = flags.Path,
            Flags = flags,
            Request = typeof(TReq),
            Answer = typeof(TRes),
            CarriesSession = typeof(ISessionResponse).IsAssignableFrom(typeof(TRes)),
            Run = async call =>
            {
                var request = ReadRequest<TReq>(call.Json);
                // a key the request class does not have is refused, as in a batch's actions
                var extra = GameApi.ExtraKey(call.Json, keys);
                if (extra != null) throw new Wire.ApiRefusal(400, Wire.ServerErrorCode.BAD_REQUEST, "the request has the unknown key " + GameServer.Printable(extra));
                // after the session call, who is asking comes from the session alone
                if (call.Session != null && request is AbstractUserIdApi named && named.userId != call.Session.UserId)
                    throw new Wire.ApiRefusal(403, Wire.ServerErrorCode.USER_MISMATCH, "the request names another player than its session");
                // the request's own stamp: not ahead of the server's clock, not before the session's login
                if (call.Clock != null && request is AbstractApi stamped) call.Clock.CheckStamp(stamped.t);
                return await handler(call, request).ConfigureAwait(false);
            },
            Write = (answer, session) =>
            {
                if (session != null) SetSession(answer, session);
                return JsonUtil.ToJson((TRes)answer);
            },
        };
    }

    /// <summary>The request read with its own binding; anything unreadable is a 400.</summary>
    static T ReadRequest<T>(byte[] json) where T : class
    {
        T value;
        try
        {
            value = JsonUtil.ToObject<T>(json);
        }
        catch (Exception e)
        {
            throw new Wire.ApiRefusal(400, Wire.ServerErrorCode.BAD_REQUEST, "the body is not a " + typeof(T).Name + " (" + e.GetType().Name + ")");
        }
        return value ?? throw new Wire.ApiRefusal(400, Wire.ServerErrorCode.BAD_REQUEST, "the body is null");
    }

    static void SetSession(object answer, SessionData session)
    {
        if (answer is SessionResponse plain)
        {
            plain.session = session;
            return;
        }
        // the answers built on a player record declare their own session property
        var property = answer.GetType().GetProperty(nameof(ISessionResponse.session));
        property?.SetValue(answer, session);
    }
}
