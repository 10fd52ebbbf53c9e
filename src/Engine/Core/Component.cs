using System.Collections;

namespace Velmor.Engine;

/// <summary>A part attached to one <see cref="OndraObject"/>.</summary>
public abstract class Component : EngineObject
{
    OndraObject owner;

    internal void Attach(OndraObject go) => owner = go;

    /// <summary>The scene object this component is attached to.</summary>
    public OndraObject ondraObject => owner;

    public Transform transform => owner.transform;

    public override string name
    {
        get => owner.name;
        set => owner.name = value;
    }

    public string tag
    {
        get => owner.tag;
        set => owner.tag = value;
    }

    public bool CompareTag(string t) => owner.tag == t;

    public T GetComponent<T>() where T : class => owner.GetComponent<T>();
    public Component GetComponent(Type type) => owner.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => owner.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => owner.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => owner.GetComponentsInParent<T>(includeInactive);

    public bool SendMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        owner.SendMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        owner.BroadcastMessage(methodName, value, options);

    /// <summary>Called on the copy right after <see cref="EngineObject.Instantiate(OndraObject, Transform, bool)"/> copied this component's fields.</summary>
    protected internal virtual void OnCloned(Component source) { }

    internal Component MemberwiseCopy() => (Component)MemberwiseClone();
}

/// <summary>A component that can be switched on and off with <see cref="enabled"/>.</summary>
public abstract class Behaviour : Component
{
    internal bool enabledFlag = true;
    internal bool awakened;     // Awake has run
    internal bool live;         // OnEnable has run and OnDisable not since
    internal bool started;      // Start has run
    internal bool startQueued;
    internal int[] slots = { -1, -1, -1 };  // indexes in the update, late update and fixed update lists

    /// <summary>The own enabled flag; turning it off runs OnDisable, turning it on runs OnEnable.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || destroyed) return;
            enabledFlag = value;
            ondraObject.world.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => live && !destroyed;

    internal virtual void InvokeAwake() { }
    internal virtual void InvokeEnable() { }
    internal virtual void InvokeStart() { }
    internal virtual void InvokeDisable() { }
    internal virtual void InvokeDestroy() { }
    internal virtual void InvokeUpdate() { }
    internal virtual void InvokeLateUpdate() { }
    internal virtual void InvokeFixedUpdate() { }
    internal virtual void InvokePause(bool paused) { }
    internal virtual void InvokeFocus(bool focused) { }
    internal virtual void InvokeQuit() { }
    internal virtual void InvokeParentChanged() { }
    internal virtual void InvokeChildrenChanged() { }
}

/// <summary>
/// Base of the game's scripted components. Override the callbacks you need:
/// <c>Awake</c> (once, when the object is first active), <c>OnEnable</c>, <c>Start</c> (before the
/// first update it takes part in), <c>Update</c>, <c>LateUpdate</c>, <c>FixedUpdate</c> (every
/// 0.02 s of game time), <c>OnDisable</c>, <c>OnDestroy</c>, <c>OnApplicationPause</c>,
/// <c>OnApplicationFocus</c>, <c>OnApplicationQuit</c>. Only types that override Update,
/// LateUpdate or FixedUpdate are put in those per-frame lists.
/// </summary>
public abstract class OndraBehaviour : Behaviour
{
    internal List<Coroutine> routines;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>The object's parent changed.</summary>
    protected internal virtual void OnTransformParentChanged() { }
    /// <summary>A child was added to, removed from or reordered under the object.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    internal override void InvokeAwake() => Awake();
    internal override void InvokeEnable() => OnEnable();
    internal override void InvokeStart() => Start();
    internal override void InvokeDisable() => OnDisable();
    internal override void InvokeDestroy() => OnDestroy();
    internal override void InvokeUpdate() => Update();
    internal override void InvokeLateUpdate() => LateUpdate();
    internal override void InvokeFixedUpdate() => FixedUpdate();
    internal override void InvokePause(bool paused) => OnApplicationPause(paused);
    internal override void InvokeFocus(bool focused) => OnApplicationFocus(focused);
    internal override void InvokeQuit() => OnApplicationQuit();
    internal override void InvokeParentChanged() => OnTransformParentChanged();
    internal override void InvokeChildrenChanged() => OnTransformChildrenChanged();

    // ---- step routines ----

    /// <summary>
    /// Starts a step routine hosted by this component. Its first step runs inside this call; it
    /// stops when the object is deactivated or the component destroyed. Returns null (and logs)
    /// when the object is inactive.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => ondraObject.world.routines.Start(this, routine, null);

    /// <summary>Starts the instance method <paramref name="methodName"/> (returning IEnumerator, no parameter or one) as a routine.</summary>
    public Coroutine StartCoroutine(string methodName, object value = null)
    {
        var m = MessageMethods.Find(GetType(), methodName, value);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error(string.Format("Coroutine '{0}' couldn't be started: no such method on {1}", methodName, GetType().Name));
            return null;
        }
        var e = (IEnumerator)m.Invoke(this, m.GetParameters().Length == 0 ? null : new[] { value });
        return ondraObject.world.routines.Start(this, e, methodName);
    }

    public void StopCoroutine(Coroutine routine) => ondraObject.world.routines.Stop(this, routine);

    /// <summary>Stops the routine that runs this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine) => ondraObject.world.routines.Stop(this, routine);

    /// <summary>Stops every routine of this component started under that method name.</summary>
    public void StopCoroutine(string methodName) => ondraObject.world.routines.Stop(this, methodName);

    public void StopAllCoroutines() => ondraObject.world.routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls the named method after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => StartCoroutine(InvokeLater(methodName, time, -1f));

    public void InvokeRepeating(string methodName, float time, float repeatRate) => StartCoroutine(InvokeLater(methodName, time, repeatRate));

    public void CancelInvoke() => StopCoroutine(nameof(InvokeLater));

    IEnumerator InvokeLater(string methodName, float time, float repeat)
    {
        if (time > 0) yield return new WaitForSeconds(time);
        else yield return null;
        while (true)
        {
            SendMessage(methodName, null, SendMessageOptions.DontRequireReceiver);
            if (repeat <= 0) yield break;
            yield return new WaitForSeconds(repeat);
        }
    }
}
