using System.Collections;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Main;

/// <summary>
/// The layer of reward icons that fly from where a reward was won to the HUD element that counts
/// it. It listens to the stock services and turns each gain with a screen position into a request;
/// the HUD counters change when the matching icon lands (through this layer's events), a change
/// without a position reaches them at once (an XP gain without one is dropped). Requests start
/// one per frame; once a request shares the previous one's position, the rest of the queue starts
/// one every <see cref="SAME_POSITION_INTERVAL"/> seconds.
/// </summary>
public class MoveIconLayer : OndraBehaviour, ICurrencyDiffSource
{
    public const float SAME_POSITION_INTERVAL = 0.8f;
    public const float SCALE_SMALL = 0.3f, SCALE_DECO = 0.6f, SCALE_EVENT_POINT = 0.8f;

    public Template moveIconPrefab;
    public Transform xpTarget, coinTarget, jewelTarget, itemTarget, decoTarget, iconTarget, nicknameTarget, costumeTarget, visitorPointTarget;

    public event Action<int> OnCoinDiffUiChanged;
    public event Action<int> OnJewelDiffUiChanged;
    public event Action<int> OnXpDiffUiChanged;
    public event Action<IReadOnlyList<ItemListService.ItemCountChangedData>> OnItemsUiChanged;
    public event Action OnDecoOrRecipeUiUnlocked;
    public event RecipeListService.RecipeCountChanged OnRecipeUiChanged;

    bool keepWaiting;
    readonly Queue<MoveIcon.MoveIconParam> queue = new();

    /// <summary>Requests waiting to start (not those of a running same-position batch).</summary>
    public int QueuedCount => queue.Count;

    public bool KeepWaiting => keepWaiting;

    static MoveIconLayer Current => MainScene.GetMoveIconLayer();

    /// <summary>Holds (true) or releases the start of queued requests on the main scene's layer.</summary>
    public static void SetKeepWaiting(bool keepWaiting)
    {
        var layer = Current;
        if (layer) layer.keepWaiting = keepWaiting;
    }

    /// <summary>Queues a request of the caller's own on the main scene's layer.</summary>
    public static void EnqueueMoveIcon(MoveIcon.MoveIconParam param)
    {
        var layer = Current;
        if (layer) layer.queue.Enqueue(param);
    }

    protected override void Awake()
    {
        CoreDataService.OnCoinCountChanged += CoinChanged;
        CoreDataService.OnJewelCountChanged += JewelChanged;
        CoreDataService.OnXpChanged += XpChanged;
        ItemListService.OnItemCountsChanged += ItemCountsChanged;
        DecoListService.OnUnplacedDecoAdded += DecoAdded;
        RecipeListService.OnRecipeAdded += RecipeAdded;
        ProfileIconListService.OnIconAdded += IconAdded;
        NicknameListService.OnNicknameAdded += NicknameAdded;
        CostumeListService.OnCostumeAdded += CostumeAdded;
        VisitorEventService.OnPointChanged += PointChanged;
        CoreDataService.OnCoreAndItemsRefreshed += RemoveCoreAndItemFromQueue;
    }

    protected override void OnDestroy()
    {
        CoreDataService.OnCoinCountChanged -= CoinChanged;
        CoreDataService.OnJewelCountChanged -= JewelChanged;
        CoreDataService.OnXpChanged -= XpChanged;
        ItemListService.OnItemCountsChanged -= ItemCountsChanged;
        DecoListService.OnUnplacedDecoAdded -= DecoAdded;
        RecipeListService.OnRecipeAdded -= RecipeAdded;
        ProfileIconListService.OnIconAdded -= IconAdded;
        NicknameListService.OnNicknameAdded -= NicknameAdded;
        CostumeListService.OnCostumeAdded -= CostumeAdded;
        VisitorEventService.OnPointChanged -= PointChanged;
        CoreDataService.OnCoreAndItemsRefreshed -= RemoveCoreAndItemFromQueue;
        base.OnDestroy();
    }

    static SpriteManager Sprites => SpriteManager.Instance;

    // ------------------------------------------------------------------ service events

    void CoinChanged(int newCount, int diff, Vector3? origin) =>
        UpdateCoreDiffCount(diff, origin, Sprites ? Sprites.coin : null, coinTarget, d => OnCoinDiffUiChanged?.Invoke(d), SeType.GET_COIN);

