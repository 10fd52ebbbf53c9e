/*
 * Calls the routes through a logged-in raw client and checks the status codes and, for the review,
 * the stored record as well. xUnit makes a new instance for each test case, so every case gets its
 * own server, which Dispose takes down again.
 */
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>The ad log and the review mark on the local server.</summary>
public sealed class SessionRoutesTests : IDisposable
{
    readonly ServerUnderTest server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Five rows keep the result at 2 and vary only the name; the last one, with result 1, covers a
    /// video not watched to the end.
    /// </summary>
    [Theory]
    [InlineData("REFRESH_ORDER", 2, 200)]
    [InlineData("shop", 2, 200)]
    [InlineData("INVALID", 2, 409)]
    [InlineData("NO_SUCH_VIDEO", 2, 409)]
    [InlineData(null, 2, 409)]
    [InlineData("FARM_CM", 1, 409)]
    public async Task AnAdLogNamesAKnownVideoWatchedToTheEnd(string kind, int result, int status)
    {
        using var client = server.Client();
        Assert.Null(await client.Login("ad-log"));
        var (raw, _) = await client.Call<AdLogReqApi, SessionResponse>(new AdLogReqApi { scenariaName = kind, result = result });
        Assert.Equal(status, raw.Status);
        // a refusal leaves the session usable
        var (after, _) = await client.Call<SyncApi, SyncApiResponse>(new SyncApi());
        Assert.Equal(200, after.Status);
    }

    [Fact]
    public async Task TheReviewMarkIsKeptForTheNextLogin()
    {
        using var client = server.Client();
        Assert.Null(await client.Login("reviewer"));
        // Read straight from the store before the call, so the true found afterwards can only come
        // from the review request.
        Assert.False(JsonUtil.ToObject<UserData2>(server.Server.Store.GetRecord(client.UserId, "userData2")).reviewData.isReviewed);
        var (raw, _) = await client.Call<ReviewCheckApi, SessionResponse>(new ReviewCheckApi());
        Assert.Equal(200, raw.Status);
        Assert.True(JsonUtil.ToObject<UserData2>(server.Server.Store.GetRecord(client.UserId, "userData2")).reviewData.isReviewed);
    }
}
