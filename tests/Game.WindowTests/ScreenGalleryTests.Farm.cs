using System.Numerics;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Popup.Inbox;
using Velmor.Popup.Order;
using Velmor.Popup.RequestEvent;
using Velmor.Popup.Social;
using Velmor.Popup.Station;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.WindowTests;

// The gallery's screens that need the farm in a given state, a visit, a parent popup or a wait:
// each opened the way the game opens it (a farm object's route, the parent popup's button, the
// farm manager's visit), with the data the running game holds or that a real answer would bring.
public sealed partial class ScreenGalleryTests
{
    /// <summary>A screen of the gallery: how it opens, when it is ready to be seen, how it goes again and the frames after.</summary>
    sealed record Screen(string name, Action open, Func<bool> ready = null, Action close = null, int settle = 4)
    {
        /// <summary>The screen is a popup (a station's menus are the station popup's): its picture must show one.</summary>
        public bool popup => name.Contains("Popup", StringComparison.Ordinal) || name.EndsWith("Confirm", StringComparison.Ordinal)
            || name.Contains("Station-", StringComparison.Ordinal);
    }

    static PlayerFarm Farm => FarmManager.PlayerFarm;
    static FarmDecoController Controller => Farm?.DecoContoroller;

    /// <summary>The first level from the player's whose next level unlocks decorations and recipes (else only decorations).</summary>
    static int UnlockingLevel()
    {
        int from = Math.Max(1, CoreDataService.level);
        for (int l = from; l < from + 30; l++)
            if (Velmor.Popup.LevelUpPopup.UnlockedDecos(l + 1).Count > 0 && Velmor.Popup.LevelUpPopup.UnlockedRecipes(l + 1).Count > 0) return l;
        for (int l = from; l < from + 30; l++)
            if (Velmor.Popup.LevelUpPopup.UnlockedDecos(l + 1).Count > 0) return l;
        return from;
    }

    /// <summary>The farm object nearest the middle of the screen (what a player would tap).</summary>
    static T NearestOnScreen<T>(IEnumerable<T> candidates) where T : Velmor.Engine.Component
    {
        var middle = new Vector2(ScreenUtil.WIDTH / 2f, ScreenUtil.HEIGHT / 2f);
        return candidates.Where(c => c != null).OrderBy(c => Vector2.Distance(ScreenPoint(c), middle)).FirstOrDefault();
    }

    /// <summary>
    /// The farm as it opens (framed whole clear of the HUD); when <paramref name="target"/> does not
    /// stand whole in the HUD's clear part there, scrolled just far enough to bring it in (to the
    /// middle of the screen when it is larger than that part), as a player drags it into view before
    /// tapping it.
    /// </summary>
    static T Focus<T>(T target) where T : Velmor.Engine.Component
    {
        FarmFraming.FrameFarm(underPopups: true);
        var clear = FarmFraming.ClearOfHud();
        var camera = FarmManager.FarmCamera;
        // a block for sale is seen by its sign
        Velmor.Engine.Component seen = target is ExpansionArea block && block.signboardObject != null && block.IsSignboardShown ? block.signboardObject.transform : target;
        var p = target.transform.position;
        var aim = new Vector2(p.X, p.Y);
        if (camera != null && BaseFarm.Union(null, seen) is Rect world)
        {
            var a = camera.WorldToScreenPoint(new System.Numerics.Vector3(world.xMin, world.yMin, 0));
            var b = camera.WorldToScreenPoint(new System.Numerics.Vector3(world.xMax, world.yMax, 0));
            var drawn = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            if (clear.Contains(new Vector2(drawn.xMin, drawn.yMin)) && clear.Contains(new Vector2(drawn.xMax, drawn.yMax))) return target;
            if (drawn.width < clear.width - 2 * FOCUS_MARGIN && drawn.height < clear.height - 2 * FOCUS_MARGIN)
            {
                // the screen's shift that brings the picture inside the clear part with a margin, as world units
                float Shift(float low, float high, float from, float to) =>
                    low < from + FOCUS_MARGIN ? from + FOCUS_MARGIN - low : high > to - FOCUS_MARGIN ? to - FOCUS_MARGIN - high : 0f;
                float perPixel = Farm.CameraCtrl.CameraSize / (Velmor.Engine.Screen.height / 2f);
                var middle = Farm.CameraCtrl.CameraFollowPos;
                aim = new Vector2(middle.X - Shift(drawn.xMin, drawn.xMax, clear.xMin, clear.xMax) * perPixel,
                    middle.Y - Shift(drawn.yMin, drawn.yMax, clear.yMin, clear.yMax) * perPixel);
            }
        }
        Farm.CameraCtrl.SetCameraPosition(GridCalculator.WorldPositionToGridPosition(aim, true));
        return target;
    }

    /// <summary>The room (screen pixels) a target scrolled into view keeps from the HUD's clear part's sides: more than a tile's rounding of the camera.</summary>
    const float FOCUS_MARGIN = 48f;

