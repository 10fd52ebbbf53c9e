using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main.Farm;

/// <summary>A locomotive at one end of a train: while it leads a run its wheels turn, its rod swings and it puffs vapour, all from the train's x.</summary>
public class FarmLocomotive : OndraBehaviour
{
    public const int COUNT_PER_ROUND = 24;
    public const float REAR_SPEED = 400f, FRONT_SPEED = 330f;

    public SpriteRenderer rearWheel, frontWheel;
    public Transform bar;
    public List<Vector3> barPositions = new();
    public List<Sprite> wheelSprites = new();
    public bool back;
    FarmVaporCreator farmVaporCreator;

    public FarmVaporCreator Vapour => farmVaporCreator;

    public void Init(Transform trackTransform, List<Vector3> positions, List<Sprite> sprites, bool isBack)
    {
        if (positions != null && positions.Count > 0) barPositions = positions;
        if (sprites != null && sprites.Count > 0) wheelSprites = sprites;
        back = isBack;
        farmVaporCreator = GetComponent<FarmVaporCreator>();
        farmVaporCreator?.Init(trackTransform, isBack);
    }

    static float Mod(float x, float m) => x - m * MathF.Floor(x / m);

    public static int FrontFrame(float x) => (int)MathF.Floor(Mod(x, 55f) / 55f * 4f);

    public static int RearStep(float x) => (int)MathF.Floor(Mod(x, REAR_SPEED) / REAR_SPEED * COUNT_PER_ROUND);

    public void SetPositionX(float x)
    {
        if (frontWheel != null && wheelSprites.Count >= 4) frontWheel.sprite = wheelSprites[FrontFrame(x)];
        int step = RearStep(x);
        if (rearWheel != null && wheelSprites.Count >= 4) rearWheel.sprite = wheelSprites[step % 4];
        if (bar != null && barPositions.Count >= 12)
        {
            float sign = (step < 12) ^ back ? 1f : -1f;
            bar.localPosition = barPositions[step % 12] * sign;
        }
        farmVaporCreator?.SetPositionX(x);
    }
}

/// <summary>The puffs of a locomotive: one every 200 units of travel (closer at the start of a departure), each rising, growing and fading in 1.1 s.</summary>
public class FarmVaporCreator : OndraBehaviour
{
    public const float CREATE_INTERVAL = 200f, DEPART_EASE_X = 100f;
    public SpriteRenderer vapor;
    public Transform trackTransform;
    public bool back;
    float nextX;
    int orderNo;

    public float NextX => nextX;
    public int Puffs { get; private set; }

    public void Init(Transform track, bool isBack)
    {
        trackTransform = track;
        back = isBack;
        Restart();
    }

    protected override void OnEnable() => Restart();

    void Restart()
    {
        nextX = back ? 0f : MyFarmTrain.MOVE_POSITION.X;
        orderNo = back ? 20 : 100;
    }

    public void SetPositionX(float x)
    {
        if (!back)
        {
            if (x > nextX) return;
            nextX = x - CREATE_INTERVAL;
        }
        else
        {
            if (x < nextX) return;
            nextX = x < DEPART_EASE_X
                ? x + CREATE_INTERVAL * (1f - MathF.Pow((DEPART_EASE_X - x) / DEPART_EASE_X, 2))
                : x + CREATE_INTERVAL;
        }
        CreateVapor();
    }

    // puffs that have faded, kept (hidden) for the next ones
    readonly List<FarmVaporPuff> idle = new();

    void CreateVapor()
    {
        Puffs++;
        if (vapor == null) return;
        FarmVaporPuff puff;
        if (idle.Count > 0 && idle[^1] != null && idle[^1].Track == trackTransform)
        {
            puff = idle[^1];
            idle.RemoveAt(idle.Count - 1);
        }
        else
        {
            // a puff lives on the track (or on the locomotive when there is none) from its start
            var sprite = Instantiate(vapor, trackTransform != null ? trackTransform : transform);
            sprite.ondraObject.SetActive(true);
            puff = sprite.ondraObject.AddComponent<FarmVaporPuff>();
            puff.Init(sprite, this, vapor.transform);
        }
        puff.Play(orderNo, back);
        orderNo += back ? -1 : 1;
    }

