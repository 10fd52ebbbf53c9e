/*
 * Builds the object trees of the two station popups and of the train their tracks use, and files
 * the builders under string names. Control enters through Get or EnsureRegistered, which registers
 * the four builders once under a lock. A station builder makes the window, then a track for each
 * train, then the loading menu, and wires these parts together by setting fields on the components
 * it adds. The popup is built with only the train's template; on a visited station
 * OtherUiTrack.Init instantiates it once the train's status calls for one. The own flag separates
 * the player's own train and menu from those of a visited station.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Station;

/// <summary>
/// The station popups and their train, built in code and registered by name: three tracks, each
/// with its train (an engine and six containers) and the layouts of the train's statuses, and the
/// loading menu over a tapped container.
/// </summary>
public static class StationTemplates
{
    /// <summary>
    /// These four names are lookup keys: the same string must be used in Register and in Get, so
    /// code elsewhere should refer to the constants and not repeat the text.
    /// </summary>
    public const string MY_STATION = "Popup/MyStationPopup";
    public const string OTHER_STATION = "Popup/OtherStationPopup";
    public const string MY_TRAIN = "Prefabs/Station/MyUiTrain";
    /// <summary>
    /// Also the fallback of OtherUiTrack.Init, which looks this template up when it is given none.
    /// </summary>
    public const string OTHER_TRAIN = "Prefabs/Station/UiTrain";

    /// <summary>Containers of a drawn train (slots beyond a train's own are hidden).</summary>
    public const int CONTAINERS = 6;
    /// <summary>
    /// The side of a square car, in the layout's units. The spacing of the cars, the lid and the
    /// helper's area follow it, but the engine, wheels, icons and badges stand at fixed positions.
    /// There is little room to grow: at 104 the last car ends at x = 302 and the engine begins at
    /// 315, while at 107 the car would end at 318.5 and run into the engine.
    /// </summary>
    public const float CONTAINER_SIZE = 104f;

    /// <summary>
    /// Colours both the track panel and the overlay laid over the player's own train, so a change
    /// here reaches both.
    /// </summary>
    static readonly Color TrackColor = new(0.78f, 0.7f, 0.56f, 1f);
    static readonly Color RailColor = new(0.42f, 0.34f, 0.26f, 1f);
    static readonly Color EngineColor = new(0.78f, 0.22f, 0.2f, 1f);
    static readonly Color ContainerColor = new(0.36f, 0.55f, 0.72f, 1f);
    /// <summary>
    /// Besides the lid, this is the outline of the white counts on a visited car's lid and on the
    /// coupon button.
    /// </summary>
    static readonly Color LidColor = new(0.28f, 0.42f, 0.55f, 1f);
    static readonly Color HelpColor = new(0.95f, 0.72f, 0.3f, 1f);
    static readonly Color WheelColor = new(0.2f, 0.2f, 0.22f, 1f);

    /// <summary>
    /// Guards registered, which is read and written only while this lock is held.
    /// </summary>
    static readonly object gate = new();
    static bool registered;

    /// <summary>
    /// Registers on demand before the lookup, so a caller needs no set-up call of its own. The
    /// station builders also use it to fetch their train template.
    /// </summary>
    public static Template Get(string name)
    {
        EnsureRegistered();
        return Templates.Get(name);
    }

    /// <summary>
    /// Can be called any number of times and from several threads: a second caller waits at the
    /// lock until the first has finished, then finds the flag set and returns.
    /// </summary>
    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            PopupTemplates.EnsureRegistered();
            Templates.Register(MY_TRAIN, root => FillTrain(root, own: true));
            Templates.Register(OTHER_TRAIN, root => FillTrain(root, own: false));
            Templates.Register(MY_STATION, FillMyStation);
            Templates.Register(OTHER_STATION, FillOtherStation);
            // Set last, so that if a registration throws, the flag stays false and the next call
            // goes through the whole block again.
            registered = true;
        }
    }

    /// <summary>
    /// The centre of track i, measured from the window's centre: 150, -30 and -210 for tracks 0 to
    /// 2. The step of 180 leaves 10 between tracks 170 high. The third track ends at -295, inside
    /// the window's lower edge at -330; a fourth would be centred at -390, outside it.
    /// </summary>
    static float TrackY(int i) => 150 - i * 180;

    /// <summary>
    /// The part both station popups share: frame, title, help button and the StationPopup
    /// component. The callers add their own popup component to the same root afterwards and hang
    /// tracks and menu on the returned window image.
    /// </summary>
    static Image Window(OndraObject root, string titleKey)
    {
        var size = new Vector2(1200, 660);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        PopupTemplates.Title(window.transform, 290, titleKey, 560);
        PopupTemplates.HelpButton(window, 5);
        root.AddComponent<StationPopup>();
        return window;
    }

    /// <summary>
    /// Builds a track without a train: panel, rail and the two signs. The closed sign starts
    /// visible and the away sign hidden, so a track whose set-up stops early, as OtherUiTrack.Init
    /// does when there is no train service for its index, still reads as closed.
    /// </summary>
    static RectTransform Track(Transform window, int i, string closedKey = "station_track_closed")
    {
        var track = UiFactory.CreatePanel("Track" + i, window, new Vector2(0, TrackY(i)), new Vector2(1140, 170), TrackColor, "panel_inner");
        // The panel takes no pointer hits itself, so it does not stand between a tap and the
        // window, which carries the popup's click handler.
        track.raycastTarget = false;
        // one unbroken rail the wheels stand on, curving away at both ends
        var rail = UiFactory.CreatePanel("Rail", track.transform, new Vector2(0, -73), new Vector2(1120, 22), RailColor, "train_ui_rails");
        rail.raycastTarget = false;
        // what a track with no train of its own shows: a lock and a word, until the track is set up
        var closed = UiFactory.CreateRect(TrackSign.CLOSED, track.transform, new Vector2(0, 10), new Vector2(700, 80));
        // The lock and the word are kept in variables because the centring component further down
        // needs both.
        var lockPicture = PopupParts.Picture("Lock", closed, new Vector2(-300, 0), new Vector2(56, 56), UiFactory.UiSprite("icon_lock"), UiFactory.FrameColor);
        var word = PopupParts.Text("Text", closed, new Vector2(40, 0), new Vector2(600, 60), 28, closedKey, TextAlignment.Left);
        word.text.color = UiFactory.FrameColor;
        // Kept to one line and shrunk to fit, so a long translation gets smaller instead of
        // spilling over the rail.
        word.text.enableWordWrapping = false;
        word.text.shrinkToFit = true;
        // the lock and its word in the middle of the track, as one group
        var centred = closed.ondraObject.AddComponent<CentredSign>();
        centred.picture = lockPicture.rectTransform;
        centred.word = word.text;
        // in the middle of the empty track, over its rail
        var away = PopupParts.Text(TrackSign.AWAY, track.transform, new Vector2(0, 10), new Vector2(700, 60), 28, "station_waiting_for_arrival_title");
        away.text.color = UiFactory.FrameColor;
        // OtherUiTrack.Init finds this sign by its name among the track's direct children, and
        // ShowAwaySign then switches it on and off. Renaming it or nesting it deeper would leave
        // that lookup empty.
        away.ondraObject.SetActive(false);
        return track.rectTransform;
    }

    /// <summary>
    /// Builds the player's own station. Unlike a visited one, each track gets a set of status
    /// layouts and its own reference to the train template.
    /// </summary>
    static void FillMyStation(OndraObject root)
    {
        var window = Window(root, "station_popup_title");
        var popup = root.AddComponent<MyStationPopup>();
        popup.popupEventTrigger = window.ondraObject.AddComponent<NonDraggingClickHandler>();
        window.raycastTarget = true;
        var tracks = new List<MyUiTrack>();
        for (int i = 0; i < StationService.TRAIN_NUM; i++)
        {
            var rect = Track(window.transform, i);
            // The track component sits on the track's panel, so the layouts made from the same
            // rect are its children.
            var track = rect.ondraObject.AddComponent<MyUiTrack>();
            track.myTrainPrefab = Get(MY_TRAIN);
            track.statusLayoutPairs = Layouts(rect);
            tracks.Add(track);
        }
        popup.tracks = tracks.ToArray();
        // Built after the tracks so that it is a later child of the window and is drawn over them.
        var menu = Menu(window.transform, own: true);
        // Menu returns the shared component; the player's own one sits beside it on the same
        // object. It is there only because own is true, otherwise this would yield null.
        popup.trainContainerMenu = menu.ondraObject.GetComponent<MyTrainContainerMenu>();
    }

    /// <summary>
    /// Builds the station of a visited player. Its tracks get no status layouts, since OtherUiTrack
    /// tells the state by the closed and away signs.
    /// </summary>
    static void FillOtherStation(OndraObject root)
    {
        var window = Window(root, "other_station_popup_title");
        var popup = root.AddComponent<OtherStationPopup>();
        popup.popupEventTrigger = window.ondraObject.AddComponent<NonDraggingClickHandler>();
        var tracks = new List<OtherUiTrack>();
        for (int i = 0; i < StationService.TRAIN_NUM; i++)
            // a friend's locked train is theirs to unlock: their track only says that none runs on it yet
            tracks.Add(Track(window.transform, i, "station_track_closed_other").ondraObject.AddComponent<OtherUiTrack>());
        // The order matters: OtherStationPopup.Awake passes each track's position in this array to
        // Init as the train index, which is the key into the visited player's trains.
        popup.tracks = tracks.ToArray();
        // Set once on the popup, which hands it to each track when it calls Init.
        popup.trainPrefab = Get(OTHER_TRAIN);
        popup.trainContainerMenu = Menu(window.transform, own: false);
    }

    /// <summary>
    /// Ties a layout to the status it is meant for and hides it, so every layout starts hidden and
    /// a track shows none until one is switched on.
    /// </summary>
    static MyUiTrack.TrainStatusLayoutPair Pair(TrainStatus status, TrainStatusLayout layout)
    {
        layout.ondraObject.SetActive(false);
        return new MyUiTrack.TrainStatusLayoutPair { status = status, layout = layout };
    }

    /// <summary>
    /// Makes seven layouts, one for each status listed here, stacked on the same track. They
    /// overlap, so they are meant to be seen one at a time. A status without a pair here has no
    /// layout to show.
    /// </summary>
    static MyUiTrack.TrainStatusLayoutPair[] Layouts(RectTransform track)
    {
        var pairs = new List<MyUiTrack.TrainStatusLayoutPair>();

        var level = PopupParts.Text("NotEnoughLevelText", track, Vector2.Zero, new Vector2(800, 60), 30);
        var levelLayout = level.ondraObject.AddComponent<NotEnoughLevelText>();
        levelLayout.text = level;
        pairs.Add(Pair(TrainStatus.NOT_ENOUGH_LEVEL, levelLayout));

        // on the track's right, clear of the menu a car of the track above opens over it
        var unlockRect = UiFactory.CreateRect("UnlockLayout", track, new Vector2(250, 0), new Vector2(400, 120));
        var unlock = unlockRect.ondraObject.AddComponent<UnlockLayout>();
        PopupParts.Picture("Lock", unlockRect, new Vector2(-200, 0), new Vector2(64, 64), UiFactory.UiSprite("icon_lock"), UiFactory.FrameColor);
        // The button has no caption key because it holds two rows of its own: the caption at y =
        // 22, and the coin with the cost at y = -22.
        unlock.button = PopupParts.Button("UnlockButton", unlockRect, new Vector2(40, 0), new Vector2(280, 100), "button_green", null, UiFactory.ButtonColor);
        var caption = PopupParts.Text("Caption", unlock.button.transform, new Vector2(0, 22), new Vector2(260, 40), 26, "station_unlock_button");
        caption.text.color = Color.white;
        UiFactory.OutlineOnFace(caption.text, (Image)unlock.button.targetGraphic);
        PopupParts.Picture("Coin", unlock.button.transform, new Vector2(-60, -22), new Vector2(36, 36), PopupParts.PackagedSprite("coin"));
        var cost = PopupParts.Text("Cost", unlock.button.transform, new Vector2(28, -22), new Vector2(120, 40), 28, null, TextAlignment.Left);
        cost.text.color = Color.white;
        UiFactory.OutlineOnFace(cost.text, (Image)unlock.button.targetGraphic);
        // The number component goes on the same object as the text it drives; the text itself is
        // built without a key.
        unlock.costText = cost.ondraObject.AddComponent<UiTextNumber>();
        pairs.Add(Pair(TrainStatus.LOCKED, unlock));

        // the loading train has its containers; the layout is empty
        var loading = UiFactory.CreateRect("LoadingLayout", track, Vector2.Zero, new Vector2(10, 10)).ondraObject.AddComponent<TrainStatusLayout>();
        // Still gets a pair, so that looking up this status finds a layout like the others do.
        pairs.Add(Pair(TrainStatus.WAITING_FOR_LOADING, loading));

        var waitingRect = UiFactory.CreateRect("WaitingForArraivalLayout", track, Vector2.Zero, new Vector2(700, 120));
        var waiting = waitingRect.ondraObject.AddComponent<WaitingForArraivalLayout>();
        waiting.progressArea = ProgressArea(waitingRect);
        pairs.Add(Pair(TrainStatus.WAITING_FOR_ARRIVAL, waiting));

        var pending = PopupParts.Text("PendingLayout", track, Vector2.Zero, new Vector2(800, 60), 30, "station_pending_text");
        pairs.Add(Pair(TrainStatus.PENDING, pending.ondraObject.AddComponent<TrainStatusLayout>()));
        var arriving = PopupParts.Text("ArrivingLayout", track, new Vector2(0, 40), new Vector2(800, 50), 28, "station_arriving_text");
        pairs.Add(Pair(TrainStatus.ARRIVING, arriving.ondraObject.AddComponent<TrainStatusLayout>()));

        var rewardRect = UiFactory.CreatePanel("TrainRewardsLayout", track, new Vector2(-200, 10), new Vector2(380, 120), UiFactory.PanelColor, "panel_popup");
        // The three parts stand in one row inside a panel reaching from -190 to 190: image from
        // -170 to -90, count from -90 to 10, button from 25 to 175.
        var reward = rewardRect.ondraObject.AddComponent<TrainRewardsLayout>();
        reward.rewardImage = PopupParts.Picture("RewardImage", rewardRect.transform, new Vector2(-130, 0), new Vector2(80, 80), null);
        reward.rewardCountText = PopupParts.Text("RewardCount", rewardRect.transform, new Vector2(-40, 0), new Vector2(100, 50), 30, null, TextAlignment.Left);
        reward.button = PopupParts.Button("ReceiveButton", rewardRect.transform, new Vector2(100, 0), new Vector2(150, 80), "button_green", "station_reward_button", UiFactory.ButtonColor, 26);
        pairs.Add(Pair(TrainStatus.REWARD_ARRIVED, reward));
        return pairs.ToArray();
    }

    /// <summary>
    /// Adds the countdown to an existing layout rather than making an object for it. The title and
    /// gauge share the left side, from x = -330 to 90, and the shorten button takes 130 to 330, all
    /// within the parent's 700 width.
    /// </summary>
    static UiProgressArea ProgressArea(RectTransform parent)
    {
        var area = parent.ondraObject.AddComponent<UiProgressArea>();
        area.titleText = PopupParts.Text("Title", parent, new Vector2(-120, 34), new Vector2(420, 40), 26, "station_waiting_for_arrival_title");
        var gaugeObject = new OndraObject("TimeGauge");
        gaugeObject.transform.SetParent(parent, false);
        // The gauge is filled before it is placed: the line after this casts its transform to
        // RectTransform, which fails if the object does not have one by then.
        area.uiTimeGauge = ToolkitTemplates.FillTimeGauge(gaugeObject, new Vector2(420, 40));
        ((RectTransform)gaugeObject.transform).anchoredPosition = new Vector2(-120, -20);

        var button = ToolkitTemplates.JewelPriceButton("ShortenButton", parent, new Vector2(230, 0), new Vector2(200, 96), "popup_shorten_button_jewel", 24, out var price);
        var shorten = button.ondraObject.AddComponent<UiTimeShortenButton>();
        shorten.button = button;
        // The price text made along with the button is passed back through the out parameter, and
        // the component that writes the price is put on that object.
        shorten.timeShortenText = price.ondraObject.AddComponent<UiTimeShortenText>();
        area.shortenButoon = shorten;
        return area;
    }

    /// <summary>
    /// Builds one train for either station. Engine, wheels and cars are the same objects in both;
    /// the player's own train then gets the components for a moving locomotive and an overlay,
    /// which a visited train does without.
    /// </summary>
    static void FillTrain(OndraObject root, bool own)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(1000, 150);
        rt.anchoredPosition = new Vector2(0, 0);
        var train = root.AddComponent<UiTrain>();

        // the engine at the front (right), facing the way it leaves
        var engine = UiFactory.CreateRect("FirstCar", rt, new Vector2(400, 0), new Vector2(170, 130));
        train.firstCar = engine;
        var body = UiFactory.CreatePanel("Body", engine, Vector2.Zero, new Vector2(170, 130), EngineColor, "train_ui_locomotive");
        body.raycastTarget = false;
        // The wheels differ in size but reach the same level: 42 + 22 and 46 + 18 both give 64
        // below the centre, just under the rail's top edge at -62. Change a size and its y
        // together.
        var rear = Wheel(engine, "RearWheel", new Vector2(-50, -42), 44);
        var front = Wheel(engine, "FrontWheel", new Vector2(40, -46), 36);
        // Sits exactly on the rear wheel's centre, so the joint, its child, starts 14 to the right
        // of the hub and inside the wheel's radius of 22.
        var rodBase = UiFactory.CreateRect("RodBase", engine, new Vector2(-50, -42), new Vector2(4, 4));
        var joint = UiFactory.CreatePanel("Joint", rodBase, new Vector2(14, 0), new Vector2(12, 12), new Color(0.85f, 0.8f, 0.4f, 1f), "train_ui_pin");
        joint.raycastTarget = false;

        var containers = new List<UiTrainContainer>();
        for (int i = 0; i < CONTAINERS; i++)
            containers.Add(Container(rt, i, own));
        train.containers = containers.ToArray();

        // A visited train is complete here; its engine is a still picture with no UiLocomotive to
        // drive the wheels.
        if (!own) return;
        var myTrain = root.AddComponent<MyUiTrain>();
        var locomotive = engine.ondraObject.AddComponent<UiLocomotive>();
        locomotive.rearWheel = rear;
        locomotive.frontWheel = front;
        locomotive.joint = joint.rectTransform;
        myTrain.locomotive = locomotive;
        // Created last so it lies over engine and cars, and 20 wider on each side than the 1000
        // wide train. It starts hidden.
        var overlay = UiFactory.CreatePanel("Overlay", rt, Vector2.Zero, new Vector2(1040, 160), TrackColor);
        overlay.raycastTarget = false;
        overlay.ondraObject.SetActive(false);
        myTrain.overlayImage = overlay;
    }

    static RectTransform Wheel(RectTransform parent, string name, Vector2 position, float size)
    {
        var wheel = UiFactory.CreatePanel(name, parent, position, new Vector2(size, size), WheelColor, "train_ui_wheel");
        wheel.raycastTarget = false;
        return wheel.rectTransform;
    }

    /// <summary>
    /// Builds one car. Cars are 116 apart, so slot 0 is centred at x = -330 and slot 5 at 250. The
    /// order of creation is the order of drawing: goods wanted, lid, check, a visited car's cargo,
    /// help bell, helper. Moving a block changes what covers what.
    /// </summary>
    static UiTrainContainer Container(RectTransform train, int index, bool own)
    {
        // slot 0 at the back of the train, the last slot behind the engine
        var x = -330 + index * (CONTAINER_SIZE + 12);
        var face = UiFactory.CreatePanel("Container" + index, train, new Vector2(x, 4), new Vector2(CONTAINER_SIZE, CONTAINER_SIZE), ContainerColor, "train_ui_container");
        // Button, container component and picture share one object, which is why the cargo
        // component found from a container must be put on this face too.
        var button = face.ondraObject.AddComponent<UiButton>();
        button.targetGraphic = face;
        var container = face.ondraObject.AddComponent<UiTrainContainer>();
        container.containerImage = face;
        container.containerHelpSprite = UiFactory.UiSprite("train_ui_container_help");
        var wheelL = UiFactory.CreatePanel("WheelL", face.transform, new Vector2(-30, -56), new Vector2(22, 22), WheelColor, "train_ui_wheel");
        wheelL.ondraObject.AddComponent<Overhang>();   // the wheels stand under the car
        wheelL.raycastTarget = false;
        var wheelR = UiFactory.CreatePanel("WheelR", face.transform, new Vector2(30, -56), new Vector2(22, 22), WheelColor, "train_ui_wheel");
        wheelR.ondraObject.AddComponent<Overhang>();
        wheelR.raycastTarget = false;

        // Placed while it is still a child of the face, then moved under the count with its world
        // position kept. It therefore stays at y = 12 on the car, which is 42 above the count's
        // centre.
        var icon = PopupParts.Picture("ItemIcon", face.transform, new Vector2(0, 12), new Vector2(60, 60), null);
        var count = PopupParts.ItemCount("ItemCount", face.transform, new Vector2(0, -30), new Vector2(96, 32), 24, UiItemCount.TextType.SHOW_TOTAL, icon);
        // the count stands out of the grey car in a light outline, in red while short
        count.text.text.outlineWidth = UiFactory.CAPTION_OUTLINE;
        count.text.text.outlineColor = Color.white;
        count.text.text.alignment = TextAlignment.Center;
        container.itemCount = count;
        // the picture belongs to the count: hidden with it
        icon.transform.SetParent(count.transform, true);

        // Smaller than the car by 8, which leaves a rim of 4 on each side. While shown it covers
        // the wanted item and its count.
        var lid = UiFactory.CreatePanel("Lid", face.transform, Vector2.Zero, new Vector2(CONTAINER_SIZE - 8, CONTAINER_SIZE - 8), LidColor, "train_ui_lid");
        lid.raycastTarget = false;
        lid.ondraObject.SetActive(false);
        container.containerLidImage = lid;
        // a friend's loaded car shows its goods on the lid: the check stands in its corner
        var check = own
            ? PopupParts.Picture("LoadedCheck", face.transform, new Vector2(0, 0), new Vector2(56, 56), UiFactory.UiSprite("icon_check"))
            : PopupParts.Picture("LoadedCheck", face.transform, new Vector2(36, 36), new Vector2(34, 34), UiFactory.UiSprite("icon_check"));
        check.ondraObject.SetActive(false);
        container.loadedCheckImage = check;
        if (!own) Cargo(face.transform);
        // Reaches to 56 from the car's centre while the car's edge is at 52, so it sticks out by
        // 4.
        var help = PopupParts.Picture("HelpRequest", face.transform, new Vector2(38, 38), new Vector2(36, 36), UiFactory.UiSprite("icon_bell"), HelpColor);
        help.ondraObject.AddComponent<Overhang>();   // the bell sits on the car's corner
        help.ondraObject.SetActive(false);
        container.helpRequestImage = help.ondraObject;

        // Covers the whole car and comes last, so the helper's picture and name lie over whatever
        // else is shown. On a visited station OtherContainerBehavior.IsHelperVisible holds the
        // rule for showing it.
        var helperRect = UiFactory.CreateRect("Helper", face.transform, new Vector2(0, 0), new Vector2(CONTAINER_SIZE, CONTAINER_SIZE));
        var helper = helperRect.ondraObject.AddComponent<TrainContainerHelper>();
        helper.helperIcon = PopupParts.Picture("HelperIcon", helperRect, new Vector2(0, 14), new Vector2(52, 52), null);
        helper.helperNameText = PopupParts.Text("HelperName", helperRect, new Vector2(0, -32), new Vector2(CONTAINER_SIZE - 20, 28), 18);
        // a long name is drawn smaller on its one line inside the car's frame, never wrapped under its floor
        helper.helperNameText.text.shrinkToFit = true;
        helper.helperNameText.text.fontSizeMin = 10;
        // Built without a picture; the two sprites set below are the ones it can be given.
        helper.helperCheckImage = PopupParts.Picture("HelperCheck", helperRect, new Vector2(36, 36), new Vector2(32, 32), null);
        helper.helpedCheckSprite = UiFactory.UiSprite("icon_check");
        helper.helpedRewardSendCheckSprite = UiFactory.UiSprite("icon_gift");
        helperRect.ondraObject.SetActive(false);
        container.trainContainerHelper = helper;
        return container;
    }

    /// <summary>A friend's car's load: the goods and their count on the lid, or the word that it is empty.</summary>
    static void Cargo(Transform face)
    {
        // Put on the car's face, beside UiTrainContainer, because OtherUiTrack.Init looks for it
        // on the container's own object. All three parts start hidden, and Init calls Show only
        // for a train that is waiting for loading.
        var cargo = face.ondraObject.AddComponent<TrainCargo>();
        cargo.goodsImage = PopupParts.Picture("CargoGoods", face, new Vector2(0, 12), new Vector2(58, 58), null);
        cargo.goodsImage.ondraObject.SetActive(false);
        cargo.countText = PopupParts.Text("CargoCount", face, new Vector2(0, -30), new Vector2(96, 32), 24);
        cargo.countText.text.color = Color.white;
        cargo.countText.text.outlineWidth = UiFactory.CAPTION_OUTLINE;
        cargo.countText.text.outlineColor = LidColor;
        cargo.countText.ondraObject.SetActive(false);
        var empty = PopupParts.Text("CargoEmpty", face, new Vector2(0, 4), new Vector2(CONTAINER_SIZE - 14, 40), 22, "station_container_empty");
        empty.text.color = UiFactory.TextColor;
        empty.text.shrinkToFit = true;
        empty.text.enableWordWrapping = false;
        empty.ondraObject.SetActive(false);
        cargo.emptyText = empty.ondraObject;
    }

    /// <summary>
    /// Builds the loading menu. The player's own is 250 high with rows at y = 80, 0 and -80; a
    /// visited one is 190 high with rows at 50 and -30, as it lacks the help and video buttons.
    /// Height, arrow positions and rows are separate numbers and must be changed together.
    /// </summary>
    static TrainContainerMenu Menu(Transform window, bool own)
    {
        var root = UiFactory.CreateRect("TrainContainerMenu", window, Vector2.Zero, new Vector2(380, own ? 250 : 190));
        var body = UiFactory.CreatePanel("Background", root, Vector2.Zero, new Vector2(380, own ? 250 : 190), UiFactory.PanelColor, "panel_popup");
        var b = body.transform;
        var menu = root.ondraObject.AddComponent<TrainContainerMenu>();
        menu.backgroundImage = body.rectTransform;
        // The arrow's centre lies 10 beyond the panel's edge: at 135 for the taller menu, at 105
        // for the lower one. It hangs on the root, not on the background.
        var top = PopupParts.Text("AnchorTop", root, new Vector2(0, (own ? 125 : 95) + 10), new Vector2(40, 30), 28);
        top.text.text = "▲";
        top.text.color = UiFactory.PanelColor;
        menu.anchorTopImage = top.ondraObject;
        var bottom = PopupParts.Text("AnchorBottom", root, new Vector2(0, -(own ? 125 : 95) - 10), new Vector2(40, 30), 28);
        bottom.text.text = "▼";
        bottom.text.color = UiFactory.PanelColor;
        // Despite the field's name this is the lower arrow, the counterpart of the one above the
        // panel.
        menu.anchorButtonImage = bottom.ondraObject;

        float y = own ? 80 : 50;
        PopupParts.Picture("XpIcon", b, new Vector2(-150, y), new Vector2(40, 40), PopupParts.PackagedSprite("xp"));
        var xp = PopupParts.Text("Xp", b, new Vector2(-90, y), new Vector2(80, 40), 28, null, TextAlignment.Left);
        menu.xpText = xp.ondraObject.AddComponent<UiTextNumber>();
        var itemIcon = PopupParts.Picture("ItemIcon", b, new Vector2(30, y), new Vector2(52, 52), null);
        menu.itemCount = PopupParts.ItemCount("ItemCount", b, new Vector2(120, y), new Vector2(110, 40), 26, UiItemCount.TextType.SHOW_TOTAL, itemIcon);

        float by = own ? 0 : -30;
        menu.loadButton = PopupParts.Button("LoadButton", b, new Vector2(-90, by), new Vector2(170, 70), "button_green", "station_menu_load", UiFactory.ButtonColor, 26);
        menu.useCouponButton = PopupParts.Button("CouponButton", b, new Vector2(90, by), new Vector2(170, 70), "button_blue", null, PopupParts.BlueColor);
        var couponIcon = PopupParts.Picture("CouponIcon", menu.useCouponButton.transform, new Vector2(-40, 0), new Vector2(44, 44), null);
        // the tickets held against the one a load takes: a button greyed for want of a ticket says so
        menu.couponItemCount = PopupParts.ItemCount("CouponCount", menu.useCouponButton.transform, new Vector2(30, 0), new Vector2(80, 40), 24, UiItemCount.TextType.SHOW_TOTAL, couponIcon, false);
        menu.couponItemCount.text.text.color = Color.white;
        menu.couponItemCount.text.text.outlineWidth = UiFactory.CAPTION_OUTLINE;
        menu.couponItemCount.text.text.outlineColor = LidColor;

        if (own)
        {
            // Added next to the shared menu component on the same object, where FillMyStation
            // picks it up.
            var my = root.ondraObject.AddComponent<MyTrainContainerMenu>();
            my.helpButton = PopupParts.Button("HelpButton", b, new Vector2(-90, -80), new Vector2(170, 64), "button_orange", "station_menu_help", PopupParts.OrangeColor, 24);
            my.watchVideoButton = PopupParts.Button("VideoButton", b, new Vector2(90, -80), new Vector2(170, 64), "button_orange", "station_menu_video", PopupParts.OrangeColor, 24);
            PopupParts.Picture("VideoIcon", my.watchVideoButton.transform, new Vector2(-62, 0), new Vector2(34, 34), PopupParts.PackagedSprite("video"));
        }
        // Must start hidden: OtherStationPopup takes an active menu as an open one, and would keep
        // the away signs off the tracks.
        root.ondraObject.SetActive(false);
        return menu;
    }
}
