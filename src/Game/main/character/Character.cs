using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main.Farm;

/// <summary>What a character is doing.</summary>
public enum CharaState
{
    IDLE = 0,
    MOVE_START = 1,
    MOVE_PROCESS = 2,
    REST_START = 3,
    REST_PROCESS = 4,
    WAIT_START = 5,
    WAIT_PROCESS = 6,
    LINK_DECO = 7,
    LINK_DECO_PROCESS = 8,
    LINK_CROP_DECO = 9,
}

/// <summary>
/// One farm character: walks a few tiles in random directions, then rests or waits (and now and then
/// changes into another chosen costume), may enter a link decoration beside it, and waters newly
/// planted fields. The object's first child is the quad showing the character's cell of the farm's
/// character texture; the animated figure is <see cref="TextureCharacter"/>.
/// </summary>
public class Character : OndraBehaviour
{
    public const float BASE_MOVE_SPEED = 0.5f;
    public const string TINT_COLOR = "_TintColor";
    public const float FADE_SECONDS = 0.5f;
    public const float NORMAL_ALPHA = 0.5f;
    /// <summary>Units a second a character walks to the next field it waters.</summary>
    public const float WATERING_WALK_SPEED = 500f;

    public static Color NormalTint => new(0.5f, 0.5f, 0.5f, NORMAL_ALPHA);

    /// <summary>Up, down, left, right: every neighbour search and random direction choice uses this order.</summary>
    public static readonly GridPos[] Directions = { new(0, 1), new(0, -1), new(-1, 0), new(1, 0) };

    public RenderTextureCharacter TextureCharacter { get; set; }
    public GridPos GridPosition { get; private set; }
    public CharaState State { get; private set; }

    BaseFarm baseFarm;
    CharacterManager manager;
    SortingGroup sortingGroup;
    Chara characterData;
    CharacterSetting characterSetting;
    int characterId;
    readonly List<Coroutine> actionCoroutineList = new();
    MoveDirection moveDirection = MoveDirection.Right;
    readonly Dictionary<GridPos, MoveDirection> directionDict = new();
    readonly GridPos[] directionOrder = new GridPos[4];
    string animationName;
    float moveSpeed;
    GridPos endGrid;
    readonly Queue<CropDeco> actionCropList = new();
    OndraObject _linkDeco;
    DateTime lastLinkDate = DateTime.MinValue;
    DateTime lastRestDate = DateTime.MinValue;
    int currentCostumeId;
    int expansionId;
    float alpha = NORMAL_ALPHA;
    Coroutine wateringRoutine;

    // the running fade
    bool fadeRunning;
    float fadeFrom, fadeTo, fadeTime;

    // the running walk, rest or wait: stepped once a frame from Update, where it stopped last frame
    ActionStep actionStep;
    int actionFrame;
    int legs, leg, tileCount, tile;
    GridPos legStep;
    MoveDirection endFacing;
    Vector3 walkFrom;
    Vector2 walkTo;
    float walkProgress;
    double waitUntil;

    public int CharacterId => characterSetting?.characterId ?? characterId;
    public ILinkDeco linkDeco => _linkDeco != null ? _linkDeco.GetComponent<ILinkDeco>() : null;
    public int CurrentCostumeId => currentCostumeId;
    public int ExpansionId => expansionId;
    public GridPos EndGrid => endGrid;
    public MoveDirection Facing => moveDirection;
    public string AnimationName => animationName;
    public float MoveSpeed => moveSpeed;
    public float Alpha => alpha;
    public int SortingOrder => sortingGroup != null ? sortingGroup.sortingOrder : 0;
    public int PendingWateringCount => actionCropList.Count;
    public BaseFarm Farm => baseFarm;

    /// <summary>The quad object (first child).</summary>
    OndraObject Visual => transform.childCount > 0 ? transform.GetChild(0).ondraObject : null;

    QuadRenderer Quad => Visual != null ? Visual.GetComponent<QuadRenderer>() : null;

    /// <summary>Whether the visual is shown.</summary>
    public bool IsShown => Visual != null && Visual.activeSelf;