    void JewelChanged(int newCount, int diff, Vector3? origin) =>
        UpdateCoreDiffCount(diff, origin, Sprites ? Sprites.jewel : null, jewelTarget, d => OnJewelDiffUiChanged?.Invoke(d), SeType.GET_JEWEL);

    void XpChanged(int newCount, int diff, Vector3? origin)
    {
        if (diff >= 1 && origin == null)
        {
            Log.Info(string.Format("SKIP XP MoveIcon {0}", diff));
            return;
        }
        UpdateCoreDiffCount(diff, origin, Sprites ? Sprites.xp : null, xpTarget, d => OnXpDiffUiChanged?.Invoke(d), SeType.NONE);
    }

    void UpdateCoreDiffCount(int diff, Vector3? origin, Sprite sprite, Transform target, Action<int> diffChanged, SeType se)
    {
        if (diff <= 0 || origin == null)
        {
            diffChanged(diff);
            return;
        }
        queue.Enqueue(new MoveIcon.MoveIconParam
        {
            isCoreOrItem = true, image = sprite, count = diff, initialPosition = origin, target = target, imageScale = SCALE_SMALL,
            onComplete = () =>
            {
                diffChanged(diff);
                if (se != SeType.NONE) UiSound.Play(se);
            },
        });
    }

    void ItemCountsChanged(IReadOnlyList<ItemListService.ItemCountChangedData> changes, Vector3? origin)
    {
        if (origin == null)
        {
            OnItemsUiChanged?.Invoke(changes);
            return;
        }
        foreach (var change in changes)
        {
            var one = new List<ItemListService.ItemCountChangedData> { change };
            queue.Enqueue(new MoveIcon.MoveIconParam
            {
                isCoreOrItem = true, image = Sprites ? Sprites.GetItemSprite(change.itemId, true) : null, count = change.diff,
                initialPosition = origin, target = itemTarget, imageScale = SCALE_SMALL,
                onComplete = () => OnItemsUiChanged?.Invoke(one),
            });
        }
    }

    void DecoAdded(int decoId, int diff, Vector3? origin)
    {
        var unlocked = OnDecoOrRecipeUiUnlocked;
        Enqueue(Sprites ? Sprites.GetDecoThumbSprite(decoId, true) : null, decoTarget, SCALE_DECO, diff, origin, () => unlocked?.Invoke());
    }

    /// <summary>A decoration taken off the farm flies to the catalogue button.</summary>
    public void DecoRemoved(int decoId, Vector3? origin) =>
        Enqueue(Sprites ? Sprites.GetDecoThumbSprite(decoId, true) : null, decoTarget, SCALE_DECO, 1, origin, null);

    void RecipeAdded(int recipeId, int diff, int newCount, Vector3? origin) =>
        Enqueue(Sprites ? Sprites.GetRecipeSprite(recipeId, true) : null, decoTarget, SCALE_SMALL, diff, origin, () =>
        {
            OnDecoOrRecipeUiUnlocked?.Invoke();
            OnRecipeUiChanged?.Invoke(recipeId, diff, newCount, origin);
        });

    void IconAdded(int iconId, Vector3? origin) =>
        Enqueue(Sprites ? Sprites.GetIconSprite(iconId) : null, iconTarget, SCALE_SMALL, 1, origin, null);

    void NicknameAdded(int nicknameId, Vector3? origin) =>
        Enqueue(Sprites ? Sprites.GetNicknameSprite(nicknameId) : null, nicknameTarget, SCALE_SMALL, 1, origin, null);

    void CostumeAdded(int costumeId, Vector3? origin) =>
        Enqueue(Sprites ? Sprites.GetCostumeSprite(costumeId) : null, costumeTarget, SCALE_SMALL, 1, origin, null);

    void PointChanged(int point, Vector3? origin) =>
        Enqueue(Sprites ? Sprites.eventPoint : null, visitorPointTarget, SCALE_EVENT_POINT, point, origin, null);

    void Enqueue(Sprite image, Transform target, float scale, int count, Vector3? origin, Action onComplete) =>
        queue.Enqueue(new MoveIcon.MoveIconParam
        {
            image = image, target = target, imageScale = scale, count = count, initialPosition = origin, onComplete = onComplete,
        });

