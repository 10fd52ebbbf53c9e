/*
 * Holds the running tweens and steps them. Add puts a tween in a waiting list, Update moves that
 * list into the active one and advances each entry, and Remove takes it out again. The Registered
 * flag on the tween is what decides membership: an entry whose flag is cleared counts as gone even
 * while it is still in a list.
 */
using Velmor.Engine.Ui;
using Velmor.Engine.Render;
namespace Velmor.Engine.Tweening;

/// <summary>The tweens of one world, advanced once per frame after the components' update.</summary>
internal sealed class TweenRunner
{
    readonly List<Tween> active = new();
    readonly List<Tween> added = new();
    bool updating;

    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var t in active) if (t.IsActive && t.Registered) n++;
            foreach (var t in added) if (t.IsActive && t.Registered) n++;
            return n;
        }
    }

    public void Add(Tween t)
    {
        // A second Add is ignored, otherwise the tween would be stepped twice per frame.
        if (t.Registered) return;
        t.Registered = true;
        t.Runner = this;
        added.Add(t);
    }

    public void Remove(Tween t)
    {
        if (!t.Registered) return;
        t.Registered = false;
        // During an update only the flag is cleared, as taking an entry out would shift the
        // indexes and skip a tween. The sweep at the end of Update drops it.
        if (!updating) { active.Remove(t); added.Remove(t); }
    }

    public void Update(float dt, float unscaledDt)
    {
        if (added.Count > 0)
        {
            // Merged before the loop, so a tween created by a callback during this update waits
            // for the next one.
            active.AddRange(added);
            added.Clear();
        }
        updating = true;
        try
        {
            for (int i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (!t.Registered || !t.IsActive) continue;
                t.Advance(t.IgnoreTimeScale ? unscaledDt : dt);
            }
        }
        finally { updating = false; }
        active.RemoveAll(t => !t.Registered || !t.IsActive);
        added.RemoveAll(t => !t.Registered || !t.IsActive);
    }

    /// <summary>
    /// Ids compare by value, so equal strings match; links and targets must be the same object.
    /// </summary>
    static bool Matches(Tween t, object key) =>
        Equals(t.Id, key) || ReferenceEquals(t.Link, key) || ReferenceEquals(t.Target, key);

    public int Kill(object key, bool complete)
    {
        int n = 0;
        // Works on a copy because Kill runs callbacks and removes entries from the lists.
        foreach (var t in Snapshot())
            if (t.IsActive && Matches(t, key)) { t.Kill(complete); n++; }
        return n;
    }

    public bool IsTweening(object key)
    {
        foreach (var t in Snapshot())
            if (t.IsPlaying && Matches(t, key)) return true;
        return false;
    }

    public void KillAll()
    {
        foreach (var t in Snapshot()) t.Kill();
        active.Clear();
        added.Clear();
    }

    List<Tween> Snapshot()
    {
        var l = new List<Tween>(active.Count + added.Count);
        l.AddRange(active);
        l.AddRange(added);
        return l;
    }
}