    /// <summary>Called once by the manager right after the object was made.</summary>
    public void Init(CharacterSetting setting, int expansionId, bool locked, CharacterManager owner = null)
    {
        Log.Info(string.Format("Character Init id:{0}, expansionId:{1}, locked:{2}", setting?.characterId ?? 0, expansionId, locked));
        characterSetting = setting;
        characterId = setting?.characterId ?? 0;
        manager = owner;
        actionCropList.Clear();
        actionCoroutineList.Clear();
        baseFarm = owner != null && owner.Farm != null ? owner.Farm : FarmManager.GetFarm();
        this.expansionId = expansionId;
        ApplyTint();
        if (locked) SetActive(false);
        else InitUnlocked();
    }

    /// <summary>Sets the character up to live on the farm (also when its block opens).</summary>
    public void InitUnlocked()
    {
        SetCostumeId();
        directionDict[new GridPos(0, -1)] = MoveDirection.Right;
        directionDict[new GridPos(0, 1)] = MoveDirection.Left;
        directionDict[new GridPos(-1, 0)] = MoveDirection.Left;
        directionDict[new GridPos(1, 0)] = MoveDirection.Right;
        SetAnimation(MoveDirection.Right, "idle_{0}", null);
        if (sortingGroup == null)
        {
            sortingGroup = GetComponent<SortingGroup>() ?? ondraObject.AddComponent<SortingGroup>();
            sortingGroup.sortingLayerName = FarmDecoController.DECO_LAYER;
        }
        SetSortingOrder();
        MoveStart();
        characterData = MasterDataManager.Chara.FindById(CharacterId);
    }

    /// <summary>Stands on the nearest walkable tile of <paramref name="gridPos"/>, facing left when <paramref name="isFlip"/>.</summary>
    public void SetPosition(GridPos gridPos, bool isFlip)
    {
        moveSpeed = (MasterDataManager.Chara.FindById(CharacterId)?.walkSpeed ?? 0f) * BASE_MOVE_SPEED;
        GridPosition = GridCalculator.GetEnterGridPosition(1, gridPos, baseFarm);
        endGrid = GridPosition;
        var p = GridPosToCharaWorldPos(GridPosition);
        transform.localPosition = new Vector3(p.X, p.Y, transform.localPosition.Z);
        SetAnimation(isFlip ? MoveDirection.Left : MoveDirection.Right, "idle_{0}", null);
    }

    /// <summary>Shows or hides the visual; showing is refused while the character is locked.</summary>
    public void SetActive(bool active)
    {
        if (active && !IsUnlock()) return;
        var v = Visual;
        if (v != null) v.SetActive(active);
    }

    /// <summary>Plays an animation pattern in a facing (nothing when both are unchanged).</summary>
    public void SetAnimation(MoveDirection newDirection, string name, Action callback)
    {
        if (newDirection == moveDirection && name == animationName) return;
        moveDirection = newDirection;
        animationName = name;
        TextureCharacter?.SetAnimation(newDirection, name, callback);
    }

    public void SetSortingOrder()
    {
        if (sortingGroup == null) return;
        sortingGroup.sortingOrder = GridCalculator.GetWalkerSortingOrder(endGrid, endGrid);
    }

    public void SetSortingOrder(int order)
    {
        if (sortingGroup == null) return;
        sortingGroup.sortingOrder = order;
    }

    /// <summary>
    /// Draw order while moving (<see cref="GridCalculator.GetWalkerSortingOrder"/>): on a step, the
    /// nearer of the tile left and the tile headed for; on a straight walk (<paramref name="isLink"/>)
    /// the tile under the character now. Characters heading for the same row are ordered by their
    /// height on screen.
    /// </summary>
    public void MoveSortingOrder(bool isLink)
    {
        if (sortingGroup == null) return;
        GridPos from, to;
        if (isLink)
            from = to = GridCalculator.WorldPositionToGridPosition(new Vector2(transform.position.X, transform.position.Y), true);
        else
        {
            from = GridPosition;
            to = endGrid;
        }
        int k = 0;
        if (manager != null)
        {
            var others = manager.GetCharacterList();
            for (int i = 0; i < others.Count; i++)
            {
                var other = others[i];
                if (other == null || other == this) continue;
                if (other.endGrid.x + other.endGrid.y == endGrid.x + endGrid.y && other.transform.position.Y < transform.position.Y) k++;
            }
        }
        sortingGroup.sortingOrder = GridCalculator.GetWalkerSortingOrder(from, to, k);
    }