    /// <summary>The decorations a level-up unlocked; only the first carries the unlock notification.</summary>
    public void DecoUnlocked(IReadOnlyList<(int decoId, int count, Vector3? screenPosition)> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var unlocked = i == 0 ? OnDecoOrRecipeUiUnlocked : null;
            var (decoId, count, position) = list[i];
            Enqueue(Sprites ? Sprites.GetDecoThumbSprite(decoId, true) : null, decoTarget, SCALE_DECO, count, position,
                unlocked == null ? null : () => unlocked());
        }
    }

    /// <summary>An opened box: its recipes (amount above 0; the first entry carries the unlock notification), then the XP from the same place.</summary>
    public void ReceiveBoxRecipes(IReadOnlyList<RecipeCount> recipes, int xp, Vector3? screenPosition)
    {
        for (int i = 0; i < recipes.Count; i++)
        {
            var recipe = recipes[i];
            if (recipe.amount <= 0) continue;
            bool first = i == 0;
            Enqueue(Sprites ? Sprites.GetRecipeSprite(recipe.recipeId, true) : null, decoTarget, SCALE_SMALL, recipe.amount, screenPosition,
                first ? () => OnDecoOrRecipeUiUnlocked?.Invoke() : null);
        }
        XpChanged(0, xp, screenPosition);
    }

    public void ReceiveIcons(IEnumerable<int> iconIds, Vector3? screenPosition)
    {
        foreach (var id in iconIds) IconAdded(id, screenPosition);
    }

    public void ReceiveNicknames(IEnumerable<int> nicknameIds, Vector3? screenPosition = null)
    {
        foreach (var id in nicknameIds) NicknameAdded(id, screenPosition);
    }

    public void ReceiveCostumes(IEnumerable<int> costumeIds, Vector3? screenPosition)
    {
        foreach (var id in costumeIds) CostumeAdded(id, screenPosition);
    }

    // ------------------------------------------------------------------ starting and removing

    protected override void Update()
    {
        if (keepWaiting || queue.Count == 0) return;
        Log.Info(string.Format("MoveIconLayer {0}", queue.Count));
        var shown = queue.Dequeue();
        ShowMoveIcon(shown);
        if (queue.Count == 0) return;
        var next = queue.Peek();
        if (shown.initialPosition.HasValue != next.initialPosition.HasValue) return;
        if (shown.initialPosition.HasValue && Vector3.DistanceSquared(shown.initialPosition.Value, next.initialPosition.Value) >= 1e-10f) return;
        var batch = new Queue<MoveIcon.MoveIconParam>(queue);
        queue.Clear();
        StartCoroutine(MoveLater(batch));
    }

    IEnumerator MoveLater(Queue<MoveIcon.MoveIconParam> batch)
    {
        waitingBatches++;
        try
        {
            while (batch.Count > 0)
            {
                yield return new WaitForSeconds(SAME_POSITION_INTERVAL);
                ShowMoveIcon(batch.Dequeue());
            }
        }
        finally { waitingBatches--; }
    }

    // batches of icons from one place still being started one by one
    int waitingBatches;

    /// <summary>Whether every icon asked for has flown and landed on its counter: none queued, none waiting its turn, none in the air.</summary>
    public bool AllLanded => queue.Count == 0 && waitingBatches == 0 && GetComponentsInChildren<MoveIcon>(true).Length == 0;

    /// <summary><see cref="AllLanded"/> of the main scene's layer; true where there is none.</summary>
    public static bool AllLandedNow => Current is not { } layer || !layer || layer.AllLanded;

    void ShowMoveIcon(MoveIcon.MoveIconParam param)
    {
        if (param.target == null) return;
        var icon = moveIconPrefab != null ? moveIconPrefab.Instantiate(transform).GetComponent<MoveIcon>() : MoveIcon.Create(transform);
        icon.Init(param);
    }

    /// <summary>Queued coin, jewel, XP and item requests are dropped (the core data was fetched again).</summary>
    public void RemoveCoreAndItemFromQueue()
    {
        var keep = queue.Where(p => !p.isCoreOrItem).ToList();
        queue.Clear();
        foreach (var p in keep) queue.Enqueue(p);
    }

    /// <summary>Empties the queue and removes every icon under the layer.</summary>
    public void DestroyAllMoveIcon()
    {
        if (this == null) return;
        queue.Clear();
        foreach (var icon in GetComponentsInChildren<MoveIcon>(true)) Destroy(icon.ondraObject);
    }

    internal void RaiseRecipeUiChanged(int recipeId, int diff, int newCount, Vector3? screenPosition) =>
        OnRecipeUiChanged?.Invoke(recipeId, diff, newCount, screenPosition);
}