    internal void Return(FarmVaporPuff puff) => idle.Add(puff);

    protected override void OnDestroy()
    {
        foreach (var puff in idle)
            if (puff != null) Destroy(puff.ondraObject);
        idle.Clear();
    }
}

/// <summary>
/// One puff of a locomotive: in 0.1 s it shrinks to 0.9 and rises 60 units (drifting 10 to the
/// side) above the moving locomotive, then stays where it is on the track, grows to 1.2 in 0.3 s
/// and fades out in 1 s. A faded puff is hidden and played again for a later puff.
/// </summary>
public class FarmVaporPuff : OndraBehaviour
{
    public const float RISE_TIME = 0.1f, GROW_TIME = 0.3f, FADE_TIME = 1f;
    SpriteRenderer sprite;
    FarmVaporCreator creator;
    Vector3 templateScale, templatePosition, rise, growFrom;
    Color templateColor;
    float t;
    bool risen, playing;

    internal Transform Track { get; private set; }
    public bool IsPlaying => playing;

    internal void Init(SpriteRenderer renderer, FarmVaporCreator owner, Transform template)
    {
        sprite = renderer;
        creator = owner;
        Track = renderer.transform.parent;
        templateScale = template.localScale;
        templatePosition = template.localPosition;
        templateColor = renderer.color;
    }

    internal void Play(int order, bool back)
    {
        sprite.color = templateColor;
        sprite.sortingOrder = order;
        rise = new Vector3(back ? -10 : 10, 60, 0);
        t = 0;
        risen = false;
        playing = true;
        Follow(0f);
        sprite.enabled = true;
    }

    // while it rises the puff keeps its place over the locomotive, in the locomotive's scale
    void Follow(float k)
    {
        var tr = transform;
        var loco = creator.transform;
        tr.position = loco.TransformPoint(templatePosition + rise * k);
        var parentScale = tr.parent != null ? tr.parent.lossyScale : Vector3.One;
        var scale = Vector3.Lerp(templateScale, new Vector3(0.9f), k) * loco.lossyScale;
        tr.localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;
    static float OutQuad(float k) => 1 - (1 - k) * (1 - k);
    static float OutCubic(float k) => 1 - (1 - k) * (1 - k) * (1 - k);

    protected override void Update()
    {
        if (!playing) return;
        if (creator == null)
        {
            Destroy(ondraObject);
            return;
        }
        t += Time.deltaTime;
        if (!risen)
        {
            Follow(OutQuad(Math.Min(1f, t / RISE_TIME)));
            if (t < RISE_TIME) return;
            risen = true;
            growFrom = transform.localScale;
        }
        float since = t - RISE_TIME;
        transform.localScale = Vector3.Lerp(growFrom, new Vector3(1.2f), OutQuad(Math.Min(1f, since / GROW_TIME)));
        float fade = OutCubic(Math.Min(1f, since / FADE_TIME));
        sprite.color = new Color(templateColor.r, templateColor.g, templateColor.b, templateColor.a * (1 - fade));
        if (since < FADE_TIME) return;
        playing = false;
        sprite.enabled = false;
        creator.Return(this);
    }
}

/// <summary>A track's rail strip: two placed pieces, then 26 more laid in a straight row.</summary>
public class FarmRail : OndraBehaviour
{
    public const int COPY_NUM = 26;
    public Transform rail0, rail1;

    protected override void Awake()
    {
        if (rail0 == null || rail1 == null) return;
        var offset = rail1.position - rail0.position;
        var previous = rail1;
        for (int i = 2; i < COPY_NUM + 2; i++)
        {
            var copy = Instantiate(previous.ondraObject, transform);
            copy.transform.position = previous.position + offset;
            copy.name = "FarmRail" + i;
            previous = copy.transform;
        }
    }
}

/// <summary>A visited player's station: built once from the visited station record; only taps open its screen.</summary>
public class OtherFarmStation : OndraBehaviour
{
    public List<OtherFarmTrack> tracks = new();
    public FarmStationBubble stationBubble;
    public Template farmTrainPrefab;
    FarmStation farmStation;