    public void SetAlpha(float value)
    {
        alpha = value;
        ApplyTint();
    }

    void ApplyTint()
    {
        var quad = Quad;
        if (quad == null) return;
        quad.material?.SetColor(TINT_COLOR, new Color(0.5f, 0.5f, 0.5f, alpha));
        // the tint's 0.5 is the picture as drawn
        quad.color = new Color(1f, 1f, 1f, Math.Clamp(alpha * 2f, 0f, 1f));
    }

    /// <summary>Ends what the character does and enters the link decoration.</summary>
    public void StartLinklDeco(OndraObject deco)
    {
        MoveEnd();
        State = CharaState.LINK_DECO;
        _linkDeco = deco;
        UpdateState();
    }

    public bool CanLink() => State >= CharaState.IDLE && State <= CharaState.WAIT_PROCESS;

    public bool CanWatering() => TextureCharacter != null && TextureCharacter.IsExistsAnimation(CharacterUtil.WATERING, MoveDirection.Right);

    /// <summary>After the wardrobe changed the character's costumes: a costume no longer chosen is taken off.</summary>
    public void ResetCostume()
    {
        if (ChosenCostumes().Any(c => c.id == currentCostumeId)) return;
        ResaetCharacter();
        SetCostumeId();
    }

    /// <summary>A full restart at the current tile.</summary>
    public void ResaetCharacter()
    {
        MoveEnd();
        ResetPosition();
        ResetState();
        MoveStart();
    }

    public void MoveStart() => State = CharaState.MOVE_START;

    public void MoveEnd()
    {
        if (_linkDeco != null)
        {
            var link = linkDeco;
            _linkDeco = null;
            link?.LinkCancel(false);
        }
        StopAction();
        SetAnimation(moveDirection, "idle_{0}", null);
        State = CharaState.IDLE;
    }

    /// <summary>Kills a running fade; the tint takes the fade's end value.</summary>
    public void KillFadeSequence()
    {
        if (!fadeRunning) return;
        fadeRunning = false;
        SetAlpha(fadeTo);
    }

    public bool IsVisible()
    {
        var quad = Quad;
        return quad != null && quad.isVisible;
    }

    public bool IsUnlock()
    {
        var data = characterData;
        if (data == null) return false;
        if (data.beginning || data.eventOnly || data.deco) return true;
        // the blocks of the farm the character lives on, whichever farm is shown
        return manager != null ? manager.IsCharacterBlockOpen(expansionId) : FarmManager.IsExpanded(expansionId);
    }

    // ---------------------------------------------------------------- per frame

    protected override void Update()
    {
        if (fadeRunning)
        {
            fadeTime += Time.deltaTime;
            float t = Math.Clamp(fadeTime / FADE_SECONDS, 0f, 1f);
            SetAlpha(fadeFrom + (fadeTo - fadeFrom) * t);
            if (t >= 1f) fadeRunning = false;
        }
        UpdateState();
        // an action begun in this frame has taken its first step already
        if (actionStep != ActionStep.None && actionFrame != Time.frameCount) StepAction();
    }

    void UpdateState()
    {
        switch (State)
        {
            case CharaState.MOVE_START:
                State = CharaState.MOVE_PROCESS;
                BeginAction(ActionStep.Walk);
                break;
            case CharaState.REST_START:
                State = CharaState.REST_PROCESS;
                BeginAction(ActionStep.Rest);
                break;
            case CharaState.WAIT_START:
                State = CharaState.WAIT_PROCESS;
                BeginAction(ActionStep.Wait);
                break;
            case CharaState.LINK_DECO:
                State = CharaState.LINK_DECO_PROCESS;
                WaitCoroutine(DecoLink());
                break;
        }
    }

