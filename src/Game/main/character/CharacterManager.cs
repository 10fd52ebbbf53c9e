using System.Collections;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>
/// The characters of one farm (the player's or a visited one): which characters of the master
/// table live there, where each is placed, which wait locked in a closed block, which come and go
/// with placed decorations and with the visitor event; and the services decorations, fields,
/// popups, the wardrobe and the tutorial use: an idle character for a link decoration, a waterer
/// for a new field, showing or hiding all characters, re-dressing a character.
/// </summary>
public class CharacterManager : OndraBehaviour
{
    public const int SET_POS_RETRY_COUNT = 5;
    public const string FIGURE_CONTAINER = "CharacterContainer";

    /// <summary>When above 0, link choices are narrowed to this character (debug menu).</summary>
    public static int debugLinkCharId;

    /// <summary>The container of the off-screen figures and their camera.</summary>
    public Transform parentContainer;
    public Shader characterShader;

    RenderCharacterManager renderCharacterManager;
    List<Character> characterList;
    readonly List<GridPos> unexpandedAreaList = new();
    bool popupEventHideEnabled;
    BaseFarm baseFarm;
    readonly List<int> initCreateCharacterList = new();
    PopupManager popups;
    bool visitorHandlers;

    public RenderCharacterManager RenderCharacters => renderCharacterManager;

    /// <summary>The block origins open when the characters were made (where they spawn).</summary>
    public IReadOnlyList<GridPos> SpawnBlocks => unexpandedAreaList;

    /// <summary>Decoration characters announced by placed decorations before the characters are made.</summary>
    public IReadOnlyList<int> InitCreateCharacterList => initCreateCharacterList;

    public bool PopupEventHideEnabled => popupEventHideEnabled;

    public BaseFarm Farm => baseFarm;

    /// <summary>The characters are made (the last creation step has run).</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Builds the farm's characters over a few frames (part of the farm's set-up).</summary>
    public IEnumerator Init()
    {
        int count = MasterDataManager.Chara.data?.Count ?? 0;
        popupEventHideEnabled = true;
        baseFarm = GetComponentInParent<BaseFarm>() ?? FarmManager.GetFarm();
        if (parentContainer == null) parentContainer = CommonUtil.FindChild(transform, FIGURE_CONTAINER) ?? transform;
        renderCharacterManager = new RenderCharacterManager();
        renderCharacterManager.SetShader(characterShader);
        renderCharacterManager.Init(count, parentContainer, 0, 0, baseFarm is OtherFarm ? FarmManager.OTHER_CHARACTER_LAYER : FarmManager.PLAYER_CHARACTER_LAYER);
        characterList = new List<Character>();
        popups = MainScene.GetMainPopupManager()?.popupManager;
        if (popups != null)
        {
            popups.OnPopupShown += OnPopupStartEvent;
            popups.OnPopupHidden += OnPopupClosedEvent;
            popups.OnAllHidden += OnAllPopupClosedEvent;
        }
        yield return null;

        unexpandedAreaList.Clear();
        for (int x = 0; x < 100; x += 5)
        for (int y = 0; y < 100; y += 5)
            if (IsExpandedGrid(new GridPos(x, y))) unexpandedAreaList.Add(new GridPos(x, y));
        var expansions = new Dictionary<int, Expansion>();
        foreach (var e in (MasterDataManager.Expansion.data?.Values ?? Enumerable.Empty<Expansion>()))
            if (e != null && e.unlockChara > 0) expansions.TryAdd(e.unlockChara, e);
        Log.Info("<color=green>CharacterCreate</color>");
        var eventCharacters = VisitorEventService.GetEventCharacters() ?? Array.Empty<int>();
        var actions = (MasterDataManager.Chara.data?.Values ?? Enumerable.Empty<Chara>()).Where(c => c != null).Select(c => (Action)(() => CreateFromMaster(c, expansions, eventCharacters))).ToList();
        yield return CommonUtil.DoHeavyActions(actions, null);
        IsInitialized = true;
    }

