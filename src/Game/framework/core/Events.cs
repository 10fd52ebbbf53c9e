namespace Qz.tool;

/// <summary>A list of delegates kept sorted by priority, highest first; each delegate at most once.</summary>
public class EventFunc<T> where T : Delegate
{
    public class EventPriority
    {
        public T act;
        public int priority;

        public EventPriority(T act, int priority)
        {
            this.act = act;
            this.priority = priority;
        }
    }

    readonly List<EventPriority> list = new();

    public int Count => list.Count;

    public void Regist(T t, int priority)
    {
        var entry = Find(t);
        if (entry != null) entry.priority = priority;
        else list.Add(new EventPriority(t, priority));
        Sort();
    }

    public void Remove(T t)
    {
        var entry = Find(t);
        if (entry == null) return;
        list.Remove(entry);
        Sort();
    }

    /// <summary>A new array of the delegates, highest priority first.</summary>
    public T[] GetActions()
    {
        var r = new T[list.Count];
        for (int i = 0; i < r.Length; i++) r[i] = list[i].act;
        return r;
    }

    /// <summary>Calls <paramref name="action"/> for each delegate of a snapshot taken first.</summary>
    public void Invoke(Action<T> action)
    {
        if (action == null) return;
        foreach (var d in GetActions()) action(d);
    }

    /// <summary>Calls each delegate of a snapshot with the argument array bound to its parameters.</summary>
    public void InvokeWithParams(params object[] ps)
    {
        foreach (var d in GetActions())
        {
            try
            {
                d.DynamicInvoke(ps);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    public void Clear() => list.Clear();

    EventPriority Find(T t)
    {
        if (t == null) return null;
        foreach (var e in list)
            if (Equals(e.act, t)) return e;
        return null;
    }

    void Sort() => list.Sort((a, b) => b.priority.CompareTo(a.priority));
}

/// <summary>One priority-ordered delegate list per key.</summary>
public class EventBoardcast<TKey, TDelegate> where TDelegate : Delegate
{
    readonly Dictionary<TKey, EventFunc<TDelegate>> dic_delegate = new();

    public void RegistDelegate(TKey resp, TDelegate fun, int priority = 0)
    {
        if (fun == null) return;
        if (!dic_delegate.TryGetValue(resp, out var list))
        {
            list = new EventFunc<TDelegate>();
            dic_delegate[resp] = list;
        }
        list.Regist(fun, priority);
    }

    public void RemoveDelegate(TKey resp, TDelegate fun)
    {
        if (dic_delegate.TryGetValue(resp, out var list)) list.Remove(fun);
    }

    public void Broadcast(TKey resp, Action<TDelegate> action)
    {
        if (dic_delegate.TryGetValue(resp, out var list)) list.Invoke(action);
    }

    public EventFunc<TDelegate> GetDelegate(TKey resp) =>
        dic_delegate.TryGetValue(resp, out var list) ? list : null;

    public void RemoveAllDelegate() => dic_delegate.Clear();
}

/// <summary>Plain per-key handler lists, called newest first.</summary>
public class EventManager<T>
{
    readonly Dictionary<T, List<Action<object[]>>> dic = new();

    public List<Action<object[]>> GetFunList(T t)
    {
        if (!dic.TryGetValue(t, out var list))
        {
            list = new List<Action<object[]>>();
            dic[t] = list;
        }
        return list;
    }

    public void RegistEvent(T evt, Action<object[]> fun)
    {
        var list = GetFunList(evt);
        if (!list.Contains(fun)) list.Add(fun);
    }

    public void RemoveEvent(T evt, Action<object[]> fun) => GetFunList(evt).Remove(fun);

    /// <summary>
    /// Calls the key's handlers from the last registered to the first. The walk runs over a copy
    /// taken first, so a handler that adds or removes handlers changes the next call, never this one.
    /// </summary>
    public void CallEvent(T t, params object[] objs)
    {
        if (!dic.TryGetValue(t, out var list) || list.Count == 0) return;
        var snapshot = list.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--) snapshot[i]?.Invoke(objs);
    }
}
