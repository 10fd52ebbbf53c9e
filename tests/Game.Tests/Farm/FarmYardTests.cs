using System.Numerics;
using Velmor.Engine;
using Velmor.Main.Farm;

namespace Velmor.Game.Tests.Farm;

/// <summary>
/// The farm's walkers stroll among its objects: every step a walker in the yard takes keeps its
/// feet inside the rectangle the objects are drawn in, and one placed far outside only steps nearer.
/// </summary>
[Collection(Velmor.Game.Tests.Session.SessionCollection.Name)]
public class FarmYardTests
{
    static float Outside(Rect r, Vector2 p) =>
        MathF.Max(0f, MathF.Max(r.xMin - p.X, p.X - r.xMax)) + MathF.Max(0f, MathF.Max(r.yMin - p.Y, p.Y - r.yMax));

    static Vector2 Feet(GridPos tile)
    {
        var p = GridCalculator.GridPositonToWorldPosition(tile);
        return new Vector2(p.X, p.Y - 30f);
    }

    [Fact]
    public void A_walkers_steps_keep_it_among_the_farms_objects_and_bring_one_from_outside_nearer()
    {
        using var rig = new FarmRig();
        var objects = Assert.IsType<Rect>(rig.Farm.ObjectsWorldRect());
        var walkers = rig.Farm.CharacterMgr;
        var walker = walkers.GetCharacterList().First(c => c.IsUnlock());
        var house = rig.Deco(Velmor.Master.MasterDataManager.Setting.GetIntValue("purlin_deco_id"));

        // beside the farmhouse, in the yard: a hundred walks end in the yard
        var start = GridCalculator.GetEnterGridPosition(1, house.GridPosition + new GridPos(house.GridSize + 1, 0), rig.Farm);
        Assert.True(Character.StandsInYard(rig.Farm, start), "the tile beside the farmhouse " + start + " is in the yard");
        for (int i = 0; i < 100; i++)
        {
            walkers.SetCharacterPosition(walker.CharacterId, start, false);
            var (step, count) = walker.GetMoveDirectionAndCount();
            var end = start + new GridPos(step.x * count, step.y * count);
            Assert.True(Character.StandsInYard(rig.Farm, end), "a walk from " + start + " ended at " + end + " outside the yard " + objects);
            if (count > 0) start = end;
        }

        // far from every object: its walks come nearer, never farther
        var far = GridCalculator.GetEnterGridPosition(1, new GridPos(10, 10), rig.Farm);
        Assert.False(Character.StandsInYard(rig.Farm, far));
        for (int i = 0; i < 20; i++)
        {
            walkers.SetCharacterPosition(walker.CharacterId, far, false);
            var (step, count) = walker.GetMoveDirectionAndCount();
            var end = far + new GridPos(step.x * count, step.y * count);
            Assert.True(count == 0 || Outside(objects, Feet(end)) <= Outside(objects, Feet(far)), "a walk from " + far + " went to " + end);
        }
    }
}
