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
    public class PoolImplement<T> : IPoolImplement<T> where T : RelationController
    {
        public RelationLink prefab;
        public Transform parent;

        public PoolImplement() { }

        public PoolImplement(RelationLink prefab, Transform parent)
        {
            this.prefab = prefab;
            this.parent = parent;
        }

        public T OnCreate()
        {
            if (!prefab) return null;
            var copy = EngineObject.Instantiate(prefab, parent, false);
            return RelationSerialize.SerializeClass(copy, typeof(T), null, true) as T;
        }

        public void OnActive(T t) => t?.Show();

        public void OnDeactive(T t) => t?.Hide();

        public void OnDestroy(T t)
        {
            if (t != null && t.gameobject) EngineObject.Destroy(t.gameobject);
        }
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

    public class PoolImplement<T> : IPoolImplement<T> where T : RelationController2
    {
        public RelationDictionary prefab;
        public Transform parent;

        public PoolImplement() { }

        public PoolImplement(RelationDictionary prefab, Transform parent)
        {
            this.prefab = prefab;
            this.parent = parent;
        }

        public T OnCreate()
        {
            if (!prefab) return null;
            var copy = EngineObject.Instantiate(prefab, parent, false);
            return RelationSerialize.SerializeClass(copy, typeof(T), null, true) as T;
        }

        public void OnActive(T t) => t?.Show();

        public void OnDeactive(T t) => t?.Hide();

        public void OnDestroy(T t)
        {
            if (t != null && t.gameobject) EngineObject.Destroy(t.gameobject);
        }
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
