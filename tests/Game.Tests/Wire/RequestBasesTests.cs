/*
 * Pins the base types that requests, batch actions and responses are built on. Small nested
 * subclasses stand on each base, and BeforeCreateJson is called directly to see which fields it
 * stamps: time, user id and the digest of the player's holdings. PlayerState supplies the player
 * data and DateTimeUtil.OverrideClock the time, both for the length of a test. Further tests use
 * reflection to fix the serialized keys and their order, and compare constants, paths and enum
 * numbers with literal values, so a change to the wire format has to be made here too.
 */
using System.Reflection;
using Velmor.Net.Api;
using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Wire;

public class RequestBasesTests
{
    /// <summary>
    /// Adds nothing, so what a test sees comes from the base. It also carries no path attribute,
    /// which the batch path test relies on.
    /// </summary>
    sealed class PlainRequest : AbstractUserIdApi
    {
    }

    sealed class HoldingsRequest : AbstractUpdatedStatusApi
    {
    }

    sealed class HarvestAction : UpdatedStatusAction
    {
        public HarvestAction() : base(BatchUpdateType.FarmUpdate, "plant-harvest")
        {
        }
    }

    /// <summary>
    /// Derives from the plain action base, not from UpdatedStatusAction, so it has a time stamp but
    /// no digest.
    /// </summary>
    sealed class MoveAction : AbstractBatchAction
    {
        public MoveAction() : base(BatchUpdateType.GeneralUpdate, "deco-move")
        {
        }
    }

    /// <summary>
    /// Spells out the text behind the default digest: three numbers, then six lists left empty, in
    /// fixed order. For 10, 20 and 30 it begins "xp=10|jewel=20|coin=30|items=|". Any change of
    /// order or separator changes the hash.
    /// </summary>
    static string DefaultHash(int xp, int jewel, int coin) =>
        HashUtil.CreateMD5($"xp={xp}|jewel={jewel}|coin={coin}|items=|decos=|profileIcons=|recipes=|nicknames=|costumes=");

    [Fact]
    public void StampsTimeUserAndDefaultDigest()
    {
        using var state = new PlayerState(xp: 10, jewel: 20, coin: 30, userId: 4242);
        using var clock = DateTimeUtil.OverrideClock(1_700_000_000_123);
        var request = new HoldingsRequest();
        request.BeforeCreateJson();
        Assert.Equal(1_700_000_000_123, request.t);
        Assert.Equal(4242, request.userId);
        // No raw status was set, so the digest is made from the player's current xp, jewels and
        // coins.
        Assert.Equal(DefaultHash(10, 20, 30), request.updatedStatus);
        Assert.Matches("^[0-9a-f]{32}$", request.updatedStatus);
        Assert.Null(request.updatedStatusRaw);
    }