    static DecoObject MovableDeco() =>
        NearestOnScreen(Controller.DecoList.Where(d => d is not CropDeco && d is not FacilityDeco && d is not PurlinDeco).DefaultIfEmpty(Controller.DecoList.FirstOrDefault(d => d is not CropDeco)));

    static Vector2 ScreenPoint(Velmor.Engine.Component c)
    {
        var camera = FarmManager.FarmCamera;
        return camera != null ? new Vector2(camera.WorldToScreenPoint(c.transform.position).X, camera.WorldToScreenPoint(c.transform.position).Y) : new Vector2(640, 360);
    }

    static T Child<T>(UiPopupBase popup) where T : Velmor.Engine.Component => popup != null ? popup.GetComponentInChildren<T>(true) : null;

    static T Popup<T>() where T : UiPopupBase => MainScene.GetMainPopupManager().GetPopup<T>();

    /// <summary>The neighbour the gallery visits: the first player the server made besides this one (the level-12 neighbour).</summary>
    static int Neighbour => LocalSaveDataService.userId == 100001 ? 100002 : 100001;

    /// <summary>The neighbour of the lowest level the server makes (level 8).</summary>
    static int LowNeighbour => LocalSaveDataService.userId == 100002 ? 100003 : 100002;

    // the find-user popup's own visit, after its profile look-up
    static System.Collections.IEnumerator Visit(int userId)
    {
        var manager = FarmManager.Instance;
        yield return new Velmor.Util.Social.WaitForGetProfile(userId);
        yield return manager.StartCoroutine(manager.VisitFoundPlayer(userId, SocialService.CurrentProfile));
    }

    static bool Visiting() => FarmManager.OtherFarm != null && FarmPanels.GetUiObject() is UiFarmProfile && BlockLayer.FarmChangeBlocker == null;

    static void BackHome()
    {
        if (FarmManager.OtherFarm != null) FarmManager.Instance.BackMyFarm();
    }

    static LoginBonus LoginBonus()
    {
        var bonus = LoginBonusService.Campaigns.FirstOrDefault(b => b?.loginBonusItems?.Length > 0);
        if (bonus == null) return null;
        // the popup shows the campaign as it was before today's claim
        var shown = JsonUtil.ToObject<LoginBonus>(JsonUtil.ToJson(bonus));
        if (shown.receivedCount > 0) shown.receivedCount--;
        return shown;
    }

    /// <summary>
    /// The player a few days on, logged in again: level 12 with coins to spend and a repaired
    /// station whose first train waits for its loads (as the server makes a neighbour's) and a
    /// factory built. Returns
    /// the records as they were.
    /// </summary>
    /// <summary>The HUD's level counter redrawn for the level the player holds now.</summary>
    static void HudLevel()
    {
        var level = Velmor.Engine.EngineObject.FindObjectOfType<LevelButton>();
        if (level == null) return;
        level.SetUpLevel(CoreDataService.level);
        level.Refresh();
    }

    static Dictionary<string, string> MidGame(GameSession session)
    {
        var saved = session.StoredRecords();
        long now = DateTimeUtil.DeviceUnixTime;
        session.EditStored(one =>
        {
            one.coreData.lv = Math.Max(one.coreData.lv, 12);
            one.coreData.coin = Math.Max(one.coreData.coin, 5000);
            var random = new Velmor.LocalServer.State.PlayerRandom(Velmor.LocalServer.State.PlayerRandom.FirstState(7, LocalSaveDataService.userId));
            var train = Velmor.LocalServer.Content.TrainMaker.Make(0, one.coreData.lv, session.Server.Rules, random.Between);
            one.stationData = new StationData
            {
                station = new StationUnlockData { unlocked = true, unlockTime = now - 86_400_000L },
                trains = new List<TrainData> { train },
            };
            // the first pen of the animal building at work: an hour to go
            foreach (var (id, data) in one.facilityList.facilities)
            {
                if (data?.slots == null || data.slots.Count == 0 || FacilityService.GetFacilityType(id) != FacilityService.TYPE_ANIMAL) continue;
                var tile = one.farmData.tiles.FirstOrDefault(t => t.facilityId == id);
                var product = tile == null ? null : MasterDataManager.Item.data.Values.FirstOrDefault(i => i.enabled && i.decoId == tile.decoId);
                if (product == null) continue;
                data.slots[0] = new FacilitySlotData { itemId = product.id, startTime = now - 60_000L, endTime = now + 3_600_000L };
                break;
            }
            // a factory built behind the fields (where a player's tutorial puts its kitchen), two places in its queue
            const int factory = 441, factoryDeco = 1040040;
            if (!one.facilityList.facilities.TryGetValue(factory, out var built) || built == null || !built.buildCompleted)
            {
                one.facilityList.facilities[factory] = new FacilityData { buildCompleted = true, slots = new List<FacilitySlotData> { new(), new() }, showcases = new List<int>() };
                one.farmData.tiles.Add(new TileData { x = 49, y = 43, decoId = factoryDeco, facilityId = factory });
                one.decoList.ownDecos[factoryDeco] = 1;
            }
        });
        // the first quest place waits for its next quest; the visitor event joined with its first reward reached;
        // a visitor event of ten days ago finished second
        session.EditStored(one =>
        {
            var quest = one.questData?.quests?.FirstOrDefault(q => q != null && q.kind == 0 && q.id != 0);
            if (quest == null) return;
            quest.lockStartTime = now - 60_000L;
            quest.lockEndTime = now + 25 * 60_000L;
        });
        var held = VisitorEventService.GetEventData();
        EditStoredTwo(session, two =>
        {
            if (held?.rewards?.Count > 0)
            {
                two.visitorEventData ??= new VisitorEventData();
                two.visitorEventData.status ??= new VisitorEventStatus();
                two.visitorEventData.status.initialized = true;
                two.visitorEventData.status.point = Math.Max(two.visitorEventData.status.point, held.rewards.Where(r => r != null).Min(r => r.point));
                two.participatedVisitorEvent = (two.participatedVisitorEvent ?? Array.Empty<int>()).Append(held.type).Distinct().ToArray();
            }
            two.eventHistoryData = new EventHistoryData
            {
                eventHistory = new EventHistory { eventId = held?.type ?? 1, type = held?.type ?? 1, startTime = now - 10 * 86_400_000L, trophyId = 2, value = 2 },
            };
        });
        session.LoginAgain();
        session.Frames(10);
        return saved;
    }

