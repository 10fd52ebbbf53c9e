using Velmor.LocalServer.State;
using Velmor.Net.Api.ActionImpl;

namespace Velmor.LocalServer.Api;

/// <summary>The decoration list's batch actions.</summary>
internal sealed class DecoActions : IBatchModule
{
    public void Register(BatchTable appliers)
    {
        appliers.Add<DecoCheckAction>(DecoCheckAction.TYPE, Check);
    }

    /// <summary>"deco-check": the decorations are marked as seen (known decorations only; seeing one twice changes nothing).</summary>
    static Net.Api.UpdatedStatus Check(ApiCall call, DecoCheckAction action)
    {
        Refuse.Unless(action.decoIds is { Count: > 0 }, "no decoration named");
        var list = Records.Decos(call.Player.One);
        foreach (var id in action.decoIds)
        {
            Refuse.Unless(call.Master.Deco(id) != null, "unknown decoration " + id);
            if (!list.checkedDecos.Contains(id)) list.checkedDecos.Add(id);
        }
        return null;
    }
}
