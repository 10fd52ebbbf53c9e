using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;

namespace Velmor.Main.Farm;

/// <summary>The station on a farm; a tap opens the station popup (the visited player's on a visited farm).</summary>
public partial class FarmStation : FarmTouchObject
{
    public SortingGroup sortingGroup;
    public SpriteRenderer stationRenderer;
    public Sprite brokenSprite, repairingSprite, readySprite;

    public override int sortingOrder => sortingGroup != null ? sortingGroup.sortingOrder : 0;

    public override void Touch()
    {
        base.Touch();
        if (FarmManager.IsFriendFarm) FarmRoutes.Run(FarmRoutes.ShowOtherStationPopup, nameof(FarmRoutes.ShowOtherStationPopup));
        else FarmRoutes.Run(FarmRoutes.ShowStationPopup, nameof(FarmRoutes.ShowStationPopup));
    }
}

/// <summary>A train on the farm's rails: a locomotive and its cars, their wheels and the vapour.</summary>
public partial class FarmTrain : OndraBehaviour
{
    public SpriteRenderer locomotive;
    public readonly List<SpriteRenderer> cars = new();
    public readonly List<Transform> wheels = new();
    public SpriteRenderer vapour;
    public Sprite[] vapourFrames = Array.Empty<Sprite>();
    public Sprite locomotiveLeft, locomotiveRight, carEmptyLeft, carEmptyRight, carLoadedLeft, carLoadedRight;
}
