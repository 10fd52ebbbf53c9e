/*
 * Checks that the engine can be used and reports its name.
 */
namespace Velmor.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineLoads() => Assert.Equal("Velmor Engine", EngineInfo.Name);
}
