using Velmor.Engine;
using Velmor.Main;

namespace Velmor.Game.Tests.Main;

/// <summary>What the tests read of the farm on the main scene.</summary>
internal static class MainFarmProbe
{
    /// <summary>The last frame drew the farm.</summary>
    public static bool FarmDrawn(EngineWorld world) =>
        MainScene.Instance != null && MainScene.Instance.Farm.IsReady;
}
