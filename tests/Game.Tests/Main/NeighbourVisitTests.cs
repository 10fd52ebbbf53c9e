using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.Testing;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// A player on a server whose data folder an older server left, with bare neighbours in it: after the start
/// a neighbour picked from the friends' list shows the farm and the title of its level, played through the robot.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class NeighbourVisitTests : IDisposable
{
    readonly string folder;
    readonly RoadGame game;

    public NeighbourVisitTests()
    {
        folder = NeighbourFarmTests.OldDataFolder().folder;
        game = new RoadGame(localBundles: true, (o, _) => o.DataFolder = folder);
        game.Enter();
    }

    public void Dispose()
    {
        game.Dispose();
        NeighbourFarmTests.DeleteFolder(folder);
    }

    [Fact]
    public void ANeighbourKeptFromAnOlderServerIsVisitedFromTheFriendsListWithTheFarmAndTitleOfItsLevel() =>
        PlayerScenarios.VisitFromFriendList(game);
}