    void CreateFromMaster(Chara c, Dictionary<int, Expansion> expansions, int[] eventCharacters)
    {
        Log.Info(string.Format("<color=green>characterId:{0}</color>", c.id));
        if (TutorialService.IsProcessing && c.deco) return;
        var setting = SettingOf(c.id);
        if (c.beginning) CharacterCreate(setting, 0, false);
        else if (c.eventOnly)
        {
            if (baseFarm is PlayerFarm && VisitorEventService.IsStatedEvent() && eventCharacters.Contains(c.id)) CharacterCreate(setting, 0, false);
        }
        else if (!c.deco)
        {
            if (!expansions.TryGetValue(setting.characterId, out var e)) { Log.Warning($"CharacterManager: no block brings character {c.id}"); return; }
            if (!IsExpanded(e.id)) CharacterCreate(setting, FarmUtil.GetExpansionGridPosition(e.id), e.id, true);
            else CharacterCreate(setting, e.id, false);
        }
        else if (initCreateCharacterList.Contains(c.id)) CharacterCreate(setting, 0, false);
    }

    /// <summary>The character's setting from the bundles, or a plain one with its id.</summary>
    static CharacterSetting SettingOf(int characterId) =>
        AssetBundleManager.GetCharacterSetting(characterId) ?? new CharacterSetting { characterId = characterId };

    bool IsVisited => baseFarm is OtherFarm;

    bool IsExpanded(int expansionId) => IsVisited ? SocialService.IsExpanded(expansionId) : FarmService.IsExpanded(expansionId);

    bool IsExpandedGrid(GridPos grid)
    {
        int key = FarmUtil.GetExpansionId(grid);
        return !MasterDataManager.Expansion.ContainsId(key) || IsExpanded(key);
    }

    /// <summary>Whether the block is open on the farm the character lives on.</summary>
    public bool IsCharacterBlockOpen(int expansionId) => IsExpanded(expansionId);

    public Character CharacterCreate(CharacterSetting setting, int expansionId, bool locked) =>
        CharacterCreate(setting, GetCreateGrid(unexpandedAreaList), expansionId, locked);

    public Character CharacterCreate(CharacterSetting setting, GridPos gridPos, int expansionId, bool locked)
    {
        if (setting == null || renderCharacterManager == null) return null;
        var chara = renderCharacterManager.CreateRenderCharacter(setting.characterId);
        if (chara == null) return null;
        chara.transform.SetParent(transform, false);
        chara.Init(setting, expansionId, locked, this);
        chara.SetPosition(gridPos, false);
        characterList.Add(chara);
        chara.ondraObject.SetLayerRecursively(ondraObject.layer, -1);
        return chara;
    }

    /// <summary>A random tile in an open block (never its fifth row or column); after five blocked tries the tile of a random field.</summary>
    public GridPos GetCreateGrid(IReadOnlyList<GridPos> blocks)
    {
        if (blocks != null && blocks.Count > 0)
            for (int i = 0; i < SET_POS_RETRY_COUNT; i++)
            {
                var origin = blocks[EngineRandom.Range(0, blocks.Count)];
                int a = EngineRandom.Range(0, 4);
                int b = EngineRandom.Range(0, 4);
                var grid = new GridPos(origin.x + a, origin.y + b);
                Log.Info(string.Format("<color=green>RetryCount:{0}, setGridPos:{1}</color>", i, grid));
                // a walker starts among the farm's objects, where its walks keep it
                if (GridCalculator.IsEnterTile(grid, baseFarm) && Character.StandsInYard(baseFarm, grid))
                {
                    Log.Info("<color=green>SetRandomPos</color>");
                    return grid;
                }
            }
        Log.Info("<color=green>SetCropDecoPos</color>");
        var crops = baseFarm != null && baseFarm.DecoContoroller != null ? baseFarm.DecoContoroller.GetCropList() : new List<CropDeco>();
        if (crops.Count > 0) return crops[EngineRandom.Range(0, crops.Count)].GridPosition;
        // no field either: the middle of an open block, or of the grid
        return blocks != null && blocks.Count > 0 ? blocks[0] + new GridPos(2, 2) : new GridPos(50, 50);
    }

