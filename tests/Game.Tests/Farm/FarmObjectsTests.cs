/*
 * Exercises the objects that stand on a farm: crops, facilities, expansion signboards, the station
 * with its trains, and the routing of taps. Each rig-based test writes the state it needs into the
 * login records through the edit callback, lets FarmRig build the farm from them, then moves the
 * device clock or steps frames and reads what the objects show. Times in the records are device
 * milliseconds, so a test can land exactly on an edge. Static hooks such as the routes and the
 * production callback are replaced for one test and put back afterwards.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Game.Tests.Session;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Farm;

[Collection(SessionCollection.Name)]
public class FarmObjectsTests
{
    const int Wheat = 100000;
    const int Barn = 301;

    /// <summary>
    /// Single makes a missing or doubled field fail here, before a test goes on with the wrong one.
    /// </summary>
    static CropDeco Field(FarmRig rig, int facilityId) => rig.Controller.GetCropList().Single(c => c.FacilityId == facilityId);

    /// <summary>
    /// A crop of 60 seconds changes at half time and at its end, and the edge belongs to the later
    /// stage: 29,999 ms is still stage 1, while 30,000 ms is stage 2. The ripe effect and the right
    /// to harvest arrive together at 60,000 ms.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(29_999, 1, false)]
    [InlineData(30_000, 2, false)]
    [InlineData(59_999, 2, false)]
    [InlineData(60_000, 3, true)]
    public void A_crop_grows_through_its_stages_at_their_time_edges(long offset, int stage, bool ripe)
    {
        // Filled in inside the callback, so the crop's times and the clock set further down count
        // from the same moment.
        long t0 = 0;
        using var rig = new FarmRig(edit: one =>
        {
            t0 = DateTimeUtil.DeviceUnixTime;
            var f = one.facilityList.facilities[101];
            (f.cropId, f.cropStartTime, f.cropEndTime) = (Wheat, t0, t0 + 60_000);
        });
        // The clock is set outright and followed by a step of zero length. An ordinary frame would
        // add its own time and carry the 29,999 and 59,999 cases over their edges.
        rig.Driver.DeviceClock = DateTimeOffset.FromUnixTimeMilliseconds(t0 + offset);
        rig.Driver.Step(0f);     // a frame that moves no clock
        var field = Field(rig, 101);
        Assert.Equal(stage, field.PlantObject.status);
        Assert.Equal(ripe, field.IsEffectEnabled);
        Assert.Equal(ripe, field.CanHarvest());
        Assert.False(field.CanPlant());
    }

    [Fact]
    public void A_ripe_field_is_harvested_by_a_press_and_a_swipe_over_the_next_one_then_replanted_at_stage_one()
    {
        long t0 = 0;
        using var rig = new FarmRig(edit: one =>
        {
            t0 = DateTimeUtil.DeviceUnixTime;
            foreach (var id in new[] { 101, 102 })
            {
                // The crop started a minute ago and ends now, so both fields are ripe from the
                // first frame.
                var f = one.facilityList.facilities[id];
                (f.cropId, f.cropStartTime, f.cropEndTime) = (Wheat, t0 - 60_000, t0);
            }
            one.coreData.coin = 1000;
        });
        rig.Step();
        var a = Field(rig, 101);
        var b = Field(rig, 102);
        // The pattern "is var wa" matches whatever the call returns; it serves to name the
        // position inside the expression, and the default branch is not taken. The 2 is the
        // field's size in tiles.
        var from = rig.Screen(GridCalculator.GetWorldPositionFromGridAndSize(a.GridPosition, 2) is var wa ? new Vector3(wa, 0) : default);
        var to = rig.Screen(GridCalculator.GetWorldPositionFromGridAndSize(b.GridPosition, 2) is var wb ? new Vector3(wb, 0) : default);
        // One drag covers both fields: the press starts on the first and the swipe passes over the
        // second. Each gives one wheat, which makes the count of 2 below.
        rig.Drag(from, to, steps: 10);
        Assert.Equal(FarmEventMode.NORMAL, rig.Controller.Mode);
        Assert.Equal(2, ItemListService.CountItem(Wheat));
        Assert.True(a.CanPlant() && b.CanPlant());
        Assert.False(a.PlantObject.ondraObject.activeSelf);
        Assert.True(a.Plant(Wheat, null));
        rig.Step();
        Assert.Equal(1, a.PlantObject.status);
    }

    /// <summary>
    /// An unfinished record whose end is exactly now counts as completed, not as building. Only the
    /// built flag moves the facility on to idle, or to production when a slot holds an item.
    /// </summary>
    public static TheoryData<bool, long, int, FacilityDeco.BuildState> BuildCases => new()
    {
        // built, end of the build from now (ms), item in slot 0, state
        { false, 60_000, 0, FacilityDeco.BuildState.BUILDING },
        { false, 0, 0, FacilityDeco.BuildState.COMPLETED },
        { true, 0, 0, FacilityDeco.BuildState.IDLE },
        { true, 0, 120001, FacilityDeco.BuildState.PRODUCTION },
    };

    [Theory]
    [MemberData(nameof(BuildCases))]
    public void A_facility_shows_its_build_state_from_its_record_and_the_clock(bool built, long end, int item, FacilityDeco.BuildState state)
    {
        using var rig = new FarmRig(edit: one =>
        {
            long now = DateTimeUtil.DeviceUnixTime;
            one.facilityList.facilities[Barn] = new FacilityData
            {
                buildCompleted = built, buildStartTime = now - 1000, buildEndTime = now + end,
                slots = new List<FacilitySlotData> { new() { itemId = item, startTime = now, endTime = now + 600_000 }, new() },
                showcases = new List<int>(),
            };
        });
        var barn = (FacilityDeco)rig.Controller.DecoList.Single(d => d.FacilityId == Barn);
        rig.Step();
        Assert.Equal(state, barn.CurrentState);
        // The building picture stays up until the record is marked as built, so it shows in both
        // of the first two states, while the badge belongs to the completed state alone. The
        // production manager lists the barn only once the flag is set.
        Assert.Equal(state is FacilityDeco.BuildState.BUILDING or FacilityDeco.BuildState.COMPLETED, barn.buildSpriteObj.activeSelf);
        Assert.Equal(state == FacilityDeco.BuildState.COMPLETED, barn.buildCompleteIcon.activeSelf);
        Assert.Equal(built, rig.Farm.ProductionMgr.AnimalFacilities.Contains(barn));
    }

    [Fact]
    public void A_finished_slot_is_handed_to_the_showcase_icons_once()
    {
        long now = 0;
        using var rig = new FarmRig(edit: one =>
        {
            now = DateTimeUtil.DeviceUnixTime;
            one.facilityList.facilities[Barn] = new FacilityData
            {
                buildCompleted = true,
                slots = new List<FacilitySlotData> { new() { itemId = 120001, startTime = now, endTime = now + 1000 }, new() },
                showcases = new List<int>(),
            };
        });
        var barn = (FacilityDeco)rig.Controller.DecoList.Single(d => d.FacilityId == Barn);
        var finished = new List<Dictionary<int, int>>();
        // The callback is a static delegate, so the former one is kept and put back in the finally
        // block; otherwise later tests would go on adding to this list.
        var before = ProductionManager.OnProductionCompleted;
        ProductionManager.OnProductionCompleted = (_, items) => finished.Add(items);
        try
        {
        rig.Step();
        Assert.Empty(finished);
        // The clock lands exactly on the slot's end, which already counts as finished. Three
        // frames follow, so a slot handed over again on a later frame would show up as a second
        // entry.
        rig.Driver.DeviceClock = DateTimeOffset.FromUnixTimeMilliseconds(now + 1000);
        rig.Step(3);
        Assert.Single(finished);
        Assert.Equal(1, finished[0][120001]);
        Assert.Equal(1, barn.itemIconArea.Counts[120001]);
        Assert.Equal(new[] { 120001 }, barn.CompleteItems);
        }
        finally { ProductionManager.OnProductionCompleted = before; }
        // Time left is the end minus now, with no floor at zero: 1000 - 1500 gives -500.
        Assert.Equal(-500f, ProductionManager.GetTimeLeft(new FacilitySlotData { startTime = 0, endTime = 1000 }, 1500));
    }

    [Fact]
    public void The_farms_bubbles_build_badge_and_for_sale_sign_show_their_own_pictures()
    {
        using var rig = new FarmRig(level: 2);
        var station = EngineObject.FindObjectOfType<MyFarmStation>();
        Assert.NotNull(station);
        var facility = rig.Controller.DecoList.OfType<FacilityDeco>().First(f => f.buildCompleteIcon != null);
        var area = rig.Controller.ExpansionAreaList.First(a => a.signboardObject != null);
        var shown = new (string what, OndraObject holder, string[] pictures)[]
        {
            ("the station's bubble", station.stationBubble.ondraObject, new[] { "farm_bubble", "farm_bubble_mark" }),
            ("the build-complete badge", facility.buildCompleteIcon, new[] { "farm_build_complete" }),
            ("the expansion signboard", area.signboardObject, new[] { "farm_expansion_sign" }),
        };
        foreach (var (what, holder, pictures) in shown)
        {
            // Inactive children are included, since a bubble or badge may be hidden at this
            // moment. The names are compared in order, and a renderer without a sprite gives null,
            // which the message prints as "a blank".
            var drawn = holder.GetComponentsInChildren<SpriteRenderer>(true).Select(r => r.sprite?.name).ToArray();
            Assert.True(pictures.SequenceEqual(drawn), what + " draws " + string.Join(", ", drawn.Select(n => n ?? "a blank")));
        }
    }

    [Fact]
    public void Blocks_can_be_bought_next_to_open_land_at_their_level_for_the_next_expansions_price()
    {
        using var rig = new FarmRig(level: 2, edit: one => one.coreData.coin = 1000);
        var opened = new List<string>();
        // The override records the names of the routes that are asked for, so the test can see
        // which popup a touch leads to.
        using var routes = FarmRoutes.Override(new FarmRoutes.Overrides { opened = opened.Add });
        var near = rig.Controller.ExpansionAreaList.Single(a => a.ExpansionId == 1030050);     // level 2, beside the open middle
        var far = rig.Controller.ExpansionAreaList.Single(a => a.ExpansionId == 1000000);      // borders nothing open
        // Chosen next to open land, so its level is the only rule that holds it back, just as
        // distance is what holds back the far block.
        var high = rig.Controller.ExpansionAreaList.First(a => a.UnlockLevel > 2 && FarmUtil.IsExtendedAdjacent(a.ExpansionId));
        Assert.True(near.IsSignboardShown);
        Assert.False(far.IsSignboardShown || high.IsSignboardShown);
        Assert.Equal(300, FarmUtil.GetExpansionCoin());

        far.Touch();
        high.Touch();
        Assert.Equal(new[] { "farm_mes_expansion_unreached", "farm_mes_expansion_Insufficient_level" },
            FarmPanels.RecordedMessages.Select(m => m == MasterDataManager.Localize.GetText("farm_mes_expansion_unreached") ? "farm_mes_expansion_unreached" : "farm_mes_expansion_Insufficient_level"));
        near.Touch();
        Assert.Contains("ShowCheckExpandPopup", opened);

        // The purchase completes only with the server's answer, so the test pumps until the record
        // lists the block. The two frames after that give the farm time to remove the block's
        // object.
        near.Expansion();
        rig.H.Pump(() => FarmService.IsExpanded(1030050), "the expansion's answer");
        rig.Step(2);
        Assert.Equal(700, CoreDataService.coin);
        Assert.DoesNotContain(near, rig.Controller.ExpansionAreaList);
        // The variable still holds its reference; the comparison is true because the engine's
        // equality treats a destroyed object as null.
        Assert.True(near == null);
        Assert.Single(rig.H.Bodies("api/v1/farm/expand"));
        Assert.Equal(570, FarmUtil.GetExpansionCoin());
    }

    /// <summary>
    /// Calls the service directly, past the checks that a touch on the block goes through. The
    /// refusal has to come before the coins are taken, and the three frames give a request the
    /// chance to appear if one had been queued.
    /// </summary>
    [Fact]
    public void A_block_the_rules_refuse_is_neither_paid_nor_sent_when_asked_for_directly()
    {
        using var rig = new FarmRig(level: 2, edit: one => one.coreData.coin = 1000);
        var far = rig.Controller.ExpansionAreaList.Single(a => a.ExpansionId == 1000000);      // borders nothing open
        var high = rig.Controller.ExpansionAreaList.First(a => a.UnlockLevel > 2 && FarmUtil.IsExtendedAdjacent(a.ExpansionId));
        Assert.False(FarmService.Expansion(far.ExpansionId, null, null, null));
        Assert.False(FarmService.Expansion(high.ExpansionId, null, null, null));
        rig.Step(3);
        Assert.Equal(1000, CoreDataService.coin);
        Assert.False(FarmService.IsExpanded(far.ExpansionId) || FarmService.IsExpanded(high.ExpansionId));
        Assert.Empty(rig.H.Bodies("api/v1/farm/expand"));
    }

    /// <summary>
    /// The front wheel cases fit four frames over 55 units, 13.75 each: 399 leaves 14 after seven
    /// rounds, which is frame 1, and -10 wraps to 45, which is frame 3. The rear rods move through
    /// a longer cycle, reaching only step 3 at 55 and step 23 at 399. A negative x wraps to the
    /// upper end instead of giving a negative index.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(13.75f, 1, 0)]
    [InlineData(54.9f, 3, 3)]
    [InlineData(55f, 0, 3)]
    [InlineData(-10f, 3, 23)]
    [InlineData(399f, 1, 23)]
    public void Wheels_and_rods_follow_the_trains_x(float x, int front, int rear)
    {
        Assert.Equal(front, FarmLocomotive.FrontFrame(x));
        Assert.Equal(rear, FarmLocomotive.RearStep(x));
    }

    /// <summary>
    /// Sets the level to 10 as well as unlocking the station, so a test that wants another level
    /// must write it after this call, as the signboard test does with 12.
    /// </summary>
    static void Station(UserData1 one, params TrainData[] trains)
    {
        one.coreData.lv = 10;
        one.stationData = new StationData { station = new StationUnlockData { unlocked = true, unlockTime = 1 }, trains = trains.ToList() };
    }

    /// <summary>
    /// A train whose three cars each ask for one wheat.
    /// </summary>
    static TrainData Waiting(int index) => new()
    {
        index = index,
        items = Enumerable.Range(0, 3).Select(i => new TrainItem { index = i, itemId = Wheat, itemCount = 1 }).ToList(),
        rewardItem = new PresentData { presentType = 102, presentAmount = 50 },
    };

    [Fact]
    public void A_for_sale_sign_steps_aside_from_the_station_bubbles_within_its_block_and_no_nearer_the_farm()
    {
        using var rig = new FarmRig(edit: one =>
        {
            Station(one, Waiting(0), Waiting(1));
            one.coreData.lv = 12;
        });
        var spots = FarmStationBubble.Spots(FarmManager.GetFarm());
        Assert.NotEmpty(spots);
        var shown = rig.Controller.ExpansionAreaList.Where(a => a.IsSignboardShown).ToList();
        // A sign rests at local position zero within its block, so any other position means it was
        // moved aside.
        var moved = shown.Where(a => a.signboardObject.transform.localPosition != Vector3.Zero).ToList();
        // the blocks by the station: their middles lie under a bubble's spot (a reward's, a car's or the station's own)
        Assert.NotEmpty(moved);
        // a reward's bubble and the station's own stand clear of every sign; a car's too, but where the cars fill a block
        foreach (var block in shown)
        {
            var sign = block.signboardObject.GetComponent<SpriteRenderer>().bounds;
            // Spots flagged as main must be clear of every sign. The check further down covers all
            // spots, the cars' included, and allows one sign at most to overlap.
            Assert.False(spots.Any(s => s.main && s.spot.Overlaps(sign)), $"sign of {block.ExpansionId} at {block.signboardObject.transform.localPosition} under a reward's bubble");
        }
        Assert.True(shown.Count(b => spots.Any(s => s.spot.Overlaps(b.signboardObject.GetComponent<SpriteRenderer>().bounds))) <= 1, "signs under the cars' bubbles");
        foreach (var block in moved)
        {
            // The block's diamond reaches 300 to each side and 150 up and down, half of 5 * 120
            // and 5 * 60. A point is inside while the two shares add up to less than 1: (150, 60)
            // gives 0.5 + 0.4 = 0.9.
            var at = block.signboardObject.transform.localPosition;
            // inside the block's diamond (5 tiles of 120 x 60)
            Assert.True(MathF.Abs(at.X) / 300f + MathF.Abs(at.Y) / 150f < 1f, $"sign at {at}");
            // Measured at the moved place first, because the next line puts the sign back to its
            // rest position for the second measurement. A sign may stand beside the farm's objects
            // only if it did so before it was moved.
            bool besideThere = Velmor.Main.FarmFraming.IsSignBesideFarm(block);
            block.signboardObject.transform.localPosition = Vector3.Zero;
            Assert.True(!besideThere || Velmor.Main.FarmFraming.IsSignBesideFarm(block), "a sign stepped toward the farm's objects");
        }
    }

    [Fact]
    public void A_completed_station_lays_its_tracks_and_a_waiting_train_departs_and_arrives_along_its_track()
    {
        using var rig = new FarmRig(edit: one => Station(one, Waiting(0)));
        var station = EngineObject.FindObjectOfType<MyFarmStation>();
        Assert.NotNull(station);
        Assert.True(station.tracks[0].trackImage.activeSelf);        // train 1's rail
        Assert.False(station.tracks[2].trackImage.activeSelf);       // train 3 is locked at level 10
        var train = station.tracks[0].Train;
        Assert.NotNull(train);
        Assert.True(train.View.backImage.activeSelf);
        Assert.All(train.View.containers, c => Assert.False(c.LidShown));

        // The rest position is the origin of both runs: departure ends at MOVE_POSITION.X, and
        // arrival must come back to this x.
        var rest = train.transform.localPosition;
        train.DepartTrain();
        // Steps of 1/64 second add up without rounding, so 224 of them are exactly 3.5 seconds. By
        // then the train has covered at most 30% of the run, and a further 3.75 seconds bring it
        // to the end.
        rig.Driver.Step(224, 1f / 64f);     // 3.5 s: slow start
        Assert.InRange(train.transform.localPosition.X, rest.X, rest.X + MyFarmTrain.MOVE_POSITION.X * 0.3f);
        rig.Driver.Step(240, 1f / 64f);
        Assert.Equal(MyFarmTrain.MOVE_POSITION.X, train.transform.localPosition.X, 1);
        Assert.True(train.backLocomotive.Vapour.Puffs > 5);
        Assert.NotNull(train);     // its train is not away: it stays at the end of the run

        // Arrival is eased the other way round: after the same 3.5 seconds the train is already
        // within 30% of its rest position and then slows down. The steam comes from the front
        // locomotive here and from the back one on departure.
        train.ArriveTrain();
        rig.Driver.Step(224, 1f / 64f);     // 3.5 s: fast in
        Assert.InRange(train.transform.localPosition.X, rest.X, rest.X + MyFarmTrain.MOVE_POSITION.X * 0.3f);
        rig.Driver.Step(240, 1f / 64f);
        Assert.Equal(rest.X, train.transform.localPosition.X, 1);
        Assert.True(train.frontLocomotive.Vapour.Puffs > 5);
    }

    /// <summary>
    /// Touch is called on the object itself, so this covers the way from an object to its route and
    /// not the hit test on the screen. Each touch must open exactly one route.
    /// </summary>
    [Theory]
    [InlineData("house", "ShowPurlinPopup")]
    [InlineData("barn", "ShowAnimalPopup")]
    [InlineData("station", "ShowStationPopup")]
    public void Taps_reach_the_main_scenes_routing(string what, string route)
    {
        using var rig = new FarmRig(edit: one => Station(one, Waiting(0)));
        var opened = new List<string>();
        using var routes = FarmRoutes.Override(new FarmRoutes.Overrides { opened = opened.Add });
        FarmTouchObject target = what switch
        {
            "house" => rig.Deco(MasterDataManager.Setting.GetIntValue("purlin_deco_id")),
            "barn" => rig.Controller.DecoList.Single(d => d.FacilityId == Barn),
            _ => EngineObject.FindObjectOfType<FarmStation>(),
        };
        target.Touch();
        Assert.Equal(new[] { route }, opened);
    }
}