    void WaitCoroutine(IEnumerator routine)
    {
        if (!isActiveAndEnabled) return;
        Coroutine handle = null;
        handle = StartCoroutine(Wrap(routine, () => handle));
        if (handle != null && !handle.isDone) actionCoroutineList.Add(handle);
    }

    IEnumerator Wrap(IEnumerator routine, Func<Coroutine> self)
    {
        yield return routine;
        var h = self();
        if (h != null) actionCoroutineList.Remove(h);
    }

    void StopAction()
    {
        actionStep = ActionStep.None;
        foreach (var c in actionCoroutineList.ToArray())
            if (c != null) StopCoroutine(c);
        actionCoroutineList.Clear();
    }

    /// <summary>A deactivated character's action ends there, as its routines do.</summary>
    protected override void OnDisable() => actionStep = ActionStep.None;

    CharaState GetNextState()
    {
        if (State != CharaState.MOVE_PROCESS) return CharaState.MOVE_START;
        if (linkDeco != null) return CharaState.LINK_DECO;
        return CanRest() ? CharaState.REST_START : CharaState.WAIT_START;
    }

    // ---------------------------------------------------------------- walking

    /// <summary>Where the running action goes on in its next step.</summary>
    enum ActionStep
    {
        None,
        // walking: a few legs of a few tiles each
        Walk, LegBegin, TileBegin, Walking, LegEnd,
        // resting: fade out, lie down, fade in, rest, fade out, stand up, fade in
        Rest, RestLieDown, RestFadedIn, Resting, RestStandUp, RestDone,
        // waiting, now and then in another costume first
        Wait, CostumeChange, CostumeChanged, WaitBegin, Waiting,
    }

    /// <summary>Begins a walk, rest or wait and takes its first step at once.</summary>
    void BeginAction(ActionStep first)
    {
        if (!isActiveAndEnabled) return;
        actionStep = first;
        actionFrame = Time.frameCount;
        StepAction();
    }

