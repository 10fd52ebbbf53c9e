using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;

namespace Velmor.Game.Tests.Differential;

/// <summary>The starting records the action table and the walk start from, each reached as a player would have it at a login.</summary>
public enum StartKind
{
    NewPlayer,
    MidGame,
    LimitsReached,
    EventJoined,
    BoostActive,
    BonusCampaignOn,
}

public static class StartingRecords
{
    /// <summary>A new player, then past the tutorial (the server writes its outcome at the end call), logged in again.</summary>
    public static void PastTutorial(TwoSides s)
    {
        s.Login();
        var api = s.H.Manager.SendQueue<StoriesInit, SessionResponse>(new StoriesInit());
        s.H.Pump(() => !api.keepWaiting, "the tutorial's end");
        Assert.True(api.apiResponse.isSuccess, "the tutorial's end call failed");
        s.Login();
    }
}
