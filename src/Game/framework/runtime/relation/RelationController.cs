using Qz.tool;
using Velmor.Engine;

namespace Qz.relation;

/// <summary>
/// A controller of a view: bound once to the view's link, it then hears the view object's
/// notices (enable, disable, destroy, every frame) through a <see cref="RelationHook"/>.
/// </summary>
public abstract class RelationBase
{
    public const string Tag_Relation = "Relation";

    /// <summary>The view's scene object.</summary>
    public OndraObject gameobject { get; set; }

    public virtual void OnUpdate() { }

    public virtual void OnEnable() { }

    public virtual void OnDisable() { }

    public virtual void OnDestroy() { }

    /// <summary>Adds a hook to the view's object that forwards its notices here (each binding adds one).</summary>
    public void AddHook()
    {
        if (!gameobject) return;
        gameobject.AddComponent<RelationHook>().AddHook(this);
    }

    public void Show()
    {
        if (gameobject) gameobject.SetActive(true);
    }

    public void Hide()
    {
        if (gameobject) gameobject.SetActive(false);
    }
}

/// <summary>
/// The pool behind both controller kinds: copies the template under the parent, binds a
/// controller T to the copy, shows and hides views as they are taken and given back, and destroys
/// a view's object when the pool lets it go.
/// </summary>
public abstract class RelationPool<TTemplate, T> : IPoolImplement<T> where TTemplate : Component where T : RelationBase
{
    public TTemplate prefab;
    public Transform parent;

    protected RelationPool() { }

    protected RelationPool(TTemplate prefab, Transform parent)
    {
        this.prefab = prefab;
        this.parent = parent;
    }

    /// <summary>Binds a new controller to a fresh copy of the template.</summary>
    protected abstract T Bind(TTemplate copy);

    public T OnCreate()
    {
        if (!prefab) return null;
        var copy = EngineObject.Instantiate(prefab, parent, false);
        return Bind(copy);
    }

    public void OnActive(T t) => t?.Show();

    public void OnDeactive(T t) => t?.Hide();

    public void OnDestroy(T t)
    {
        if (t != null && t.gameobject) EngineObject.Destroy(t.gameobject);
    }
}

/// <summary>A controller of a <see cref="RelationLink"/>; its fields marked <see cref="RelationLink.Field"/> are filled by index.</summary>
public abstract class RelationController : RelationBase
{
    public RelationLink link;

    /// <summary>Called once the relation fields are filled: the controller's own set-up.</summary>
    public abstract void SerializeEnd(RelationLink link);

    public RelationLink GetObjectList() => link;

    /// <summary>Binds the controller to the link: fields (when asked), <see cref="SerializeEnd"/>, then the hook.</summary>
    public static void Serialize(RelationController obj, RelationLink link, bool serialize)
    {
        if (obj == null || !link) return;
        obj.gameobject = link.ondraObject;
        obj.link = link;
        if (serialize) RelationSerialize.AutoSerialize(obj, link);
        obj.SerializeEnd(link);
        obj.AddHook();
    }

    /// <summary>A pool of views copied from a link template, each with a bound controller T.</summary>
    public class PoolImplement<T> : RelationPool<RelationLink, T> where T : RelationController
    {
        public PoolImplement() { }

        public PoolImplement(RelationLink prefab, Transform parent) : base(prefab, parent) { }

        protected override T Bind(RelationLink copy) => RelationSerialize.SerializeClass(copy, typeof(T), null, true) as T;
    }
}

/// <summary>A controller of a <see cref="RelationDictionary"/>; its fields marked <see cref="RelationDictionary.Field"/> are filled by name.</summary>
public abstract class RelationController2 : RelationBase
{
    public RelationDictionary dic;

    public abstract void SerializeEnd(RelationDictionary dic);

    public RelationDictionary GetObjectDicationary() => dic;

    public static void Serialize(RelationController2 obj, RelationDictionary dic, bool serialize)
    {
        if (obj == null || !dic) return;
        obj.gameobject = dic.ondraObject;
        obj.dic = dic;
        if (serialize) RelationSerialize.AutoSerialize(obj, dic);
        obj.SerializeEnd(dic);
        obj.AddHook();
    }

    /// <summary>A pool of views copied from a dictionary template, each with a bound controller T.</summary>
    public class PoolImplement<T> : RelationPool<RelationDictionary, T> where T : RelationController2
    {
        public PoolImplement() { }

        public PoolImplement(RelationDictionary prefab, Transform parent) : base(prefab, parent) { }

        protected override T Bind(RelationDictionary copy) => RelationSerialize.SerializeClass(copy, typeof(T), null, true) as T;
    }
}

/// <summary>Forwards its object's notices to the controller it was given.</summary>
public class RelationHook : OndraBehaviour
{
    public RelationBase view;

    /// <summary>Stores the controller and tells it at once whether the view is active now.</summary>
    public void AddHook(RelationBase view)
    {
        this.view = view;
        if (view == null) return;
        if (ondraObject.activeInHierarchy) view.OnEnable();
        else view.OnDisable();
    }

    protected override void OnEnable() => view?.OnEnable();

    protected override void OnDisable() => view?.OnDisable();

    protected override void OnDestroy() => view?.OnDestroy();

    protected override void Update() => view?.OnUpdate();
}
