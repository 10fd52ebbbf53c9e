/*
 * Supplies the sample objects that the JSON tests write and read. Expected strings in the writer
 * tests spell out whole objects, so field names, their order and their starting values are part of
 * what is checked. A type's fields are expected in declaration order, and an inheriting type's own
 * keys come before those of its base. Renaming, moving or adding a public field here therefore
 * changes the expected text elsewhere.
 */
using Velmor.Serialization;

namespace Velmor.Game.Tests.Json;

// A representative set of bound types: every value kind, inheritance, the session property,
// write-only bases, one-argument constructors and a value type.

public enum Tint
{
    RED,
    GREEN = 5,
    /// <summary>
    /// Takes the value 6, because numbering continues from GREEN = 5.
    /// </summary>
    BLUE,
}

/// <summary>
/// No member has the value 0, so a Level field that is never set holds 0, which matches no name.
/// </summary>
public enum Level : byte
{
    LOW = 1,
    HIGH = 2,
}

[Bound]
public partial class Scalars
{
    public int i;
    public long l;
    public uint u;
    public short s;
    public byte b;
    public float f;
    public double d;
    public bool flag;
    public string text;
    /// <summary>
    /// This field and the three after it are missing from the JSON the writer tests expect, which
    /// ends with text. They cover a static, an internal, a marked and a const member.
    /// </summary>
    public static int ignoredStatic;
    internal int ignoredInternal;
    [NonSerialized] public int ignoredMarked;
    public const int IgnoredConst = 3;
}

[Bound]
public partial class Collections
{
    public List<int> ints;
    public int[] intArray;
    public List<string> strings;
    public Dictionary<int, int> counts;
    public Dictionary<int, Scalars> byId;
    public byte[] bytes;
    public List<Scalars> rows;
    public Scalars[] rowArray;
    public Dictionary<string, int> named;
    public int? maybe;
    public Tint tint;
    public Level level;
    public List<Tint> tints;
    /// <summary>
    /// Declared as object, so the declared type says nothing about the keys; a Scalars stored here
    /// is expected to be written with all of its own fields.
    /// </summary>
    public object loose;
    public long[] longs;
    public List<List<int>> nested;
}

[Bound]
public partial class IdRow
{
    public int id;
}

[Bound]
public partial class EnabledRow : IdRow
{
    public bool enabled;
}

[Bound]
public partial class CharaRow : EnabledRow
{
    public int sortOrder;
    public int charaType;
}

public class RowsBase<T>
{
    public T[] rows;
}

[Bound]
public partial class CharaRows : RowsBase<CharaRow>
{
}

[Bound]
public partial class SessionInfo
{
    public byte[] cryptoKey = new byte[16];
    public string sessionId;
}

[Bound]
public partial interface ISessionAnswer
{
    SessionInfo session { get; set; }
}

[Bound]
public partial class SessionAnswer : ISessionAnswer
{
    public SessionInfo session { get; set; }
}

[Bound]
public partial class LoginAnswer : SessionAnswer
{
    public string gameData;
    public Scalars extra;
}

[Bound]
public abstract partial class AbstractRequest
{
    /// <summary>
    /// Written last for inheriting requests: a LikeRequest gives likedUserId, likedAt, userId and
    /// then t.
    /// </summary>
    public long t;
}

[Bound]
public abstract partial class AbstractUserRequest : AbstractRequest
{
    public int userId;
}

[Bound]
public partial class LoginRequest : AbstractUserRequest
{
    public string appVersion = "2.1.0";
    public string lang;
}

[Bound]
public abstract partial class AbstractAction
{
    [NonSerialized] public int batchType;
    [NonSerialized] public string type;
    public long t;

    protected AbstractAction(int batchType, string type)
    {
        this.batchType = batchType;
        this.type = type;
    }
}

[Bound]
public partial class PlantAction : AbstractAction
{
    public int fieldId;
    public int cropId;

    public PlantAction() : base(1, "plant/create")
    {
    }
}

[Bound]
public partial class LikeRequest : AbstractUserRequest
{
    public int likedUserId;
    public long likedAt;

    public LikeRequest(int likedUserId)
    {
        this.likedUserId = likedUserId;
        // A fixed number keeps the written text the same on every run.
        likedAt = 777;
    }
}

[Bound]
public partial class ProfileRequest : AbstractUserRequest
{
    public int[] targetUserIds;

    public ProfileRequest(int[] targetUserIds)
    {
        this.targetUserIds = targetUserIds;
    }
}

[Bound]
public partial struct ErrorBody
{
    public string message;
}

[Bound]
public partial class Empty
{
}

/// <summary>Recursive: a tree of any depth.</summary>
[Bound]
public partial class Node
{
    public int value;
    public List<Node> children;
    /// <summary>
    /// May point back to its own node; writing such a cycle must end in an
    /// InvalidOperationException.
    /// </summary>
    public Node next;
}

[Bound]
public partial class WithBehaviour
{
    public int count;
}

// another partial part adds behaviour only
public partial class WithBehaviour
{
    public int Twice() => count * 2;
    int hidden;
}

/// <summary>Derives from a base in the game assembly whose kind fields are not serialised.</summary>
[Bound]
public partial class TestAction : Velmor.Net.Api.AbstractBatchAction
{
    public int x;

    public TestAction() : base(Velmor.Net.Api.BatchUpdateType.FarmUpdate, "test")
    {
    }
}

/// <summary>Derived from a bound type but not bound itself.</summary>
public class DerivedScalars : Scalars
{
    public int more;
}

/// <summary>Not bound at all.</summary>
public class Unbound
{
    public int a;
}

[Bound]
public partial class Keywords
{
    /// <summary>
    /// The @ only lets C# accept a keyword as a name, so the key is "class".
    /// </summary>
    public int @class;
    public string @event;
    public readonly int fixedValue = 4;
    public int Computed => @class * 2;
}
