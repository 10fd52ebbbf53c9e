using System.Collections;
using Qz.tool;
using Velmor.Engine;

namespace Qz.Ondra;

/// <summary>
/// A named request channel to the Java side. Requests go out as JSON text, fire-and-forget
/// (task id -1) or as a waitable <see cref="Task"/> (ids 1, 2, 3 ... per channel, never reused);
/// answers come back through <see cref="OndraInteraction"/> by receiver name and task id.
/// </summary>
public abstract class OndraHandle
{
    /// <summary>Id of the next task.</summary>
    public int task_id;

    /// <summary>Pending tasks in the order they were sent.</summary>
    public List<Task> list_task;

    protected OndraHandle(bool auto_regist)
    {
        task_id = 1;
        list_task = new List<Task>();
        if (auto_regist) OndraInteraction.Regist(this);
    }

    public virtual void Dispose()
    {
    }

    /// <summary>The receiver name the channel is registered under.</summary>
    public abstract string GetReciever();

    /// <summary>An answer that no task took: unsolicited, fire-and-forget, or refused by its task's callback.</summary>
    public abstract void OnResponse(IDictionary result, string error);

    /// <summary>Sends <paramref name="param"/> without waiting (task id -1).</summary>
    public void Request(IDictionary param, bool ui_thread)
    {
        OndraEntry.Request(GetReciever(), -1, PlainJson.Write(param), ui_thread);
    }

    /// <summary>Sends <paramref name="param"/> under the next task id; yield the task to wait for its answer.</summary>
    public Task RequestTask(IDictionary param, Func<IDictionary, string, bool> callback, bool ui_thread)
    {
        int id = task_id;
        task_id = id + 1;
        var task = new Task(id, callback);
        list_task.Add(task);
        OndraEntry.Request(GetReciever(), id, PlainJson.Write(param), ui_thread);
        return task;
    }

    /// <summary>
    /// An answer for this channel: every pending task with the id completes (newest first) and is
    /// removed; unless one of their callbacks consumed it, the answer then goes to
    /// <see cref="OnResponse(IDictionary, string)"/>.
    /// </summary>
    public void OnResponse(int task_id, IDictionary result, string error)
    {
        bool consumed = false;
        if (task_id > 0)
        {
            for (int i = list_task.Count - 1; i >= 0; i--)
            {
                if (i >= list_task.Count) continue;
                var task = list_task[i];
                if (task.id != task_id) continue;
                list_task.RemoveAt(i);
                task.complete = true;
                if (task.callback == null) continue;
                try
                {
                    if (task.callback(result, error)) consumed = true;
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        if (!consumed) OnResponse(result, error);
    }

    public void Release()
    {
    }

    /// <summary>A request waiting for its answer; a step routine that yields it resumes once it is complete.</summary>
    public class Task : CustomYieldInstruction
    {
        public int id;
        public bool complete;

        /// <summary>Called with the answer; true when it consumed it. May be absent.</summary>
        public Func<IDictionary, string, bool> callback;

        public Task(int id, Func<IDictionary, string, bool> callback)
        {
            this.id = id;
            this.callback = callback;
        }

        public override bool keepWaiting => !complete;
    }
}

/// <summary>A channel whose receiver name and unsolicited-answer handler are given at construction.</summary>
public class CommonOndraHandle : OndraHandle
{
    public string reciever;

    /// <summary>Receives the answers no task took; may be absent.</summary>
    public Action<IDictionary, string> response;

    public CommonOndraHandle(string reciever, Action<IDictionary, string> response, bool auto_regist = true) : base(false)
    {
        this.reciever = reciever;
        this.response = response;
        if (auto_regist) OndraInteraction.Regist(this);
    }

    public override string GetReciever() => reciever;

    public override void OnResponse(IDictionary result, string error) => response?.Invoke(result, error);
}