    /// <summary>Changes the player's stored second record (seen at the next login).</summary>
    static void EditStoredTwo(GameSession session, Action<UserData2> edit)
    {
        var name = Velmor.LocalServer.State.PlayerState.UserData2Record;
        var two = JsonUtil.ToObject<UserData2>(session.Server.Store.GetRecord(LocalSaveDataService.userId, name)) ?? new UserData2();
        edit(two);
        session.Server.Store.PutRecords(LocalSaveDataService.userId, new Dictionary<string, string> { [name] = JsonUtil.ToJson(two) }).GetAwaiter().GetResult();
    }

    static IEnumerable<Screen> FarmScreens(GameSession session)
    {
        var routing = session.Routing;
        long now = DateTimeUtil.DeviceUnixTime;

        // the farm's own panels and balloons
        yield return new("Farm-DecoMovePanel", () => Controller.SetMoveDeco(Focus(MovableDeco()), false, null), close: () => Controller.CancelDecoMove());
        yield return new("Farm-DecoPlacePanel", () =>
        {
            var entry = DecoPopupService.GetSortedDecoList().First(e => e.deco.facilityType == 0 && e.deco.priceCoin > 0 && e.deco.priceCoin <= CoreDataService.coin && e.deco.unlockLv <= CoreDataService.level);
            MainScene.Instance.Farm.PlacingDeco(entry.ToPlacingDeco());
        }, close: () => Controller.CancelDecoMove());
        yield return new("Farm-LongTapGauge", () => FarmPanels.CreateLongTapUi(ScreenPoint(Focus(MovableDeco())))?.SetValue(0.6f), close: ClosePanel);
        yield return new("Farm-BuildProgressBalloon", () =>
        {
            // what a facility under construction shows when tapped, two hours before it is done
            var facility = Focus(NearestOnScreen(Controller.DecoList.OfType<FacilityDeco>()));
            var data = facility.CreateBuildProgressData();
            data.startTime = now - 600_000L;
            data.endTime = now + 2 * 3_600_000L + 15 * 60_000L;
            data.jewelShortenAction = () => false;
            data.onClose = null;
            FarmPanels.CreateProgressUi(data);
        }, close: ClosePanel);
        yield return new("Farm-BuildProgressBalloon-NearTop", () =>
        {
            // the same balloon for a building that stands high on the screen, its roof just under the
            // HUD's top row (as a player scrolls the farm down): it hangs below the building
            FarmFraming.FrameFarm(underPopups: true);
            var facility = NearestOnScreen(Controller.DecoList.OfType<FacilityDeco>());
            var camera = FarmManager.FarmCamera;
            var clear = FarmFraming.ClearOfHud();
            if (BaseFarm.Union(null, facility) is Rect picture)
            {
                float roof = camera.WorldToScreenPoint(new Vector3(picture.center.X, picture.yMax, 0)).Y;
                float perPixel = Farm.CameraCtrl.CameraSize / (Velmor.Engine.Screen.height / 2f);
                var middle = Farm.CameraCtrl.CameraFollowPos;
                var aim = new Vector2(picture.center.X, middle.Y - (clear.yMax - 16f - roof) * perPixel);
                Farm.CameraCtrl.SetCameraPosition(GridCalculator.WorldPositionToGridPosition(aim, true));
            }
            var data = facility.CreateBuildProgressData();
            data.startTime = now - 600_000L;
            data.endTime = now + 2 * 3_600_000L + 15 * 60_000L;
            data.jewelShortenAction = () => false;
            data.onClose = null;
            FarmPanels.CreateProgressUi(data);
        }, close: ClosePanel);
        // a tap on a block beyond the ones for sale: the block marked where it lies, the message over it
        yield return new("Farm-ExpansionMessage", () => Focus(NearestOnScreen(Controller.ExpansionAreaList.Where(a => a != null && !FarmUtil.IsExtendedAdjacent(a.ExpansionId)))).Touch(), settle: 70);
        yield return new("Farm-FinishedGoods", () =>
        {
            var facility = Focus(NearestOnScreen(Controller.DecoList.OfType<FacilityDeco>().Where(f => f.GetComponentInChildren<FacilityItemIconArea>(true) != null)));
            var area = facility.GetComponentInChildren<FacilityItemIconArea>(true);
            foreach (var item in MasterDataManager.Item.data.Values.Where(i => i.enabled && i.decoId == facility.DecoId).Take(2)) area.AddItem(item.id, 2);
        }, close: () =>
        {
            foreach (var area in Controller.DecoList.OfType<FacilityDeco>().Select(f => f.GetComponentInChildren<FacilityItemIconArea>(true)).Where(a => a != null))
                foreach (var (id, count) in area.Counts.ToList()) area.RemoveItem(id, count);
        });

        // the farm as it opens, framed as the opening frames it, every building with its goods waiting (as after a night away)
        yield return new("Farm-FirstView", () =>
        {
            FarmFraming.FrameFarm(underPopups: true);
            foreach (var facility in Controller.DecoList.OfType<FacilityDeco>())
            {
                var area = facility.GetComponentInChildren<FacilityItemIconArea>(true);
                if (area == null) continue;
                foreach (var item in MasterDataManager.Item.data.Values.Where(i => i.enabled && i.decoId == facility.DecoId).Take(1)) area.AddItem(item.id, 1);
            }
        }, close: () =>
        {
            foreach (var area in Controller.DecoList.OfType<FacilityDeco>().Select(f => f.GetComponentInChildren<FacilityItemIconArea>(true)).Where(a => a != null))
                foreach (var (id, count) in area.Counts.ToList()) area.RemoveItem(id, count);
        });

        // the bubbles of the station and its train: the station's own, a reward on the track, a car a neighbour loaded
        var bubbles = new List<OndraObject>();
        yield return new("Farm-StationBubbles", () =>
        {
            // the farm as it opens, which frames the station, its balloon and its train with the farm's buildings
            var station = EngineObject.FindObjectOfType<MyFarmStation>();
            station.stationBubble.Init(station.stationBubble.transform.localPosition, null);
            FarmFraming.FrameFarm(underPopups: true);
            var track = station.tracks.FirstOrDefault(t => t != null && t.GetComponentInChildren<FarmTrainContainer>() != null);
            if (track == null) return;
            var reward = station.stationBubble.Copy(track.transform);
            reward.Init(MyFarmTrack.BUBBLE_POSITION, Velmor.Common.SpriteManager.Instance.coin);
            // a car a neighbour loaded, as its slot's change shows it
            NearestOnScreen(track.GetComponentsInChildren<FarmTrainContainer>()).OnItemStatusChanged(TrainItemStatus.HELPED);
            bubbles.Add(reward.ondraObject);
        }, close: () =>
        {
            var station = EngineObject.FindObjectOfType<MyFarmStation>();
            station?.stationBubble.ondraObject.SetActive(false);
            foreach (var car in (station != null ? station.tracks : new List<MyFarmTrack>()).Where(t => t != null).SelectMany(t => t.GetComponentsInChildren<FarmTrainContainer>()))
                car.OnItemStatusChanged(TrainItemStatus.WAITING);
            foreach (var b in bubbles) EngineObject.Destroy(b);
            bubbles.Clear();
        });
        // a facility whose build time is over waits for the tap that finishes it
        OndraObject finished = null;
        yield return new("Farm-BuildCompleteIcon", () =>
        {
            var facility = Focus(NearestOnScreen(Controller.DecoList.OfType<FacilityDeco>().Where(f => f.buildCompleteIcon != null)));
            finished = facility.buildCompleteIcon;
            finished.SetActive(true);
        }, close: () => finished?.SetActive(false));

        // the production popups of the farm's own buildings, opened as a tap on them opens them
        yield return new("AnimalProductionPopup", () =>
            FarmRoutes.OpenAnimalPopup(Focus(NearestOnScreen(Controller.DecoList.OfType<FacilityDeco>().Where(f => FacilityService.GetFacilityType(f.FacilityId) == FacilityService.TYPE_ANIMAL)))));
        // the same with its first pen tapped: the pen's progress balloon
        yield return new("AnimalProductionPopup-Progress", () =>
            FarmRoutes.OpenAnimalPopup(Focus(NearestOnScreen(Controller.DecoList.OfType<FacilityDeco>().Where(f => FacilityService.GetFacilityType(f.FacilityId) == FacilityService.TYPE_ANIMAL)))), () =>
        {
            var popup = Popup<Velmor.Popup.Production.AnimalProductionPopup>();
            var pen = popup?.GetComponentsInChildren<Velmor.Popup.Production.AnimalProductionArea>(true).FirstOrDefault(a => a.isSet);
            if (pen == null) return false;
            popup.SetProgress(pen.Index);
            return true;
        });
        yield return new("ReservedProductionPopup", () =>
            FarmRoutes.OpenFactoryPopup(Focus(NearestOnScreen(Controller.DecoList.OfType<FacilityDeco>().Where(f => FacilityService.GetFacilityType(f.FacilityId) == FacilityService.TYPE_RESERVED)))));
        // the confirmation beside the nearest block of land the player may open now
        yield return new("UiCheckExpandPopup", () =>
        {
            var area = Focus(NearestOnScreen(Controller.ExpansionAreaList.Where(a => a != null && a.CanExpansion())));
            area.ShowCheckExpandPopup(null);
        }, settle: 40);

        // the own station of a player who has repaired it, its first train waiting for loads
        yield return new("MyStationPopup", () => routing.ShowStationPopup(), () => Popup<MyStationPopup>() != null);

        // a visit: the visited farm with its profile panel and its station
        yield return new("VisitedFarm", () => CoroutineHandler.StartStaticCoroutine(Visit(Neighbour)), Visiting, settle: 2);
        yield return new("VisitedStationPopup", () =>
        {
            if (!Visiting()) CoroutineHandler.StartStaticCoroutine(Visit(Neighbour));
        }, () =>
        {
            if (!Visiting()) return false;
            if (Popup<OtherStationPopup>() == null) routing.popupManager.CreatePopup<OtherStationPopup>(StationTemplates.Get(StationTemplates.OTHER_STATION));
            return true;
        });
        yield return new("VisitedStation-HelpMenu", () =>
        {
            if (!Visiting()) CoroutineHandler.StartStaticCoroutine(Visit(Neighbour));
        }, () =>
        {
            if (!Visiting()) return false;
            var station = Popup<OtherStationPopup>() ?? routing.popupManager.CreatePopup<OtherStationPopup>(StationTemplates.Get(StationTemplates.OTHER_STATION));
            var asking = station.GetComponentsInChildren<UiTrainContainer>().FirstOrDefault(c => c.service?.Status == TrainItemStatus.WAITING_WITH_HELP);
            if (asking == null) return false;
            session.Robot.Tap(asking.button);
            return true;
        }, close: BackHome, settle: 70);
        // a visit to the neighbour of the lowest level
        // (looked at once this visit's farm is shown: the farm of the visit before may still stand while the way home begins)
        OtherFarm visitedBefore = null;
        yield return new("VisitedFarm-Level8", () =>
        {
            visitedBefore = FarmManager.OtherFarm;
            CoroutineHandler.StartStaticCoroutine(Visit(LowNeighbour));
        }, () => Visiting() && FarmManager.OtherFarm != visitedBefore, close: BackHome, settle: 2);

        // the own station with a container's loading menu
        yield return new("MyStation-LoadingMenu", () => routing.ShowStationPopup(), () =>
        {
            var station = Popup<MyStationPopup>();
            var waiting = station?.GetComponentsInChildren<UiTrainContainer>().FirstOrDefault(c => c.service?.Status is TrainItemStatus.WAITING);
            if (waiting == null) return station != null;
            session.Robot.Tap(waiting.button);
            return true;
        });

        // the start-up popups and the event popups, with what the login brought
        // the start-up chain's popup: the campaign with its header picture from the server
        yield return new("LoginBonusPopup", () =>
        {
            var bonus = LoginBonus();
            CoroutineHandler.StartStaticCoroutine(WebImageTextureManager.GetTexture(LoginBonusService.GetImageUrl(bonus),
                texture => routing.ShowLoginBonusPopup(bonus, texture, null), () => routing.ShowLoginBonusPopup(bonus, null, null)));
        }, () => Popup<Velmor.Popup.Login.LoginBonusPopup>() != null);
        yield return new("RequestEventPopup", () =>
        {
            var button = EngineObject.FindObjectOfType<ShowRequestEventButton>();
            int unlock = MasterDataManager.Setting.GetIntValue(ShowRequestEventButton.UNLOCK_LEVEL_KEY);
            routing.ShowRequestEventPopup(button != null ? button.eventTextures : default, CoreDataService.level < unlock);
        });
        yield return new("RequestEventPopup-Locked", () =>
        {
            var button = EngineObject.FindObjectOfType<ShowRequestEventButton>();
            routing.ShowRequestEventPopup(button != null ? button.eventTextures : default, true);
        });
        yield return new("RequestEventRewardPopup", () => ((RequestEventPopup)routing.ShowRequestEventPopup(default, false)).ShowRewardListPopup());
        yield return new("RequestCheckPopup", () =>
        {
            var popup = (RequestEventPopup)routing.ShowRequestEventPopup(default, false);
            popup.characterParent.OnCharacterClick(RequestEventService.Orders.First());
        });
        yield return new("GetEventRewardListPopup", () =>
        {
            EventRewardTemplates.EnsureRegistered();
            var rewards = RequestEventService.GetEventData()?.rewards ?? new List<RequestEventReward>();
            var got = routing.popupManager.CreatePopup<GetEventRewardListPopup>(GetEventRewardListPopup.TEMPLATE);
            got.Init(rewards.Take(3).Select(r => new PresentData { presentType = r.presentType, presentCode = r.targetId, presentAmount = r.amount }).ToList(), true);
        });
        // the capsules where they wait for the player's tap
        Func<bool> capsuleWaits = () => Popup<Velmor.Popup.Open.OpenLootBoxPopup>()?.openAnimation.IsWaitingClick() == true;
        yield return new("OpenLootBoxPopup-Recipe", () => routing.ReceiveLootBox(new LootBoxItem { presentType = 301, targetId = MasterDataManager.Recipe.data.Values.First().id, amount = 1 }, now), capsuleWaits, settle: 10);
        yield return new("OpenLootBoxPopup-Costume", () =>
        {
            var costume = MasterDataManager.Costume.data.Values.Where(c => !CostumeListService.HasCostume(c.id)).Select(c => c.id).DefaultIfEmpty(MasterDataManager.Costume.data.Keys.First()).First();
            routing.ReceiveLootBox(new LootBoxItem { presentType = 206, targetId = costume, amount = 1 }, now);
        }, capsuleWaits, settle: 10);
        yield return new("OpenLootBoxPopup-Arrival", () =>
        {
            routing.ReceiveLootBox(new LootBoxItem { presentType = 301, targetId = MasterDataManager.Recipe.data.Values.Skip(1).First().id, amount = 1 }, now);
        }, () =>
        {
            var open = Child<Velmor.Popup.Open.OpenAnimation>(Popup<Velmor.Popup.Open.OpenLootBoxPopup>());
            if (open == null) return false;
            if (open.IsWaitingClick()) open.Click();
            // the arrival at rest: what was won and the new count shown, waiting for the tap that goes on
            return open.arrival != null && open.arrival.waitsForTap;
        }, settle: 10);
        yield return new("GetInboxItemListPopup", () =>
        {
            var inbox = (InboxPopup)routing.ShowInboxPopup();
            var got = new InboxService.GetInboxItemDetail { freeJewelCount = 20, coinCount = 1500, xp = 40, isGet = true };
            got.itemList.Add(92001, 2);
            got.itemList.Add(MasterDataManager.Item.data.Values.First(i => i.enabled && i.type == 1).id, 10);
            got.recipeList.Add(MasterDataManager.Recipe.data.Values.First().id, 1);
            inbox.ShowGetItemListPopup(got, new List<InboxService.ReciveWarning> { InboxService.ReciveWarning.CHANGE_XP });
        });
        yield return new("ReceiveFarmCMRewardsPopup", () =>
        {
            Velmor.Popup.FarmCM.FarmCMTemplates.EnsureRegistered();
            var rewards = routing.popupManager.CreatePopup<Velmor.Popup.FarmCM.ReceiveFarmCMRewardsPopup>(Velmor.Popup.FarmCM.ReceiveFarmCMRewardsPopup.TEMPLATE);
            rewards.Init(200, PresentType.ITEM, 92001, 2);
        });

        // the quests with the first place waiting: the button that calls the next quest early for jewels
        yield return new("QuestPopup-NextQuest", () => routing.ShowQuestPopup(),
            () => Popup<Velmor.Popup.Quest.QuestPopup>()?.GetComponentsInChildren<Velmor.Popup.Quest.QuestLockedArea>().Any(a => a.ondraObject.activeInHierarchy) == true);
        // the visitor event's rewards with the first one just received by its button (pressed once)
        bool receivePressed = false;
        yield return new("VisitorEventPopup-Received", () =>
        {
            receivePressed = false;
            routing.ShowVisitorEventPopup(false);
        }, () =>
        {
            var popup = Popup<Velmor.Popup.Visitor.VisitorEventPopup>();
            if (popup == null) return false;
            var tab = popup.GetComponentsInChildren<UiToggle>(true).FirstOrDefault(t => t.ondraObject.name == "RewardToggle");
            if (tab == null) return false;
            if (!tab.isOn) { tab.isOn = true; return false; }
            var rows = popup.GetComponentsInChildren<Velmor.Popup.Visitor.VisitorRewardListItem>().ToList();
            if (rows.Count == 0) return false;
            // the list of what came closes as a player closes it
            var got = Popup<GetEventRewardListPopup>();
            if (got != null) { got.Close(); return false; }
            if (rows.Any(r => r.grayImage.ondraObject.activeInHierarchy)) return true;
            if (receivePressed) return false;
            var reached = rows.FirstOrDefault(r => r.reciveButton.ondraObject.activeInHierarchy && r.reciveButton.interactable);
            if (reached == null) return false;
            receivePressed = true;
            session.Robot.Tap(reached.reciveButton);
            return false;
        }, settle: 10);
        // the profile of a player with a finished visitor event: its latest result under the profile
        yield return new("ProfilePopup-EventHistory", () => routing.ShowProfilePopup(),
            () => Popup<Velmor.Popup.Profile.ProfilePopup>()?.eventHistoryInfo?.eventNameText?.ondraObject.activeInHierarchy == true);

        // the level-up popup past its celebration: the next level's rewards on its first page
        yield return new("LevelUpPopup-Rewards", () => routing.ShowLevelUpPopup(), () => Popup<Velmor.Popup.LevelUpPopup>()?.windowShown == true);
        // the level-up popup of a level that unlocks decorations, paged on to them: each card's thumbnail and name
        int playedLevel = 0, playedXp = 0;
        yield return new("LevelUpPopup-Unlocks", () =>
        {
            playedLevel = CoreDataService.entity.lv;
            playedXp = CoreDataService.entity.xp;
            CoreDataService.entity.lv = UnlockingLevel();
            // a player the level-up pops up for: the XP the next level asks is earned, and the level
            // rises when the popup is confirmed, so the HUD reads the level the popup rises from
            CoreDataService.entity.xp = MasterDataManager.Level.FindById(CoreDataService.entity.lv + 1)?.xp ?? playedXp;
            HudLevel();
            routing.ShowLevelUpPopup();
        }, () =>
        {
            var popup = Popup<Velmor.Popup.LevelUpPopup>();
            if (popup == null || !popup.windowShown) return false;
            if (popup.scrollView.currentPage != popup.PageCount - 1) popup.GoToPage(popup.PageCount - 1);
            return popup.scrollView.currentPage == popup.PageCount - 1;
        }, close: () =>
        {
            Popup<Velmor.Popup.LevelUpPopup>()?.Close();
            if (playedLevel > 0) (CoreDataService.entity.lv, CoreDataService.entity.xp) = (playedLevel, playedXp);
            HudLevel();
        }, settle: 40);
        // a one-time pack just bought: the shop hears the purchase's success as the store reports it
        yield return new("JewelShopPopup-Bought", () => routing.ShowJewelShopPopup(), () =>
        {
            var pack = Popup<Velmor.Popup.JewelShop.JewelShopPopup>()?.GetComponentsInChildren<Velmor.Popup.JewelShop.JewelPackButton>(true).FirstOrDefault(p => p.isOnetime && p.button && p.button.interactable);
            if (pack == null) return false;
            pack.OnSucceededPurchase();
            return true;
        });
        // the shop's lucky boxes and its limited goods, their tabs chosen as a player's tap chooses them
        foreach (var (name, toggle) in new[] { ("ShopPopup-LuckyBoxes", "LootBoxToggle"), ("ShopPopup-Limited", "LimitedToggle") })
            yield return new(name, () => routing.ShowShopPopup(), () =>
            {
                var tab = Popup<Velmor.Popup.Shop.ShopPopup>()?.GetComponentsInChildren<UiToggle>(true).FirstOrDefault(t => t.ondraObject.name == toggle);
                if (tab == null) return false;
                tab.isOn = true;
                return true;
            });

        // the confirmations a player meets
        // the order board's cancel button under the order it shows
        yield return new("CancelOrderPopup", () => routing.ShowOrderPopup(), () =>
        {
            var board = Popup<OrderPopup>();
            var shown = Child<OrderActiveInfo>(board);
            if (shown == null || !shown.ondraObject.activeInHierarchy || shown.service == null)
            {
                // the player picks the first order of the board
                var first = board?.toggles.FirstOrDefault(t => t.ondraObject.activeInHierarchy);
                if (first != null && !first.toggle.isOn) first.toggle.isOn = true;
                return false;
            }
            if (Popup<CancelOrderPopup>() == null) session.Robot.Tap(shown.cancelButton);
            return true;
        });
        yield return new("StationUnlockConfirm", () => FarmRoutes.ShowTextItemCountPopup("station_unlock_confirm_mes", "station_repair_button", StationService.UnlockCoin, () => true));
        yield return new("UseSpecialItemConfirm", () =>
        {
            var popup = routing.ShowPurlinPopup();
            var confirm = routing.popupManager.CreatePopup<Velmor.Popup.Purlin.UiCheckUseSpecialItemPopup>(Velmor.Popup.Purlin.WardrobeTemplates.Get(Velmor.Popup.Purlin.UiCheckUseSpecialItemPopup.TEMPLATE));
            confirm.Init(92001, () => { });
        });
        yield return new("CostumeChangeConfirm", () =>
        {
            routing.ShowPurlinPopup();
            var confirm = routing.popupManager.CreatePopup<Velmor.Popup.Purlin.UiCostumeCheckPopup>(Velmor.Popup.Purlin.WardrobeTemplates.Get(Velmor.Popup.Purlin.UiCostumeCheckPopup.TEMPLATE));
            confirm.Init(() => { }, () => { });
        });
        yield return new("UnfollowConfirm", () => routing.popupManager.CreateTextPopup(
            MasterDataManager.Localize.GetText("popup_social_unfollow_body"), () => true, null, PopupManager.PopupCloseType.CANCEL_BUTTON));
        // the talk gone on by a player's click to its first line with a speaker: the name plate and face
        yield return new("CharaTalkPopup-Speaker", () => _ = new WaitForCharaTalk(MasterDataManager.CharaTalk.data.Values.First().groupId), () =>
        {
            var talk = Popup<CharaTalkPopup>();
            if (talk == null || !talk.isWaiting) return false;
            if (talk.nameTextUi.ondraObject.activeInHierarchy) return true;
            // a click on the message window (the talk's clear touch area takes it; the fade cover over it is see-through)
            var window = session.Robot.Find(talk.messageWindow);
            if (window != null) session.Robot.Tap(window.Rect.center);
            return false;
        }, settle: 10);
        yield return new("CharaTalkSkipCheck", () => _ = new WaitForCharaTalk(MasterDataManager.CharaTalk.data.Values.First().groupId), () =>
        {
            var talk = Popup<CharaTalkPopup>();
            if (talk == null || !talk.isWaiting) return false;
            if (Popup<UiCharaTakSkipCheckPopup>() == null) talk.ShowSkipCheckPopup();
            return true;
        });

        // the friends screen's invite, the pages, the developer's menu and settings
        yield return new("InvitePopup", () => ((SocialPopup)routing.ShowSocialPopup()).OnBtnShowInvitePopup());
        yield return new("WebView-News", () =>
        {
            Velmor.Engine.Web.SystemBrowser.Opener = _ => { };
            routing.popupManager.CreateWebviewPopup("main_menu_button_news", UrlListManager.WebViewUrl.NOTICE, false);
        }, () => Child<Velmor.Title.WebViewPopup>(Popup<Velmor.Title.WebViewPopup>())?.pageScroll.ondraObject.activeSelf == true,
            close: () => Velmor.Engine.Web.SystemBrowser.Opener = null);
        yield return new("WebView-FAQ", () =>
        {
            Velmor.Engine.Web.SystemBrowser.Opener = _ => { };
            routing.popupManager.CreateWebviewPopup("title_menu_faq", UrlListManager.WebViewUrl.FAQ, false);
        }, () => Popup<Velmor.Title.WebViewPopup>()?.pageScroll.ondraObject.activeSelf == true,
            close: () => Velmor.Engine.Web.SystemBrowser.Opener = null);
        // shot once the frame-rate line has counted its first second
        yield return new("DebugMenu", () => DebugOverlay().debugMenu.Open(), FiguresShown, close: CloseDebug);
        yield return new("DevelopSettingsPopup", () =>
        {
            var layer = DebugOverlay();
            layer.SetPopupManager(routing.popupManager);
            // the menu's button opens the settings and closes the menu
            layer.debugMenu.Open();
            session.Robot.Tap(layer.debugMenu.developSettingBtn);
        }, FiguresShown, close: CloseDebug);

        // last, as it takes the player back to level 2: the level-up to level 3, its rewards on the first page and its further pages
        yield return new("LevelUpPopup-Level3", () =>
        {
            session.EditStored(one => one.coreData.lv = 2);
            session.LoginAgain();
            session.Frames(10);
            routing = session.Routing;
            routing.ShowLevelUpPopup();
        }, () => Popup<Velmor.Popup.LevelUpPopup>()?.windowShown == true);
    }

    static bool? wasDevelopment;

    static Velmor.Common.DebugLayer DebugOverlay()
    {
        wasDevelopment ??= Velmor.Common.DebugLayer.IsDevelopmentBuild;
        Velmor.Common.DebugLayer.IsDevelopmentBuild = true;
        return Velmor.Common.DebugTemplates.Ensure();
    }

    static bool FiguresShown()
    {
        var fps = Velmor.Common.DebugLayer.Instance?.GetComponentInChildren<Velmor.Common.UiFpsText>();
        return fps != null && fps.tmpro != null && !fps.tmpro.text.StartsWith("0", StringComparison.Ordinal);
    }

    static void CloseDebug()
    {
        var layer = Velmor.Common.DebugLayer.Instance;
        if (layer) EngineObject.Destroy(layer.ondraObject);
        Velmor.Common.DebugLayer.Instance = null;
        Velmor.Common.DebugLayer.IsDevelopmentBuild = wasDevelopment ?? false;
    }
}