    [Fact]
    public void SenderDigestIsHashedAndDropped()
    {
        using var state = new PlayerState(xp: 1).Items((7, 3));
        var request = new HoldingsRequest { updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 7 }) };
        // Must be computed before BeforeCreateJson, which sets updatedStatusRaw to null once it
        // has hashed it.
        var expected = HashUtil.CreateMD5(request.updatedStatusRaw.data);
        // holdings changing after the record was built do not alter it
        ItemListService.items.dic[7] = 99;
        request.BeforeCreateJson();
        Assert.Equal(expected, request.updatedStatus);
        Assert.Null(request.updatedStatusRaw);
    }

    [Fact]
    public void NoStoredUserGivesZero()
    {
        using var state = new PlayerState(userId: 0);
        // The preset 77 must be overwritten: the stored id wins even when it is 0.
        var request = new PlainRequest { userId = 77 };
        request.BeforeCreateJson();
        Assert.Equal(0, request.userId);
    }

    [Fact]
    public void ActionsKeepTheirOwnQueueTimes()
    {
        using var state = new PlayerState(xp: 3, jewel: 2, coin: 1);
        var first = new HarvestAction();
        var second = new MoveAction();
        var batch = new BatchFarmUpdateApi();
        // Each object is stamped under a different clock, so t must be the moment of its own call.
        // The batch comes 8.1 s after the first action and must not bring the earlier stamps up to
        // its own time.
        using (DateTimeUtil.OverrideClock(36_000_000)) first.BeforeCreateJson();
        using (DateTimeUtil.OverrideClock(36_003_000)) second.BeforeCreateJson();
        using (DateTimeUtil.OverrideClock(36_008_100)) batch.BeforeCreateJson();
        Assert.Equal((36_000_000, 36_003_000, 36_008_100), (first.t, second.t, batch.t));

        Assert.Equal(BatchUpdateType.FarmUpdate, first.GetBatchType());
        Assert.Equal("plant-harvest", first.type);
        Assert.Equal(DefaultHash(3, 2, 1), first.updatedStatus);
        Assert.Null(first.updatedStatusRaw);
        Assert.Equal(BatchUpdateType.GeneralUpdate, second.GetBatchType());
    }

    [Theory]
    [InlineData(typeof(BatchFarmUpdateApi), "api/v1/farm/update")]
    [InlineData(typeof(BatchProductionUpdateApi), "api/v1/productions/update")]
    [InlineData(typeof(BatchGeneralUpdateApi), "api/v1/general/update")]
    public void BatchRequestsAreCompressedAndEncrypted(Type type, string path)
    {
        var attribute = ApiPath.Of(Activator.CreateInstance(type));
        Assert.Equal((path, true, true), (attribute.Path, attribute.IsCompress, attribute.IsCrypt));
        Assert.True(typeof(AbstractBatchUpdateApi).IsAssignableFrom(type));
        // A type without the attribute gives null, not an exception.
        Assert.Null(ApiPath.Of(new PlainRequest()));
    }

    [Fact]
    public void BatchKindsHaveTheirNumbers()
    {
        // GetValues returns every member in numeric order, so an added, removed or renumbered kind
        // fails here.
        Assert.Equal(new[] { 1, 2, 9 }, Enum.GetValues<BatchUpdateType>().Select(v => (int)v));
    }

    // The keys the binding generator will take from each type: the session property, then the
    // public fields, own before base, in declaration order, without [NonSerialized] ones.
    public static TheoryData<Type, string> Shapes => new()
    {
        { typeof(AbstractApi), "t" },
        { typeof(AbstractUserIdApi), "userId,t" },
        { typeof(AbstractUpdatedStatusApi), "updatedStatus,updatedStatusRaw,userId,t" },
        { typeof(AbstractBatchUpdateApi), "actions,userId,t" },
        { typeof(BatchFarmUpdateApi), "actions,userId,t" },
        { typeof(BatchProductionUpdateApi), "actions,userId,t" },
        { typeof(BatchGeneralUpdateApi), "actions,userId,t" },
        { typeof(AbstractBatchAction), "t" },
        { typeof(UpdatedStatusAction), "updatedStatus,updatedStatusRaw,t" },
        { typeof(BatchActionValue), "type,action" },
        { typeof(SessionData), "cryptoKey,sessionId" },
        { typeof(ISessionResponse), "session" },
        { typeof(SessionResponse), "session" },
        { typeof(UpdatedStatus), "data" },
        { typeof(MaintenanceResponse), "maintenanceUrl,firstRelease" },
        { typeof(ResponseError), "message" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BoundTypesHaveExactlyTheirKeys(Type type, string keys)
    {
        // With inherit false an attribute on a base class does not count; every listed type must
        // carry its own.
        Assert.NotNull(type.GetCustomAttribute<BoundAttribute>(inherit: false));
        var found = new List<string>();
        // The session is a property, which the field walk below cannot find, so it is added by
        // hand and comes first.
        if (type.GetProperty("session") != null) found.Add("session");
        // Climbs from the type to its bases, which puts own fields before inherited ones:
        // BatchFarmUpdateApi gives actions, then userId, then t. Stopping at ValueType covers
        // structs, and an interface has no base type, so its walk ends after one round.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            // DeclaredOnly keeps an inherited field from being listed twice. Reflection promises
            // no order for fields, so they are sorted by metadata token, which follows declaration
            // order.
            found.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false))
                .OrderBy(f => f.MetadataToken)
                .Select(f => f.Name));
        }
        Assert.Equal(keys, string.Join(",", found));
        // nothing else public that a binding could take for a key
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name);
        // GetProperties includes inherited ones, so a public property added to any base class also
        // fails here.
        Assert.Equal(type.GetProperty("session") != null ? new[] { "session" } : Array.Empty<string>(), properties);
    }

    [Fact]
    public void NewSessionHasSixteenZeroBytesAndNoId()
    {
        var session = new SessionData();
        Assert.Equal(new byte[16], session.cryptoKey);
        Assert.Null(session.sessionId);
        session.sessionId = "secret-session";
        // Printing a session must not reveal its id, for instance when one ends up in a log
        // message.
        Assert.DoesNotContain("secret", session.ToString());
        Assert.Null(new SessionResponse().session);
    }

    [Fact]
    public void WaitMarkerFinishesOneFrameAfterStartOrAtCancel()
    {
        // The marker waits from creation on, even before its routine runs. The first MoveNext
        // yields null, which is one frame of waiting; the second ends the routine and clears
        // keepWaiting.
        var marker = new AsyncWaitApi();
        Assert.True(marker.keepWaiting);
        var routine = marker.ExecuteCoroutine(null, null);
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.True(marker.keepWaiting);
        Assert.False(routine.MoveNext());
        Assert.False(marker.keepWaiting);

        var cancelled = new AsyncWaitApi();
        // Cancelling clears the flag although the routine was never started, so code waiting on
        // the marker is released.
        cancelled.Cancel();
        Assert.False(cancelled.keepWaiting);
    }

    [Fact]
    public void HeaderNamesGoOnTheWireInLowerCase()
    {
        // The comparison is case-sensitive, so a name with a capital letter fails.
        Assert.Equal(
            "x-vora-client,x-vora-app-version,x-vora-platform,x-vora-session-id,x-vora-device-time,x-vora-retry," +
            "x-vora-error-code,x-vora-master-json-version,x-vora-asset-bundle-version",
            string.Join(",", ApiConstants.HeaderName.CLIENT, ApiConstants.HeaderName.APP_VERSION,
                ApiConstants.HeaderName.PLATFORM, ApiConstants.HeaderName.SESSION_ID, ApiConstants.HeaderName.DEVICE_TIME,
                ApiConstants.HeaderName.RETRY, ApiConstants.HeaderName.ERROR_CODE,
                ApiConstants.HeaderName.MASTER_JSON_VERSION, ApiConstants.HeaderName.ASSET_BUNDLE_VERSION));
        Assert.Equal((30, 4, 5, 3), (ApiConstants.TIME_OUT_SEC, ApiConstants.RETRY_SEC, ApiConstants.BATCH_FLUSH_SEC,
            ApiConstants.SITE_HEAD_TIME_OUT_SEC));
    }
}
