/*
 * Holds states under keys, keeps at most one of them current, and switches on request or when a
 * transition's condition turns true. Registering a state hands it its machine, through which it
 * reaches the shared content object. The caller drives it through Update: the current state runs
 * first, then the transitions filed under the current key are tested in the order they were added.
 * A switch calls leave on the old state before enter on the new one.
 */
namespace Qz.tool;

/// <summary>A state of a <see cref="StateMachine{TKey, TObj}"/>.</summary>
public abstract class StateBase<TKey, TObj>
{
    public StateMachine<TKey, TObj> state_machine;

    public StateMachine<TKey, TObj> GetStateMachine() => state_machine;

    public TObj GetContent() => state_machine == null ? default : state_machine.GetContent();

    public abstract void Update(float step);
    public abstract void OnStateEnter(object[] ps);
    public abstract void OnStateLeave();
    public abstract void OnEvent(object[] ps);
}

/// <summary>Keyed states with enter and leave calls and per-update transitions.</summary>
public class StateMachine<TKey, TObj>
{
    /// <summary>
    /// A null condition never fires. The state_param function runs only once its condition has
    /// held, and its result becomes the argument array of OnStateEnter.
    /// </summary>
    public class Transition
    {
        public TKey target;
        public Func<bool> condition;
        public Func<object[]> state_param;
    }

    public const string TAG = "StateMachine";

    readonly TObj content;
    readonly Dictionary<TKey, StateBase<TKey, TObj>> dic_state = new();
    readonly Dictionary<TKey, List<Transition>> dic_transition = new();
    /// <summary>
    /// Written only by the SetState overload that takes a key; Update picks the transition list by
    /// it.
    /// </summary>
    TKey state_def;
    StateBase<TKey, TObj> state_curr;

    public StateMachine(TObj content)
    {
        this.content = content;
    }

    public TObj GetContent() => content;

    public void Regist(TKey t, StateBase<TKey, TObj> state)
    {
        Debug.Log(() => "Regist State:" + TextForm.Of(t) + "   " + TextForm.Of(state), TAG);
        // A taken key is refused before anything changes, so the stored state and the new state's
        // state_machine stay as they were.
        if (dic_state.ContainsKey(t))
        {
            Debug.LogError("State Exsit", TAG);
            throw new Exception("State Exsit");
        }
        dic_state.Add(t, state);
        if (state != null) state.state_machine = this;
    }

    public void Remove(TKey t)
    {
        Debug.Log(() => "Remove State:" + TextForm.Of(t), TAG);
        if (!dic_state.Remove(t))
        {
            Debug.LogError("State Not Exsit", TAG);
            throw new Exception("State Not Exsit");
        }
    }

    public StateBase<TKey, TObj> GetState(TKey t) =>
        t != null && dic_state.TryGetValue(t, out var s) ? s : null;

    public T3 GetState<T3>(TKey t) where T3 : class => GetState(t) as T3;

    public void SetState(StateBase<TKey, TObj> state, params object[] ps)
    {
        Debug.Log(() => "SetState From:" + TextForm.Of(state_curr) + "   " + TextForm.Of(state), TAG);
        state_curr?.OnStateLeave();
        state_curr = state;
        state?.OnStateEnter(ps);
    }

    /// <summary>
    /// An unregistered key resolves to null: the old state is left and none is current. The key is
    /// stored after the switch, so OnStateEnter still sees the previous one in GetCurrStateDef.
    /// </summary>
    public void SetState(TKey t, params object[] ps)
    {
        SetState(GetState(t), ps);
        state_def = t;
    }

    public StateBase<TKey, TObj> GetCurrState() => state_curr;

    public T3 GetCurrState<T3>() where T3 : class => state_curr as T3;

    public TKey GetCurrStateDef() => state_def;

    public void AddTransition(TKey source, TKey target, Func<bool> condition, Func<object[]> param)
    {
        if (!dic_transition.TryGetValue(source, out var list))
        {
            list = new List<Transition>();
            dic_transition[source] = list;
        }
        list.Add(new Transition { target = target, condition = condition, state_param = param });
    }

    public void Update(float step)
    {
        if (state_curr == null) return;
        state_curr.Update(step);
        if (state_def == null || !dic_transition.TryGetValue(state_def, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            if (tr.condition != null && tr.condition())
                SetState(tr.target, tr.state_param());
        }
    }
}
