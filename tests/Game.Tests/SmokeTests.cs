/*
 * Checks that GameInfo can be used and gives the expected name.
 */
namespace Velmor.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void GameLoads() => Assert.Equal("Velmor", GameInfo.Name);
}