    protected override void Awake()
    {
        var status = SocialStationService.Status;
        farmStation = GetComponent<FarmStation>();
        if (farmStation != null)
        {
            farmStation.Init(Click);
            farmStation.SetStatus(status);
        }
        if (status != StationStatus.COMPLETED) return;
        for (int i = 0; i < tracks.Count; i++) tracks[i]?.Init(i, stationBubble, farmTrainPrefab);
    }

    public bool Click()
    {
        if (SocialStationService.Status != StationStatus.COMPLETED) return false;
        if (StationService.Status == StationStatus.COMPLETED) FarmRoutes.OpenOtherStationPopup();
        else FarmRoutes.OpenTextPopupFromKey("social_station_lock_message");
        return true;
    }
}

public class OtherFarmTrack : OndraBehaviour
{
    public OndraObject trackImage;

    public void Init(int index, FarmStationBubble bubble, Template prefab)
    {
        bool has = SocialStationService.TrainServices.TryGetValue(index, out var service);
        if (trackImage != null) trackImage.SetActive(has);
        if (!has) return;
        Log.Info(string.Format("Train {0}", service.Status));
        if (service.Status is not (TrainStatus.WAITING_FOR_LOADING or TrainStatus.REWARD_ARRIVED) || prefab == null) return;
        var go = prefab.Instantiate(transform);
        go.SetLayerRecursively(ondraObject.layer, -1);
        var group = go.GetComponent<SortingGroup>();
        if (group != null) group.sortingOrder = StationTracks.TRAIN_ORDER;
        var train = go.GetComponent<OtherFarmTrain>() ?? go.AddComponent<OtherFarmTrain>();
        train.Init(service, bubble);
    }
}

public class OtherFarmTrain : OndraBehaviour
{
    public void Init(SocialTrainService service, FarmStationBubble bubble)
    {
        foreach (var m in GetComponents<MyFarmTrain>()) m.enabled = false;
        GetComponent<FarmTrain>()?.Init(service, bubble, s => s == TrainItemStatus.WAITING_WITH_HELP);
    }
}

/// <summary>The farm reward-video offer's icon: shown while the offer is available; a tap opens its confirmation.</summary>
public class VideoIconObject : FarmTouchObject
{
    public OndraObject iconObject;

    public override int sortingOrder => 0;

    protected override void Awake()
    {
        // the icon's tap shape answers on the farm's tap layer (the template gives every child the farm's layer)
        if (iconObject != null) iconObject.layer = FarmManager.PLAYER_TOUCH_LAYER;
        FarmCMService.OnAvailableChanged += OnAvailableChanged;
        OnAvailableChanged(false);
    }

    protected override void OnDestroy() => FarmCMService.OnAvailableChanged -= OnAvailableChanged;

    public void OnAvailableChanged(bool flag)
    {
        if (iconObject != null) iconObject.SetActive(FarmCMService.IsAvailable);
    }

    public override void Touch()
    {
        if (iconObject == null || !iconObject.activeSelf) return;
        base.Touch();
        FarmRoutes.ShowConfirmFarmCMPopup();
    }
}

/// <summary>The shop's reward-video marker: shown while the offer wall is available.</summary>
public class OWVideoIconObject : OndraBehaviour
{
    public OndraObject iconObject;

    protected override void Awake()
    {
        OfferWallService.OnAvailableChanged += OnAvailableChanged;
        OnAvailableChanged(false);
    }

    protected override void OnDestroy() => OfferWallService.OnAvailableChanged -= OnAvailableChanged;

    public void OnAvailableChanged(bool flag)
    {
        if (iconObject != null) iconObject.SetActive(OfferWallService.IsAvailable);
    }
}
