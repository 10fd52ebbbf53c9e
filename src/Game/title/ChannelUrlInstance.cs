using System.Runtime.CompilerServices;
using Velmor.Engine;

namespace Velmor.Common;

/// <summary>
/// The distribution channel's store address, offered when the server reports that the app is too
/// old. It lives on a scene object "ChannelMessage" kept across scene loads; for now it only
/// holds the address (the channel list fetch fills it later).
/// </summary>
public partial class ChannelUrlInstance : OndraBehaviour
{
    // one per engine world (the game has one; headless tests each their own)
    static readonly ConditionalWeakTable<EngineWorld, ChannelUrlInstance> instances = new();

    /// <summary>The store address for this installation's channel; none until it is known.</summary>
    public string androidUrl;

    /// <summary>The single instance, created (object "ChannelMessage", kept across loads) on first use.</summary>
    public static ChannelUrlInstance Instance
    {
        get
        {
            var world = EngineWorld.Current;
            if (instances.TryGetValue(world, out var existing) && existing) return existing;
            var go = new OndraObject("ChannelMessage");
            var created = go.AddComponent<ChannelUrlInstance>();
            DontDestroyOnLoad(go);
            instances.AddOrUpdate(world, created);
            return created;
        }
    }
}
