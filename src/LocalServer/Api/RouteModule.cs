using Velmor.LocalServer.Wire;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The served paths of one feature, in a file of their own (<c>Api/&lt;Feature&gt;Routes.cs</c>).
/// Every non-abstract class of this assembly that implements it is found at start and asked to
/// register its routes; nothing else needs editing to serve a new path.
/// </summary>
internal interface IRouteModule
{
    void Register(RouteTable routes);
}

/// <summary>What a route module registers its handlers with.</summary>
internal sealed class RouteTable
{
    readonly Dictionary<string, Route> routes;

    internal RouteTable(Dictionary<string, Route> routes)
    {
        this.routes = routes;
    }

    /// <summary>Serves the path of <typeparamref name="TReq"/>; a second handler for one path is a start-up error.</summary>
    public void Add<TReq, TRes>(Func<ApiCall, TReq, Task<TRes>> handler) where TReq : class => Put(Route.Of(handler));

    /// <summary>Same for a handler that answers at once (most do: they only read and change the player's records).</summary>
    public void Add<TReq, TRes>(Func<ApiCall, TReq, TRes> handler) where TReq : class =>
        Put(Route.Of<TReq, TRes>((call, req) => Task.FromResult(handler(call, req))));

    void Put(Route route)
    {
        if (!routes.TryAdd(route.Path, route)) throw new InvalidOperationException("two handlers for " + route.Path);
    }
}

/// <summary>
/// Refusals by the game's rules: the request is well formed but the player's state or the master
/// tables do not allow it. The answer is 409 with code <see cref="ServerErrorCode.RULE_REFUSED"/>
/// (the client shows its general error and goes back to the title, where the next login restores
/// the server's state); nothing is stored, one warning line is logged.
/// </summary>
internal static class Refuse
{
    public static ApiRefusal Rule(string reason) => new(409, ServerErrorCode.RULE_REFUSED, reason);

    /// <summary>A refusal with a code the client's service handles itself (e.g. 7001 for a train slot already loaded).</summary>
    public static ApiRefusal WithCode(int code, string reason, int status = 409) => new(status, code, reason);

    /// <summary>Refuses a list of ids that names one twice (a list-valued request names each id once).</summary>
    public static void EachOnce(IEnumerable<int> ids, string what)
    {
        var seen = new HashSet<int>();
        foreach (var id in ids ?? Enumerable.Empty<int>())
            if (!seen.Add(id)) throw Rule(what + " " + id + " named twice");
    }

    /// <summary>Throws <see cref="Rule"/> unless <paramref name="ok"/>.</summary>
    public static void Unless(bool ok, string reason)
    {
        if (!ok) throw Rule(reason);
    }
}
