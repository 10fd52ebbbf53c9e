using System.Collections;
using System.Runtime.CompilerServices;
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Common;

/// <summary>One row of the channel table: a channel, its sub-channel and the store page for it.</summary>
public class ChannelMessage
{
    public string channelid;
    public string subChannelid;
    public string url;
}

/// <summary>
/// The distribution channel's store address, offered when the server reports that the app is too
/// old. It lives on a scene object "ChannelMessage" kept across scene loads: <see cref="InitUrl"/>
/// fetches "&lt;server_url&gt;/channelmessage.txt" (records "channel|sub-channel|url" separated by
/// commas), asks the platform which channel this installation belongs to, and the platform's
/// answer (<see cref="Android_ChannelMessage"/>, "channel|sub-channel") picks the address.
/// </summary>
public class ChannelUrlInstance : OndraBehaviour
{
    public const string ObjectName = "ChannelMessage";
    public const string ChannelFile = "/channelmessage.txt";

    // one per engine world (the game has one; headless tests each their own)
    static readonly ConditionalWeakTable<EngineWorld, ChannelUrlInstance> instances = new();

    /// <summary>
    /// Asks the platform for this installation's channel; it answers through a native message to
    /// "ChannelMessage"."Android_ChannelMessage". The desktop build belongs to the channel "desktop|desktop".
    /// </summary>
    public static Action AskChannel { get; set; } = () => NativeMessages.Send(ObjectName, nameof(Android_ChannelMessage), "desktop|desktop");

    /// <summary>The store address for this installation's channel; none until it is known.</summary>
    public string androidUrl;

    /// <summary>The channel table of the last successful fetch, in the file's order.</summary>
    public List<ChannelMessage> channelList = new();

    /// <summary>The single instance, created (object "ChannelMessage", kept across loads) on first use.</summary>
    public static ChannelUrlInstance Instance
    {
        get
        {
            var world = EngineWorld.Current;
            if (instances.TryGetValue(world, out var existing) && existing) return existing;
            var go = new OndraObject(ObjectName);
            var created = go.AddComponent<ChannelUrlInstance>();
            DontDestroyOnLoad(go);
            instances.AddOrUpdate(world, created);
            return created;
        }
    }

    public void InitUrl() => StartCoroutine(GetChannelUrl());

    IEnumerator GetChannelUrl()
    {
        var url = TitleScene.ServerUrl() + ChannelFile;
        using var request = HttpRequest.Get(url);
        request.timeout = 30;
        yield return request.SendWebRequest();
        if (request.result != HttpResult.Success)
        {
            if (!string.IsNullOrEmpty(request.error)) Log.Error("GetUrl()  Error: " + request.error + " " + url);
            yield break;
        }
        channelList = ReadChannels(request.downloadHandler.text);
        if (channelList.Count > 0) AskChannel?.Invoke();
    }

    /// <summary>
    /// The table's records: line feeds removed, records split on ",", fields on "|" (kept as they
    /// are, carriage returns included). A record without its three fields is skipped with a warning.
    /// </summary>
    public static List<ChannelMessage> ReadChannels(string body)
    {
        var list = new List<ChannelMessage>();
        foreach (var record in (body ?? string.Empty).Replace("\n", "").Split(','))
        {
            var fields = record.Split('|');
            if (fields.Length != 3)
            {
                if (record.Length > 0) Log.Warning("channelmessage.txt: a record without its three fields is skipped");
                continue;
            }
            list.Add(new ChannelMessage { channelid = fields[0], subChannelid = fields[1], url = fields[2] });
        }
        return list;
    }

    /// <summary>The platform's answer "channel|sub-channel": the last matching row's address (none matching: unchanged).</summary>
    public void Android_ChannelMessage(string result)
    {
        var pieces = (result ?? string.Empty).Split('|');
        if (pieces.Length < 2)
        {
            Log.Warning("Android_ChannelMessage: not a channel answer");
            return;
        }
        foreach (var row in channelList)
            if (row.channelid == pieces[0] && row.subChannelid == pieces[1]) androidUrl = row.url;
    }
}