    /// <summary>
    /// Runs the action up to the point where it waits for a later frame: the next frame, a fade's
    /// end or the end of a wait. Its end picks the next state.
    /// </summary>
    void StepAction()
    {
        while (true)
        {
            switch (actionStep)
            {
                case ActionStep.None:
                    return;

                case ActionStep.Walk:
                    legs = EngineRandom.Range(2, 4);
                    endFacing = MoveDirection.Left;
                    leg = 0;
                    actionStep = ActionStep.LegBegin;
                    break;
                case ActionStep.LegBegin:
                    if (leg >= legs)
                    {
                        SetAnimation(endFacing, "idle_{0}", null);
                        EndAction();
                        return;
                    }
                    endGrid = GridPosition;
                    (legStep, tileCount) = GetMoveDirectionAndCount();
                    endFacing = legStep == GridPos.zero ? MoveDirection.Left : directionDict.GetValueOrDefault(legStep, MoveDirection.Left);
                    SetAnimation(endFacing, "walk_{0}", null);
                    tile = 0;
                    actionStep = ActionStep.TileBegin;
                    break;
                case ActionStep.TileBegin:
                    if (tile >= tileCount)
                    {
                        actionStep = ActionStep.LegEnd;
                        break;
                    }
                    endGrid = endGrid + legStep;
                    walkFrom = transform.localPosition;
                    walkTo = GridPosToCharaWorldPos(endGrid);
                    if (legStep.x + legStep.y > 0 || legStep == GridPos.zero) SetSortingOrder();
                    walkProgress = 0f;
                    actionStep = ActionStep.Walking;
                    break;
                case ActionStep.Walking:
                {
                    if (animationName == "idle_{0}") SetAnimation(endFacing, "walk_{0}", null);
                    walkProgress += Time.deltaTime * moveSpeed;
                    float t = Math.Min(1f, walkProgress);
                    transform.localPosition = new Vector3(walkFrom.X + (walkTo.X - walkFrom.X) * t, walkFrom.Y + (walkTo.Y - walkFrom.Y) * t, 0);
                    MoveSortingOrder(false);
                    if (walkProgress < 1f) return;
                    SetSortingOrder();
                    GridPosition = endGrid;
                    tile++;
                    actionStep = ActionStep.TileBegin;
                    if (tile < tileCount) return;
                    break;
                }
                case ActionStep.LegEnd:
                {
                    var link = GetAutoLinkDeco();
                    if (link != null)
                    {
                        actionStep = ActionStep.None;
                        StartLinklDeco(link);
                        return;
                    }
                    leg++;
                    actionStep = ActionStep.LegBegin;
                    return;
                }

                case ActionStep.Rest:
                    FadeThen(false, ActionStep.RestLieDown);
                    return;
                case ActionStep.RestLieDown:
                    if (fadeRunning) return;
                    SetAnimation(moveDirection, "rest_{0}", null);
                    FadeThen(true, ActionStep.RestFadedIn);
                    return;
                case ActionStep.RestFadedIn:
                    if (fadeRunning) return;
                    WaitThen(characterData?.restSec ?? 0f, ActionStep.Resting);
                    return;
                case ActionStep.Resting:
                    if (!WaitOver()) return;
                    FadeThen(false, ActionStep.RestStandUp);
                    return;
                case ActionStep.RestStandUp:
                    if (fadeRunning) return;
                    SetAnimation(moveDirection, "idle_{0}", null);
                    FadeThen(true, ActionStep.RestDone);
                    return;
                case ActionStep.RestDone:
                    if (fadeRunning) return;
                    lastRestDate = DateTimeUtil.DeviceDateTime;
                    EndAction();
                    return;

                case ActionStep.Wait:
                    if (ChosenCostumeCount() == 1 || !CommonUtil.IsTrueOrFalse(characterData?.changeCostumeProbability ?? 0))
                    {
                        actionStep = ActionStep.WaitBegin;
                        break;
                    }
                    FadeThen(false, ActionStep.CostumeChange);
                    return;
                case ActionStep.CostumeChange:
                    if (fadeRunning) return;
                    SetCostumeId();
                    FadeThen(true, ActionStep.CostumeChanged);
                    return;
                case ActionStep.CostumeChanged:
                    if (fadeRunning) return;
                    actionStep = ActionStep.WaitBegin;
                    break;
                case ActionStep.WaitBegin:
                {
                    float min = characterData?.waitMinSec ?? 0f, max = characterData?.waitMaxSec ?? 0f;
                    WaitThen(max > min ? EngineRandom.Range(min, max) : min, ActionStep.Waiting);
                    return;
                }
                case ActionStep.Waiting:
                    if (!WaitOver()) return;
                    EndAction();
                    return;
            }
        }
    }

    /// <summary>Starts a fade; the action goes on at <paramref name="next"/> once it is over.</summary>
    void FadeThen(bool isFadeIn, ActionStep next)
    {
        StartFade(isFadeIn);
        actionStep = next;
    }

    /// <summary>The action goes on at <paramref name="next"/> once <paramref name="seconds"/> of game time have passed (not before the next frame).</summary>
    void WaitThen(float seconds, ActionStep next)
    {
        waitUntil = Time.timeAsDouble + seconds;
        actionStep = next;
    }

    bool WaitOver() => Time.timeAsDouble + 1e-6 >= waitUntil;

    void EndAction()
    {
        actionStep = ActionStep.None;
        State = GetNextState();
    }

