using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Qz.Hotfix;
using Velmor.UserData;

namespace Velmor.Game.Tests.Session;

/// <summary>
/// The client's records are one set: every service reads and writes through it, and a reset
/// leaves nothing of an earlier player behind.
/// </summary>
[Collection(SessionCollection.Name)]
public class ClientRecordsTests
{
    /// <summary>
    /// Static fields of the user-data layer that are not the player's records, each with the reason.
    /// Anything else static and writable there is a record kept outside the set.
    /// </summary>
    static readonly Dictionary<string, string> KeptOutside = new()
    {
        ["ClientRecords.shared"] = "the program's set itself",
        ["ClientRecords.flow"] = "a flow's own set (tests side by side)",
        ["ClientRecords.anyFlowSet"] = "whether any flow opened a set of its own",
        ["ApiHandler.<Instance>k__BackingField"] = "the network handler the main scene installs",
        ["ApiHandler.fallback"] = "the network handler used before the main scene installs one",
        ["DevelopSettingService.<entity>k__BackingField"] = "the developer record on the device, read before any login",
        ["LocalSaveDataService.stored"] = "the device record, which outlives logins",
        ["LocalSaveDataService.flowRecord"] = "a flow's own device record (tests side by side)",
        ["LocalSaveDataService.anyFlowRecord"] = "whether any flow was given a device record of its own",
        ["LocalSaveDataService.preload"] = "the device record before it is loaded",
        ["LoginService.stateHide"] = "the server's review switch from the URL list, set before the login",
        ["TutorialService.<SkipMode>k__BackingField"] = "the developer's switch to skip the tutorial",
        ["TutorialService.phaseDict"] = "the registry of the tutorial's phase types",
        ["JewelShopService.<iapWrapper>k__BackingField"] = "the platform's store the program installs once",
        ["JewelShopService.dic"] = "the fixed table of purchase processors by row type",
    };

    static IEnumerable<Type> LayerTypes() =>
        typeof(ClientRecords).Assembly.GetTypes().Where(t => t.Namespace == typeof(ClientRecords).Namespace
            && !t.IsDefined(typeof(CompilerGeneratedAttribute), false)
            && !(t.DeclaringType?.IsDefined(typeof(CompilerGeneratedAttribute), false) ?? false));

