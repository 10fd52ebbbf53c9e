/*
 * Sends likes between two clients of one test server and reads the outcome from the liked player's
 * inbox. Each test logs both clients in first, because Rename needs the user id and stored record
 * that exist only after a login. LikeNotes narrows the inbox to like entries, so the counts ignore
 * other messages. The first test follows one like through a retry, a refused repeat, two logins
 * and its receipt, and the second shows that a refused like leaves no entry.
 */
using Velmor.LocalServer.State;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>A like reaches the liked farm's owner as one inbox message, in the owner's language.</summary>
public sealed class FarmLikeNoteTests
{
    /// <summary>
    /// Reads the whole stored record, changes two fields and writes it back, so the rest of the
    /// player's data is kept. Leaving out farmPrivate writes false, which reopens a farm made
    /// private earlier.
    /// </summary>
    static async Task Rename(ServerUnderTest server, RawClient c, string name, bool farmPrivate = false)
    {
        var one = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData1Record));
        one.coreData.name = name;
        one.coreData.isFarmPrivate = farmPrivate;
        await server.Server.Store.PutRecords(c.UserId, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) });
    }

    static async Task<List<Inbox>> LikeNotes(RawClient c)
    {
        // Asks for the first 50 entries only, so a like entry further down would not be counted.
        var (raw, answer) = await c.Call<InboxShowApi, InboxShowApiResponse>(new InboxShowApi { count = 50, offset = 0, getAt = c.Now });
        Assert.Equal(200, raw.Status);
        return answer.inboxData.details.Where(e => e.type == WorldSetup.FarmLikedEntryType).ToList();
    }

    static Task<(RawAnswer raw, FarmLikeApiResponse answer)> Like(RawClient c, int owner) =>
        c.Call<FarmLikeApi, FarmLikeApiResponse>(new FarmLikeApi(owner) { likedAt = c.Now });

    [Fact]
    public async Task ALikeDeliversOneMessageToTheOwnerInTheOwnersLanguageAndARepeatOrRetryNone()
    {
        using var server = new ServerUnderTest();
        using var owner = server.Client();
        using var liker = server.Client();
        Assert.Null(await owner.Login("liked-owner"));
        Assert.Null(await liker.Login("liker"));
        await Rename(server, liker, "Marta");
        // the owner plays in Japanese
        Assert.Equal(200, (await owner.Call<LoginApi, LoginApiResponse>(new LoginApi { appVersion = owner.AppVersion, deviceDetail = "test", lang = "JA", platform = owner.Platform, loginTime = owner.Now })).raw.Status);
        Assert.Empty(await LikeNotes(owner));

        // the like's answer is lost: the same request again, marked as a retry, under the old session
        var flags = RawClient.FlagsOf(typeof(FarmLikeApi));
        var request = new FarmLikeApi(owner.UserId) { likedAt = liker.Now, t = liker.Now, userId = liker.UserId };
        // Sealed once with the key held now, so both posts carry the very same bytes and the
        // second is a true repeat.
        var body = RawClient.Seal(JsonUtil.ToJson(request), flags, liker.Key);
        var first = await liker.Post(flags.Path, body, flags);
        Assert.Equal(200, first.Status);
        Assert.Equal(200, (await liker.Post(flags.Path, body, flags, retry: true)).Status);
        // The raw posts leave the client on its old session, so the one in the first answer is
        // taken over before the next call.
        liker.TakeSession(JsonUtil.ToObject<FarmLikeApiResponse>(first.Json).session);
        // a second like the same day is refused
        Assert.Equal(409, (await Like(liker, owner.UserId)).raw.Status);

        // the owner's next login hands it over with the inbox
        var (_, login) = await owner.Call<LoginApi, LoginApiResponse>(new LoginApi { appVersion = owner.AppVersion, deviceDetail = "test", lang = "JA", platform = owner.Platform, loginTime = owner.Now });
        // Assert.Single fails on none and on two, so a retry that had stored a second message
        // would show up here.
        Assert.Equal("Martaさんがあなたの農場にいいね！しました", Assert.Single(login.gameData.inboxData.details, e => e.type == WorldSetup.FarmLikedEntryType).message);
        var note = Assert.Single(await LikeNotes(owner));
        Assert.Equal("Martaさんがあなたの農場にいいね！しました", note.message);
        Assert.Equal((0, 0), (note.presentType, note.presentCount));
        // read again, and at the next login, it is still the one message
        Assert.Single(await LikeNotes(owner));
        Assert.Null(await owner.Login("liked-owner"));
        // After this login the same entry reads in English, so its text is not fixed in the
        // language the owner had when the like arrived.
        Assert.Equal("Marta liked your farm!", Assert.Single(await LikeNotes(owner)).message);

        // read and closed: it leaves the inbox for the history
        Assert.Equal(200, (await owner.Call<InboxReceiveApi, InboxReceiveApiResponse>(new InboxReceiveApi
        {
            inboxIds = new[] { new InboxId { id = note.id, type = note.type } }, receivedAt = owner.Now,
        })).raw.Status);
        Assert.Empty(await LikeNotes(owner));
    }

    [Fact]
    public async Task ARefusedLikeOfAPrivateFarmDeliversNothing()
    {
        using var server = new ServerUnderTest();
        using var owner = server.Client();
        using var liker = server.Client();
        Assert.Null(await owner.Login("private-owner"));
        Assert.Null(await liker.Login("private-liker"));
        await Rename(server, owner, "Hidden", farmPrivate: true);
        await Rename(server, liker, "Peeker");

        var (raw, _) = await Like(liker, owner.UserId);
        Assert.Equal((409, 5001), (raw.Status, raw.ErrorCode));
        Assert.Empty(await LikeNotes(owner));
        // A login can hand over waiting messages, so the inbox is checked again after one.
        Assert.Null(await owner.Login("private-owner"));
        Assert.Empty(await LikeNotes(owner));
    }
}
