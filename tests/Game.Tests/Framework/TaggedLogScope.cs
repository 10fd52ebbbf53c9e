using Qz.tool;
using Velmor.Engine;

namespace Velmor.Game.Tests.Framework;

/// <summary>Tests that change the process-wide tag set or listen to the engine log run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class TaggedLogCollection
{
    public const string Name = "tagged log";
}

/// <summary>Collects engine log entries while alive and resets the tag set around each test.</summary>
public sealed class TaggedLogScope : IDisposable
{
    public readonly List<(string text, LogType type)> Lines = new();
    readonly bool enabled;
    readonly LogType filter;

    public TaggedLogScope()
    {
        enabled = Log.Enabled;
        filter = Log.FilterLevel;
        Log.Enabled = true;
        Log.FilterLevel = LogType.Log;
        Debug.ClearTags();
        Debug.SetIgnoreError(false);
        Log.MessageReceived += OnMessage;
    }

    void OnMessage(string text, string stack, LogType type)
    {
        lock (Lines) Lines.Add((text, type));
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Debug.ClearTags();
        Debug.SetIgnoreError(false);
        Log.Enabled = enabled;
        Log.FilterLevel = filter;
    }
}
