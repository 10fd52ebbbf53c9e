using Velmor.Engine;
using Velmor.Game.Tests.Production;
using Velmor.Main.Farm;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// A running farm left alone allocates nothing frame after frame: the characters walk, wait and
/// rest, the order slots and the other services tick, everything is drawn. (Allocated bytes are
/// counted exactly, unlike durations; the warm-up takes the costs of first calls.)
/// </summary>
[Collection(MainCollection.Name)]
public class SteadyFrameTests
{
    [Fact]
    public void A_steady_farm_frame_allocates_nothing_while_the_characters_go_about_their_day()
    {
        // the main scene over a new player's starting farm, its clock running with the frames
        using var rig = new ProductionRig();
        var driver = rig.Main.Driver;
        EngineRandom.InitState(7);
        var characters = FarmManager.Instance.playerFarm.CharacterMgr.GetCharacterList().Where(c => c.IsUnlock()).ToList();
        Assert.NotEmpty(characters);
        // what the characters were doing, frame by frame (in an array: watching allocates nothing either)
        var seen = new bool[16];
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rig.Now += 16;
                driver.Step(1f / 60f);
                for (int k = 0; k < characters.Count; k++) seen[(int)characters[k].State] = true;
            }
        }

        // two minutes of warm-up: every kind of step has run once and been compiled
        Run(7200);
        Array.Clear(seen);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(3600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(seen[(int)CharaState.MOVE_PROCESS], "nobody walked");
        Assert.True(seen[(int)CharaState.WAIT_PROCESS], "nobody waited");
    }
}