    /// <summary>Removes the first character with that id (nothing when there is none).</summary>
    public void RemoveCharacter(int characterId)
    {
        var chara = GetCharacter(characterId);
        if (chara == null) return;
        characterList.Remove(chara);
        chara.StopWatering();
        chara.MoveEnd();
        Destroy(chara.ondraObject);
        renderCharacterManager?.RemoveCharacter(characterId);
    }

    /// <summary>A decoration that brings a character was placed: its character comes (once).</summary>
    public void CreateDecoCharacter(int charaId)
    {
        if (charaId == 0 || characterList == null) return;
        if (GetCharacter(charaId) != null) return;
        CharacterCreate(SettingOf(charaId), 0, false);
    }

    /// <summary>Such a decoration left the farm: its character goes once no copy remains.</summary>
    public void RemoveDecoCharacter(int decoId, int charaId)
    {
        if (charaId == 0) return;
        if (FarmService.CountFarmDeco(decoId) < 1) RemoveCharacter(charaId);
    }

    public void AddInitCreateCharacterList(int charaId)
    {
        if (!initCreateCharacterList.Contains(charaId)) initCreateCharacterList.Add(charaId);
    }

    /// <summary>An idle character that may use the decoration, drawn at random; none when there is none.</summary>
    public Character GetIdleLinkCharacter(int decoId)
    {
        if (characterList == null) return null;
        var ids = MasterDataManager.Deco.FindById(decoId)?.linkChara ?? Array.Empty<int>();
        if (debugLinkCharId > 0 && ids.Contains(debugLinkCharId)) ids = new[] { debugLinkCharId };
        var candidates = characterList.Where(c => c != null && c.IsUnlock() && c.CanLink() && ids.Contains(c.CharacterId)).ToList();
        return candidates.Count == 0 ? null : candidates[EngineRandom.Range(0, candidates.Count)];
    }

    /// <summary>A new field was planted: a character that can water comes to water it.</summary>
    public void AddWateringCrop(CropDeco deco) => GetWateringCharacter()?.AddWateringCrop(deco);

    /// <summary>A character living on the farm whose figure can water, drawn at random; none when there is none.</summary>
    public Character GetWateringCharacter()
    {
        if (characterList == null) return null;
        var candidates = characterList.Where(c => c != null && c.IsUnlock() && c.CanWatering()).ToList();
        return candidates.Count == 0 ? null : candidates[EngineRandom.Range(0, candidates.Count)];
    }

    /// <summary>Starts walking (id 0: every character).</summary>
    public void MoveStartCharacter(int characterId)
    {
        foreach (var c in Targets(characterId)) c.MoveStart();
    }

    /// <summary>Stops (id 0: every character).</summary>
    public void MoveEndCharacter(int characterId)
    {
        foreach (var c in Targets(characterId))
        {
            c.KillFadeSequence();
            c.MoveEnd();
        }
    }

    IEnumerable<Character> Targets(int characterId)
    {
        if (characterList == null) return Array.Empty<Character>();
        if (characterId == 0) return characterList.Where(c => c != null).ToList();
        var one = GetCharacter(characterId);
        return one != null ? new[] { one } : Array.Empty<Character>();
    }

    /// <summary>Shows or hides the character of that id, or every character for id 0.</summary>
    public void SetCharacterActive(bool active, int characterId)
    {
        if (this == null || baseFarm == null || characterList == null) return;
        foreach (var c in Targets(characterId)) c.SetActive(active);
    }

    /// <summary>The wardrobe changed the character's costumes: a costume no longer chosen is taken off.</summary>
    public void ResetCharacterCostume(int characterId) => GetCharacter(characterId)?.ResetCostume();