    /// <summary>A random direction (the four in a fresh random order) and how many tiles (up to 2 or 3) in a row are walkable that way; (0, 0) and 0 when none is.</summary>
    public (GridPos step, int count) GetMoveDirectionAndCount()
    {
        int n = EngineRandom.Range(2, 4);
        var order = directionOrder;
        Directions.CopyTo(order, 0);
        for (int i = order.Length - 1; i > 0; i--)
        {
            int j = EngineRandom.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var yard = Yard();
        foreach (var s in order)
        {
            int count = 0;
            for (int k = 1; k <= n; k++)
            {
                var next = endGrid + new GridPos(s.x * k, s.y * k);
                if (!GridCalculator.IsEnterTile(next, baseFarm) || !InYard(yard, endGrid + new GridPos(s.x * (k - 1), s.y * (k - 1)), next)) break;
                count++;
            }
            if (count > 0) return (s, count);
        }
        return (GridPos.zero, 0);
    }

    /// <summary>Half a figure's width and its height in world units: the yard keeps the whole figure inside the farm's picture.</summary>
    const float FIGURE_HALF_WIDTH = 40f, FIGURE_HEIGHT = 150f;

    /// <summary>
    /// Where the farm's walkers stroll: among the farm's objects, inside the world rectangle their
    /// pictures fill (a figure whole in it), so that a view of the farm's objects shows its walkers
    /// too. None while the farm holds no object.
    /// </summary>
    Rect? Yard() => YardOf(baseFarm);

    static Rect? YardOf(BaseFarm farm)
    {
        if (farm == null || farm.ObjectsWorldRect() is not Rect r) return null;
        var yard = Rect.MinMaxRect(r.xMin + FIGURE_HALF_WIDTH, r.yMin, r.xMax - FIGURE_HALF_WIDTH, r.yMax - FIGURE_HEIGHT);
        return yard.width > 0 && yard.height > 0 ? yard : null;
    }

    /// <summary>Whether a walker on the tile stands in the farm's yard (any tile, while the farm holds no object).</summary>
    public static bool StandsInYard(BaseFarm farm, GridPos tile) => YardOf(farm) is not Rect yard || yard.Contains(Feet(tile));

    /// <summary>A step from one tile to the next stays in the yard, or (for a walker outside it) comes nearer to it.</summary>
    static bool InYard(Rect? yard, GridPos from, GridPos to)
    {
        if (yard is not Rect y) return true;
        var a = Feet(to);
        if (y.Contains(a)) return true;
        return Outside(y, a) < Outside(y, Feet(from));
    }

    /// <summary>Where a walker on the tile stands in the world: the tile's middle.</summary>
    static Vector2 Feet(GridPos tile)
    {
        var p = GridCalculator.GridPositonToWorldPosition(tile);
        return new Vector2(p.X, p.Y - 30f);
    }

    static float Outside(Rect r, Vector2 p) =>
        MathF.Max(0f, MathF.Max(r.xMin - p.X, p.X - r.xMax)) + MathF.Max(0f, MathF.Max(r.yMin - p.Y, p.Y - r.yMax));

    OndraObject GetAutoLinkDeco()
    {
        var controller = baseFarm != null ? baseFarm.DecoContoroller : null;
        if (controller == null) return null;
        if (controller.Mode == FarmEventMode.DECO_MOVE) return null;
        if ((DateTimeUtil.DeviceDateTime - lastLinkDate).TotalMinutes < 1.0) return null;
        if (!CommonUtil.IsTrueOrFalse(70)) return null;
        foreach (var s in Directions)
        {
            var deco = controller.GetDecoFromGrid(GridPosition + s);
            if (deco == null) continue;
            var link = deco.GetComponent<ILinkDeco>();
            if (link == null || !link.IsIdle()) continue;
            var ids = deco.decoData?.linkChara;
            if (ids != null && ids.Contains(CharacterId)) return deco.ondraObject;
        }
        return null;
    }

    bool CanRest()
    {
        if (characterData == null || !characterData.beginning) return false;
        if (TextureCharacter == null || !TextureCharacter.IsExistsAnimation("rest_{0}", moveDirection)) return false;
        var controller = baseFarm != null ? baseFarm.DecoContoroller : null;
        if (controller != null && controller.Mode == FarmEventMode.DECO_MOVE) return false;
        if ((DateTimeUtil.DeviceDateTime - lastRestDate).TotalSeconds < characterData.restIntervalSec) return false;
        if (!CommonUtil.IsTrueOrFalse(characterData.restProbability)) return false;
        foreach (var s in Directions)
        {
            var g = GridPosition + s;
            if (!GridCalculator.IsEnterTile(g, baseFarm) || GridCalculator.IsDecoTile(g, baseFarm)) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- costumes

    /// <summary>The costumes chosen for this character: the player's on the own farm, the visited player's on a visited farm.</summary>
    public List<Costume> ChosenCostumes() =>
        (baseFarm is OtherFarm ? SocialService.GetSelectedCharacterCostume(CharacterId) : CostumeListService.GetSelectedCharacterCostume(CharacterId)) ?? new List<Costume>();

    /// <summary>The ids of the costumes chosen for the characters of this farm (null: none).</summary>
    List<int> ChosenCostumeIds() => baseFarm is OtherFarm ? SocialService.SelectedCostumes : CostumeListService.selectedCostumes;

    /// <summary>How many costumes are chosen for this character (<see cref="ChosenCostumes"/> without the list).</summary>
    int ChosenCostumeCount() => MasterDataManager.Costume.CountOfChara(ChosenCostumeIds(), CharacterId);

    /// <summary>Puts on another chosen costume, drawn at random (table order); nothing when there is no other.</summary>
    public void SetCostumeId()
    {
        var chosen = ChosenCostumeIds();
        if (chosen == null) return;
        var costumes = MasterDataManager.Costume.CostumesOfChara(CharacterId);
        int others = 0;
        foreach (var c in costumes)
            if (c.id != currentCostumeId && chosen.Contains(c.id)) others++;
        if (others == 0) return;
        int pick = EngineRandom.Range(0, others);
        Costume costume = null;
        foreach (var c in costumes)
            if (c.id != currentCostumeId && chosen.Contains(c.id) && pick-- == 0)
            {
                costume = c;
                break;
            }
        currentCostumeId = costume.id;
        if (TextureCharacter != null && TextureCharacter.ChangeCostume(currentCostumeId))
            TextureCharacter.SetAnimation(moveDirection, animationName ?? "idle_{0}", null);
    }

    /// <summary>Dresses the character in that costume at once (the wardrobe's preview and choice).</summary>
    public bool WearCostume(int costumeId)
    {
        if (TextureCharacter == null || !TextureCharacter.ChangeCostume(costumeId)) return false;
        currentCostumeId = costumeId;
        TextureCharacter.SetAnimation(moveDirection, animationName ?? "idle_{0}", null);
        return true;
    }

    // ---------------------------------------------------------------- link decorations

    IEnumerator DecoLink()
    {
        lastLinkDate = DateTimeUtil.DeviceDateTime;
        var deco = _linkDeco != null ? _linkDeco.GetComponent<DecoObject>() : null;
        var link = linkDeco;
        if (deco == null || link == null)
        {
            _linkDeco = null;
            MoveStart();
            yield break;
        }
        SetLinkEndGrid(deco);
        link.SetLinkChara(this);
        yield return Fade(false);
        SetActive(false);
        link.StartCharaLink(EndLinkDeco, ResaetCharacter);
    }

    void SetLinkEndGrid(DecoObject deco)
    {
        int size = Math.Max(1, deco.GridSize);
        GridPosition = GridCalculator.GetEnterGridPosition(size + 2, deco.GridPosition + new GridPos(size, size), baseFarm);
        endGrid = GridPosition;
    }

    /// <summary>The end of a link (run by the decoration): back beside it, visible, and walking again a second later.</summary>
    public IEnumerator EndLinkDeco()
    {
        ResetPosition();
        var deco = _linkDeco;
        var facing = deco != null && deco.transform.position.X < transform.position.X ? MoveDirection.Left : MoveDirection.Right;
        SetAnimation(facing, "idle_{0}", null);
        SetActive(true);
        yield return Fade(true);
        yield return new WaitForSeconds(1f);
        _linkDeco = null;
        MoveStart();
    }

    // ---------------------------------------------------------------- watering

    /// <summary>Adds a newly planted field to water; a field whose watering tile (its tile + (2, -1)) is blocked is ignored.</summary>
    public void AddWateringCrop(CropDeco cropDeco)
    {
        if (cropDeco == null || !IsUnlock()) return;
        if (!GridCalculator.IsEnterTile(WateringTile(cropDeco), baseFarm)) return;
        actionCropList.Enqueue(cropDeco);
        if (actionCropList.Count == 1) wateringRoutine = StartCoroutine(UpdateWatering());
    }

    public static GridPos WateringTile(CropDeco crop) => crop.GridPosition + new GridPos(2, -1);

    IEnumerator UpdateWatering()
    {
        MoveEnd();
        State = CharaState.LINK_CROP_DECO;
        SetActive(true);
        yield return Fade(false);
        bool first = true;
        while (actionCropList.Count > 0)
        {
            yield return StartWatering(actionCropList.Peek(), first);
            first = false;
        }
        wateringRoutine = null;
        MoveStart();
    }

    IEnumerator StartWatering(CropDeco crop, bool isFirst)
    {
        if (crop == null) { actionCropList.Dequeue(); yield break; }
        if (isFirst)
        {
            GridPosition = WateringTile(crop);
            endGrid = GridPosition;
            ResetPosition();
            SetAnimation(MoveDirection.Left, "idle_{0}", null);
            StartFade(true);
        }
        else
        {
            if (crop.GetSortingLayer() == "MoveLayer")
            {
                actionCropList.Dequeue();
                yield break;
            }
            yield return MoveWateringDeco(crop);
            SetAnimation(moveDirection, "idle_{0}", null);
        }
        bool done = false;
        animationName = CharacterUtil.WATERING;
        if (TextureCharacter != null && TextureCharacter.IsExistsAnimation(CharacterUtil.WATERING, moveDirection))
            TextureCharacter.SetAnimation(moveDirection, CharacterUtil.WATERING, () => done = true);
        else done = true;
        while (!done) yield return null;
        if (actionCropList.Count > 0) actionCropList.Dequeue();
    }

    IEnumerator MoveWateringDeco(CropDeco crop)
    {
        GridPosition = WateringTile(crop);
        endGrid = GridPosition;
        var start = transform.localPosition;
        var target = GridPosToCharaWorldPos(GridPosition);
        SetAnimation(target.X < start.X ? MoveDirection.Left : MoveDirection.Right, "walk_{0}", null);
        float duration = Vector2.Distance(new Vector2(start.X, start.Y), target) / WATERING_WALK_SPEED;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            float t = Math.Min(1f, elapsed / duration);
            transform.localPosition = new Vector3(start.X + (target.X - start.X) * t, start.Y + (target.Y - start.Y) * t, 0);
            MoveSortingOrder(true);
            yield return null;
        }
        ResetPosition();
        moveDirection = MoveDirection.Right;
    }

    // ---------------------------------------------------------------- fades and places

    IEnumerator Fade(bool isFadeIn)
    {
        StartFade(isFadeIn);
        while (fadeRunning) yield return null;
    }

    void StartFade(bool isFadeIn)
    {
        fadeFrom = alpha;
        fadeTo = isFadeIn ? NORMAL_ALPHA : 0f;
        fadeTime = 0f;
        fadeRunning = true;
    }

    /// <summary>The farm position a character stands at on a tile: the tile's centre.</summary>
    public static Vector2 GridPosToCharaWorldPos(GridPos grid)
    {
        var p = GridCalculator.GridPositonToWorldPosition(grid);
        return new Vector2(p.X, p.Y - 30);
    }

    public void ResetPosition()
    {
        var p = GridPosToCharaWorldPos(GridPosition);
        transform.localPosition = new Vector3(p.X, p.Y, transform.localPosition.Z);
        MoveSortingOrder(true);
    }

    public void ResetState()
    {
        SetActive(true);
        KillFadeSequence();
        SetAlpha(NORMAL_ALPHA);
        State = CharaState.IDLE;
    }

    /// <summary>Stops watering at once (the character is being removed or restarted).</summary>
    internal void StopWatering()
    {
        if (wateringRoutine != null) StopCoroutine(wateringRoutine);
        wateringRoutine = null;
        actionCropList.Clear();
    }
}
