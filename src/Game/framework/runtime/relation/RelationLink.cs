using Velmor.Engine;

namespace Qz.relation;

/// <summary>
/// An ordered list of scene objects on the root of a view, filled by the screen's author. A
/// <see cref="RelationController"/> bound to it takes its relation fields from these objects by
/// index (<see cref="Field"/>).
/// </summary>
public class RelationLink : OndraBehaviour
{
    /// <summary>Name of this link among the links on the same object.</summary>
    public string key = "default";

    public OndraObject[] objects = Array.Empty<OndraObject>();

    /// <summary>
    /// Marks a relation field of a controller: the linked object at <see cref="index"/> (an array
    /// field takes <see cref="array"/> consecutive objects from there); <see cref="serialize"/> lets
    /// a nested controller fill its own relation fields.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public class Field : System.Attribute
    {
        public int index;
        public int array;
        public bool serialize;

        public Field(int index = 0, int array = 0, bool serialize = true)
        {
            this.index = index;
            this.array = array;
            this.serialize = serialize;
        }
    }

    /// <summary>The linked object at the index, or null outside the list.</summary>
    public OndraObject GetRelationObject(int p)
    {
        if (objects == null || p < 0 || p >= objects.Length) return null;
        var go = objects[p];
        return go ? go : null;
    }

    /// <summary><paramref name="count"/> entries from <paramref name="p"/> (null where the list ends).</summary>
    public OndraObject[] GetRelationObjects(int p, int count)
    {
        var r = new OndraObject[Math.Max(0, count)];
        for (int i = 0; i < r.Length; i++) r[i] = GetRelationObject(p + i);
        return r;
    }

    public OndraObject[] GetRelationObjects() => objects;

    public T GetRelationComponent<T>(int p) where T : class
    {
        var go = GetRelationObject(p);
        return go ? go.GetComponent<T>() : null;
    }

    /// <summary>The component of <paramref name="type"/> on the linked object when it is a T.</summary>
    public T GetRelationComponent<T>(Type type, int p) where T : class
    {
        var go = GetRelationObject(p);
        return go && type != null ? go.GetComponent(type) as T : null;
    }

    public T[] GetRelationComponents<T>(int p, int count) where T : class
    {
        var r = new T[Math.Max(0, count)];
        for (int i = 0; i < r.Length; i++) r[i] = GetRelationComponent<T>(p + i);
        return r;
    }

    public RelationLink GetRelationLink(int p, string key) => GetRelationLink(GetRelationObject(p), key);

    /// <summary>The first link on the object whose key is <paramref name="key"/>, or null.</summary>
    public static RelationLink GetRelationLink(OndraObject go, string key)
    {
        if (!go) return null;
        foreach (var l in go.GetComponents<RelationLink>())
            if (l.key == key) return l;
        return null;
    }
}

/// <summary>
/// Keyed scene objects on the root of a view; several pairs may share a key. A
/// <see cref="RelationController2"/> bound to it takes each relation field from the objects named
/// like the field.
/// </summary>
public class RelationDictionary : OndraBehaviour
{
    public string key = "default";

    public Pair[] objects = Array.Empty<Pair>();

    public class Pair
    {
        public string key;
        public OndraObject obj;

        public Pair() { }

        public Pair(string key, OndraObject obj)
        {
            this.key = key;
            this.obj = obj;
        }
    }

    /// <summary>Marks a relation field of a controller; the objects are found by the field's own name.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public class Field : System.Attribute
    {
        public bool serialize;

        public Field(bool serialize = true)
        {
            this.serialize = serialize;
        }
    }

    /// <summary>
    /// The object of the first pair with the key; else the descendant at the path (names joined by
    /// '/'); else the first direct child of that name; else null.
    /// </summary>
    public OndraObject GetRelationObject(string p)
    {
        if (p == null) return null;
        if (objects != null)
            foreach (var pair in objects)
                if (pair != null && pair.key == p) return pair.obj ? pair.obj : null;
        var found = transform.Find(p);
        if (found) return found.ondraObject;
        foreach (Transform child in transform)
            if (child.name == p) return child.ondraObject;
        return null;
    }

    /// <summary>The objects of every pair with the key, in pair order.</summary>
    public OndraObject[] GetRelationObjects(string p)
    {
        var r = new List<OndraObject>();
        if (objects != null)
            foreach (var pair in objects)
                if (pair != null && pair.key == p) r.Add(pair.obj ? pair.obj : null);
        return r.ToArray();
    }

    public T GetRelationComponent<T>(string p) where T : class
    {
        var go = GetRelationObject(p);
        return go ? go.GetComponent<T>() : null;
    }

    public T[] GetRelationComponents<T>(string p) where T : class =>
        GetRelationObjects(p).Select(go => go ? go.GetComponent<T>() : null).ToArray();

    public RelationDictionary GetRelationDictionary(string k, string key) => GetRelationDictionary(GetRelationObject(k), key);

    public RelationDictionary[] GetRelationDictionarys(string k, string key) =>
        GetRelationObjects(k).Select(go => GetRelationDictionary(go, key)).ToArray();

    /// <summary>The first dictionary on the object whose key is <paramref name="key"/>, or null.</summary>
    public static RelationDictionary GetRelationDictionary(OndraObject go, string key)
    {
        if (!go) return null;
        foreach (var d in go.GetComponents<RelationDictionary>())
            if (d.key == key) return d;
        return null;
    }
}