    // the patch layer's bridge fields are the weaver's, not the layer's
    static IEnumerable<FieldInfo> StaticFields(Type t) =>
        t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && !f.Name.StartsWith(PatchContract.BridgePrefix, StringComparison.Ordinal)
                && !f.Name.StartsWith(PatchContract.CtorPrefix, StringComparison.Ordinal));

    // a value a field can hold for good without being anybody's record
    static bool Unchanging(FieldInfo f)
    {
        if (!f.IsInitOnly) return false;
        var t = f.FieldType;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Type) || typeof(Delegate).IsAssignableFrom(t)
            || (t.IsGenericType && t.GetGenericTypeDefinition().Name.StartsWith("IReadOnly", StringComparison.Ordinal))
            || (t.IsArray && (t.GetElementType()!.IsPrimitive || t.GetElementType()!.IsValueType));
    }

    static string Name(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";

    [Fact]
    public void NoServiceKeepsStateOutsideTheRecordSet()
    {
        var outside = LayerTypes().SelectMany(StaticFields)
            .Where(f => !Unchanging(f) && !KeptOutside.ContainsKey(Name(f)))
            .Select(Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.True(outside.Count == 0, "static state outside ClientRecordSet: " + string.Join(", ", outside));
        // the table names fields that exist, so an entry cannot outlive its field
        var all = LayerTypes().SelectMany(StaticFields).Select(Name).ToHashSet();
        Assert.DoesNotContain(KeptOutside.Keys, k => !all.Contains(k));
    }

    [Fact]
    public void EveryServicesPartIsInTheSetAndAFreshSetHasNoRecord()
    {
        // a service with a part of the records reaches it through the set's member of its own name
        var parts = typeof(ClientRecordSet).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Select(f => f.FieldType).ToHashSet();
        var owners = LayerTypes().Where(t => t.Name == "Records" && t.DeclaringType != null).ToList();
        Assert.NotEmpty(owners);
        var missing = owners.Where(t => !parts.Contains(t)).Select(t => t.DeclaringType!.Name).ToList();
        Assert.True(missing.Count == 0, "parts missing from ClientRecordSet: " + string.Join(", ", missing));

        using var isolated = ClientRecords.Isolate();
        Assert.Null(CoreDataService.entity);
        Assert.Equal(0, CoreDataService.coin);
        Assert.Null(FarmService.entity);
        Assert.Equal(long.MaxValue, SyncService.requestTime);
        Assert.Null(ClientRecords.One);
    }

    // every object reachable from a root, through fields, collections and listeners
    static HashSet<object> Reachable(IEnumerable<object> roots)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var todo = new Stack<object>(roots.Where(r => r != null));
        while (todo.Count > 0)
        {
            var o = todo.Pop();
            var t = o.GetType();
            if (t.IsPrimitive || t.IsEnum || o is string || o is Type || o is MemberInfo || o is Assembly) continue;
            if (!t.IsValueType && !seen.Add(o)) continue;
            if (o is Delegate d)
            {
                foreach (var one in d.GetInvocationList()) if (one.Target != null) todo.Push(one.Target);
                continue;
            }
            if (o is IEnumerable items && t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            {
                foreach (var item in items) if (item != null) todo.Push(item);
                continue;
            }
            if (t.Namespace?.StartsWith("Velmor", StringComparison.Ordinal) != true && !(t.IsValueType && t.IsGenericType)) continue;
            for (var at = t; at != null; at = at.BaseType)
                foreach (var f in at.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.GetValue(o) is { } v) todo.Push(v);
        }
        return seen;
    }

    [Fact]
    public void AfterAResetAndAnotherPlayersLoginNoServiceAnswersWithTheFirstPlayersRecords()
    {
        using var rig = new UserGameDataServiceTests.Rig();
        var (gameA, oneA, twoA) = UserGameDataServiceTests.LoginPayload(level: 4);
        UserGameDataService.gameData = gameA;
        UserGameDataService.userData1 = oneA;
        UserGameDataService.userData2 = twoA;
        // player A plays a little: caches and listeners are made from A's records
        CoreDataService.AddCoin(5);
        ItemListService.AddItemWithoutCheck(100, 1);
        CoreDataService.OnCoinCountChanged += (_, _, _) => { };
        TutorialService.OnFinished += () => Assert.Fail("an earlier player's tutorial listener ran");
        // (an empty array read from the wire is the runtime's one shared empty array, nobody's record)
        var ofA = Reachable(new object[] { gameA, oneA, twoA }).Where(o => o is not Array { Length: 0 }).ToHashSet(ReferenceEqualityComparer.Instance);
        var setA = ClientRecords.Current;

        ClientRecords.Reset();
        Assert.NotSame(setA, ClientRecords.Current);
        var (gameB, oneB, twoB) = UserGameDataServiceTests.LoginPayload(level: 6);
        oneB.coreData.coin = 9;
        oneB.itemList.items[100] = 1;
        UserGameDataService.gameData = gameB;
        UserGameDataService.userData1 = oneB;
        UserGameDataService.userData2 = twoB;

        // what the services answer is B's
        Assert.Equal((6, 9, 1), (CoreDataService.level, CoreDataService.coin, ItemListService.CountItem(100)));
        Assert.Same(oneB.coreData, CoreDataService.entity);
        Assert.Same(oneB.farmData, FarmService.entity);
        Assert.Same(twoB.bonusCampaign, BonusCampaignService.entity);
        Assert.Same(gameB, ClientRecords.Game);

        // and nothing the set or any static of the layer holds leads to one of A's objects
        var roots = new List<object> { ClientRecords.Current };
        roots.AddRange(LayerTypes().Where(t => !t.ContainsGenericParameters).SelectMany(StaticFields)
            .Where(f => Name(f) is not "ClientRecords.shared" and not "ClientRecords.flow").Select(f => f.GetValue(null)).Where(v => v != null)!);
        var leaked = Reachable(roots).Where(ofA.Contains).Select(o => o.GetType().Name).Distinct().ToList();
        Assert.True(leaked.Count == 0, "still held after the reset: " + string.Join(", ", leaked));
        // A's records are all still in A's set, which nothing reaches any more
        Assert.Contains(oneA.coreData, Reachable(new[] { setA }));
    }

    [Fact]
    public void FlowsWithSetsOfTheirOwnNeverSeeEachOthersRecordsNorTheProgramsSet()
    {
        using var rig = new UserGameDataServiceTests.Rig();
        CoreDataService.entity = new CoreData { coin = 1 };
        var program = ClientRecords.Current;
        using var both = new Barrier(2);
        int Play(int coin)
        {
            using var own = ClientRecords.Isolate();
            CoreDataService.entity = new CoreData { coin = coin };
            both.SignalAndWait();          // both flows have set their player
            ClientRecords.Reset();         // a reset inside a flow replaces only that flow's set
            CoreDataService.entity = new CoreData { coin = coin * 10 };
            both.SignalAndWait();
            return CoreDataService.coin;
        }
        var a = Task.Run(() => Play(2));
        var b = Task.Run(() => Play(3));
        Assert.Equal((20, 30), (a.Result, b.Result));
        // the program's set was neither replaced nor changed, and the scope handed it back
        Assert.Same(program, ClientRecords.Current);
        Assert.Equal(1, CoreDataService.coin);
    }
}