    /// <summary>Dresses the farm character in that costume at once; false when the character or the costume's picture is missing.</summary>
    public bool DressCharacter(int characterId, int costumeId)
    {
        var chara = GetCharacter(characterId);
        return chara != null && chara.WearCostume(costumeId);
    }

    public void SetParentContainerEnable(bool enable)
    {
        if (parentContainer != null && parentContainer != transform) parentContainer.ondraObject.SetActive(enable);
        else renderCharacterManager?.SetCameraActive(enable);
    }

    /// <summary>Places a character on a tile, facing the other way when <paramref name="isFlip"/> (the tutorial).</summary>
    public void SetCharacterPosition(int characterId, GridPos grid, bool isFlip)
    {
        var chara = GetCharacter(characterId);
        if (chara == null) return;
        chara.SetPosition(grid, isFlip);
        chara.SetSortingOrder();
        chara.ResaetCharacter();
    }

    /// <summary>The character that came with an opened block shows up on it and starts walking.</summary>
    public void UnlockCharacter(int characterId, GridPos grid)
    {
        var chara = GetCharacter(characterId);
        if (chara == null) return;
        chara.SetActive(true);
        chara.InitUnlocked();
        chara.SetPosition(grid, false);
        chara.SetActive(true);
    }

    public Character GetCharacter(GridPos grid) => characterList?.FirstOrDefault(c => c != null && c.GridPosition == grid);

    public Character GetCharacter(int characterId) => characterList?.FirstOrDefault(c => c != null && c.CharacterId == characterId);

    public IReadOnlyList<Character> GetCharacterList() => (IReadOnlyList<Character>)characterList ?? Array.Empty<Character>();

    /// <summary>Whether characters hide while popups are open (a system message turns it off while it shows).</summary>
    public void SetPopupEventHideEnabled(bool enabled) => popupEventHideEnabled = enabled;

    // ---------------------------------------------------------------- popups and the visitor event

    void OnPopupStartEvent(UiPopupBase popup)
    {
        if (!popupEventHideEnabled) return;
        SetCharacterActive(false, 0);
    }

    void OnPopupClosedEvent(UiPopupBase popup)
    {
        if (!popupEventHideEnabled || !IsVisited) return;
        if (popups != null && popups.GetActivePopupCount() == 0) SetCharacterActive(true, 0);
    }

    void OnAllPopupClosedEvent()
    {
        if (!popupEventHideEnabled) return;
        SetCharacterActive(true, 0);
    }

    protected override void OnEnable()
    {
        if (visitorHandlers) return;
        VisitorEventService.OnEventStart += OnVisitorEventStart;
        VisitorEventService.OnEventEnd += OnVisitorEventEnd;
        visitorHandlers = true;
    }

    protected override void OnDisable()
    {
        if (!visitorHandlers) return;
        VisitorEventService.OnEventStart -= OnVisitorEventStart;
        VisitorEventService.OnEventEnd -= OnVisitorEventEnd;
        visitorHandlers = false;
    }

    void OnVisitorEventStart(int eventType)
    {
        if (characterList == null || !VisitorEventService.IsStatedEvent()) return;
        foreach (var id in VisitorEventService.GetEventCharacters() ?? Array.Empty<int>())
            if (GetCharacter(id) == null) CharacterCreate(SettingOf(id), 0, false);
    }

    void OnVisitorEventEnd()
    {
        if (characterList == null || VisitorEventService.GetEventState() == VisitorEventService.EventState.Held) return;
        foreach (var id in VisitorEventService.GetEventCharacters() ?? Array.Empty<int>()) RemoveCharacter(id);
    }

    protected override void OnDestroy()
    {
        OnDisable();
        if (popups != null)
        {
            popups.OnPopupShown -= OnPopupStartEvent;
            popups.OnPopupHidden -= OnPopupClosedEvent;
            popups.OnAllHidden -= OnAllPopupClosedEvent;
        }
        popups = null;
        // the farm is going: its texture is handed back for the next farm or stage
        renderCharacterManager?.Release();
    }
}
