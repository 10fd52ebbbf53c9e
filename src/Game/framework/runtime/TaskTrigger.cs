using Qz.Mono;
using Velmor.Engine;
using Velmor.Platform;

namespace Qz.tool;

/// <summary>A stored call: a function and the arguments to give it.</summary>
public class TaskFunction
{
    public readonly Action<object[]> fun;
    public readonly object[] objs;

    public TaskFunction(Action<object[]> fun, params object[] objs)
    {
        this.fun = fun;
        this.objs = objs;
    }

    public void Excute() => fun?.Invoke(objs);
}

/// <summary>
/// Runs a stored call once: after some seconds of frame time, or on the first frame in which a
/// condition holds. Driven by the per-frame dispatch, where it is registered only while it has
/// work; the priority of the latest <see cref="Add(TaskFunction, Func{bool}, int)"/> applies to
/// the whole scheduler. Main thread only.
/// </summary>
public static class TaskTrigger
{
    public const string Tag = "TaskTrigger";

    public class Task
    {
        public readonly Func<bool> trigger;
        public readonly TaskFunction task;
        internal readonly int id;

        public Task(Func<bool> trigger, TaskFunction task, int id)
        {
            this.trigger = trigger;
            this.task = task;
            this.id = id;
        }
    }

    /// <summary>A condition that counts frame time down and holds once it is below zero.</summary>
    public class TimeTrigger
    {
        public float clock;

        public TimeTrigger(float clock)
        {
            this.clock = clock;
        }

        public bool Trigger()
        {
            clock -= Time.deltaTime;
            return clock < 0f;
        }
    }

    sealed class State
    {
        public readonly List<Task> list = new();
        public int next_id;
    }

    // One scheduler per engine world (the program has one; each headless test its own).

    static State Current => PerWorld<State>.Current;

    /// <summary>The pending tasks in the order they were added.</summary>
    public static IReadOnlyList<Task> list => Current.list;

    /// <summary>Schedules the call for the frame in which the frame time since now first passes <paramref name="seconds"/>.</summary>
    public static int Add(TaskFunction fun, float seconds, int priority) => Add(fun, new TimeTrigger(seconds).Trigger, priority);

    /// <summary>Schedules the call for the first frame in which the condition holds; returns the task's id.</summary>
    public static int Add(TaskFunction fun, Func<bool> trigger, int priority)
    {
        var s = Current;
        // Ids are counted, never reused within a run, so removing one task never takes another.
        var task = new Task(trigger, fun, ++s.next_id);
        s.list.Add(task);
        UpdateManager.Regist(Update, priority);
        return task.id;
    }

    /// <summary>Removes every pending task with the id; an unknown id does nothing.</summary>
    public static void Remove(int id)
    {
        var l = Current.list;
        for (int i = l.Count - 1; i >= 0; i--)
        {
            if (i < l.Count && l[i].id == id) RemoveTask(i);
        }
    }

    /// <summary>Removes the task at the index; the scheduler leaves the per-frame dispatch when none is left.</summary>
    public static void RemoveTask(int index)
    {
        var l = Current.list;
        if (index < 0 || index >= l.Count) return;
        l.RemoveAt(index);
        if (l.Count == 0) UpdateManager.Unregist(Update);
    }

    /// <summary>Drops every pending task (the per-frame step stays registered until the next change).</summary>
    public static void Clear() => Current.list.Clear();

    /// <summary>
    /// The per-frame step: every pending task's condition is tested once, from the last added to
    /// the first; a task whose condition holds is removed and then run. Tasks added during the walk
    /// are first tested next frame. A failing call ends the walk; the tasks not yet tested are
    /// tested again next frame.
    /// </summary>
    public static void Update(float delta)
    {
        var l = Current.list;
        if (l.Count == 0) return;
        var snapshot = l.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--)
        {
            var t = snapshot[i];
            // A task removed by an earlier call of this walk is not tested.
            int at = l.IndexOf(t);
            if (at < 0) continue;
            if (t.trigger == null || !t.trigger()) continue;
            at = l.IndexOf(t);
            if (at >= 0) RemoveTask(at);
            t.task?.Excute();
        }
    }
}

/// <summary>
/// Calls queued from any thread, run in order by whoever drains the queue with
/// <see cref="Update"/>, on that thread. The lock covers only the queue itself, so a running call
/// may queue further calls; they wait for the next drain.
/// </summary>
public class ThreadDelegate
{
    readonly Queue<TaskFunction> queue = new();

    public void Add(TaskFunction call)
    {
        lock (queue) queue.Enqueue(call);
    }

    /// <summary>Runs every call queued so far. A failing call is logged; the calls after it still run.</summary>
    public void Update()
    {
        TaskFunction[] calls;
        lock (queue)
        {
            if (queue.Count == 0) return;
            calls = queue.ToArray();
            queue.Clear();
        }
        foreach (var c in calls)
        {
            try
            {
                c?.Excute();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
