using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;
using Velmor.Engine.Animation;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Open;

/// <summary>
/// What an arrival shares: the glow animation behind the arriving item (start once, then idle in
/// a loop), the item's picture popping up, and the new-arrival mark.
/// </summary>
public class ArrivalAnimation : OndraBehaviour
{
    public enum AnimationName
    {
        START = 0,
        IDLE = 1,
    }

    public const float EXPANSION_DURATION = 0.1f;

    public SpriteAnimationPlayer newRoot;
    public Image presentSpriteRenderer;
    public SpriteAnimationPlayer arrivalRoot;

    bool _finished;

    /// <summary>True from the moment the idle loop begins.</summary>
    public bool finished => _finished;

    public void StartAnimation(int orderInLayer, OndraObject prefab, Sprite sprite, float scale1, float scale2, Action onComplete)
    {
        if (prefab)
        {
            var created = Instantiate(prefab, transform);
            created.SetActive(true);
            created.transform.SetSiblingIndex(0);
            created.SetLayerRecursively(ondraObject.layer, -1);
            var group = created.GetComponent<SortingGroup>();
            if (group) group.sortingOrder = orderInLayer;
            arrivalRoot = created.GetComponent<SpriteAnimationPlayer>();
            if (arrivalRoot) arrivalRoot.AddPlayEndCallback(OnArrivalEnded);
        }
        PlayAnimation(AnimationName.START);
        if (!presentSpriteRenderer)
        {
            onComplete?.Invoke();
            return;
        }
        presentSpriteRenderer.sprite = sprite;
        // no picture rather than a blank square when the sprite is missing
        presentSpriteRenderer.ondraObject.SetActive(sprite != null);
        var item = presentSpriteRenderer.transform;
        item.localScale = Vector3.Zero;
        Tweens.Sequence()
            .Append(item.DOScale(scale1, EXPANSION_DURATION))
            .Append(item.DOScale(scale2, EXPANSION_DURATION))
            .SetLink(presentSpriteRenderer.ondraObject)
            .OnComplete(() => onComplete?.Invoke());
    }

    bool OnArrivalEnded(SpriteAnimationPlayer player, OndraObject control)
    {
        PlayAnimation(AnimationName.IDLE);
        return true;
    }

    public void PlayAnimation(AnimationName animation)
    {
        _finished = animation == AnimationName.IDLE;
        if (!arrivalRoot) return;
        arrivalRoot.Play(0, animation.ToString().ToLowerInvariant(), animation == AnimationName.START ? 1 : 0);
    }

    public void PlayNew()
    {
        if (!newRoot) return;
        newRoot.ondraObject.SetActive(true);
        newRoot.Play(0, 0, 1);
    }

    public void HideNew()
    {
        if (!newRoot) return;
        newRoot.Stop();
        newRoot.ondraObject.SetActive(false);
    }

    public void DestroyAnimation()
    {
        if (arrivalRoot) Destroy(arrivalRoot.ondraObject);
        arrivalRoot = null;
    }

    public bool newShown => newRoot && newRoot.ondraObject.activeSelf;

    /// <summary>True while the arrival has shown all it has to show and waits for the tap that goes on.</summary>
    public virtual bool waitsForTap => false;
}

/// <summary>One costume coming out of a loot box: it pops up with its name; the next tap receives it.</summary>
public class CostumeArrivalAnimation : ArrivalAnimation
{
    public const float COSTUME_SCALE1 = 1.3125f;
    public const float COSTUME_SCALE2 = 1.25f;

    public OndraObject costumeArrivalPrefab;
    public bool completed;
    Action receiveAction;

    public void Init(OpenCanvasArea openCanvasArea, int orderInLayer, int costumeId, Action receiveAction)
    {
        this.receiveAction = receiveAction;
        // a costume always shows the mark; one already owned becomes XP when received
        PlayNew();
        if (openCanvasArea)
        {
            openCanvasArea.HideCounts();
            openCanvasArea.SetName(MasterDataManager.Localize.GetCostumeName(costumeId));
        }
        var sprites = SpriteManager.Instance;
        StartAnimation(orderInLayer, costumeArrivalPrefab, sprites ? sprites.GetCostumeSprite(costumeId) : null, COSTUME_SCALE1, COSTUME_SCALE2, () =>
        {
            completed = true;
            if (openCanvasArea)
            {
                openCanvasArea.ShowName();
                openCanvasArea.ShowNextHint(true);
            }
        });
        UiSound.Play(SeType.ARRIVAL_COSTUME);
    }

    public override bool waitsForTap => completed;

    public void Click()
    {
        if (!completed) return;
        receiveAction?.Invoke();
        UiSound.Play(SeType.COMMON_OK);
        Music.FadeIn();
    }
}

/// <summary>
/// The recipes of a box, one after another: each arrives with the glow of its rarity, the new
/// mark when the player had none before, its name and amount, and a gauge that rises toward the
/// next decoration of the recipe; every decoration it makes craftable gets its own window.
/// </summary>
public class RecipeArrivalAnimation : ArrivalAnimation
{
    public const float RECIPE_SCALE1 = 1.1f;
    public const float RECIPE_SCALE2 = 1.0f;
    public const float GAUGE_INCREASE_TIME = 0.3f;

    [Serializable]
    public class RecipeRarityArrivalData
    {
        public int rarity;
        public OndraObject prefab;
        public SeType seType;
    }

    public RecipeRarityArrivalData[] recipeArrivalData = Array.Empty<RecipeRarityArrivalData>();
    public OpenCanvasArea openCanvasArea;
    public int orderInLayer;
    public readonly Queue<RecipeCount> recipes = new();
    Action receiveAction;
    public bool readyToClick;
    public int nextRecipeCount;
    public Queue<Deco> craftableDecos;
    public RecipeCount currentRecipe;

    ArrivalAnimation arrivalAnimation => this;

    public void Init(OpenCanvasArea openCanvasArea, int orderInlayer, IEnumerable<RecipeCount> recipes, Action receiveAction)
    {
        this.openCanvasArea = openCanvasArea;
        orderInLayer = orderInlayer;
        this.receiveAction = receiveAction;
        foreach (var r in recipes) this.recipes.Enqueue(r);
        if (openCanvasArea) openCanvasArea.InitRecipe(() => Next(true));
        StartRecipeAnimation();
    }

    public void StartRecipeAnimation()
    {
        var recipeCount = recipes.Dequeue();
        currentRecipe = recipeCount;
        int havingCount = RecipeListService.CountInArrival(recipeCount.recipeId);
        if (havingCount == 0) PlayNew();
        else HideNew();
        if (openCanvasArea)
        {
            openCanvasArea.ShowNextHint(false);
            openCanvasArea.StartRecipeAnimation(recipeCount);
            openCanvasArea.SetName(MasterDataManager.Localize.GetRecipeName(recipeCount.recipeId));
        }
        int rarity = MasterDataManager.Recipe.FindById(recipeCount.recipeId)?.rarity ?? 1;
        var data = recipeArrivalData.FirstOrDefault(d => d.rarity == rarity) ?? recipeArrivalData.FirstOrDefault();
        var sprites = SpriteManager.Instance;
        StartAnimation(orderInLayer, data?.prefab, sprites ? sprites.GetRecipeSprite(recipeCount.recipeId, true) : null, RECIPE_SCALE1, RECIPE_SCALE2,
            () => ShowNameAndGauge(recipeCount, havingCount));
        if (data != null) UiSound.Play(data.seType);
    }

    public void ShowNameAndGauge(RecipeCount recipeCount, int havingCount)
    {
        if (openCanvasArea) openCanvasArea.ShowName();
        var nextDeco = MasterDataManager.Deco.FindNextDecoByRecipe(recipeCount.recipeId, havingCount);
        if (openCanvasArea) openCanvasArea.ShowRecipeGauge(nextDeco, havingCount);
        nextRecipeCount = havingCount + recipeCount.amount;
        StartCoroutine(AfterGaugeTime(nextDeco));
    }

    IEnumerator AfterGaugeTime(Deco nextDeco)
    {
        yield return new WaitForSeconds(GAUGE_INCREASE_TIME);
        ShowNext(nextDeco);
    }

    public void ShowNext(Deco nextDeco)
    {
        if (nextDeco != null)
        {
            if (openCanvasArea) openCanvasArea.SetNextRecipeCount(nextRecipeCount);
            int level = CoreDataService.level;
            if (DecoManager.CanCraft(nextDeco, nextRecipeCount, level))
            {
                craftableDecos = new Queue<Deco>(MasterDataManager.Deco.FindNewCraftableDecos(nextDeco.recipeId, nextDeco.recipeNum - 1, nextRecipeCount, level));
                if (openCanvasArea) openCanvasArea.ShowNextHint(true);
                return;
            }
        }
        else if (openCanvasArea) openCanvasArea.SetNotExistsNextDeco(nextRecipeCount);
        readyToClick = true;
        if (openCanvasArea) openCanvasArea.ShowNextHint(true);
    }

    public override bool waitsForTap => (readyToClick || craftableDecos != null) && !(openCanvasArea && openCanvasArea.IsDecoAreaActive);

    /// <summary>A tap: ignored while a window is open or the arrival still starts; else the next window, recipe or the end.</summary>
    public void Click()
    {
        if ((openCanvasArea && openCanvasArea.IsDecoAreaActive) || !finished) return;
        if (Next(false)) UiSound.Play(SeType.COMMON_OK);
    }

    public bool Next(bool onClose)
    {
        if (craftableDecos != null && craftableDecos.Count > 0)
        {
            var deco = craftableDecos.Dequeue();
            if (openCanvasArea) openCanvasArea.ShowCraftableDeco(onClose, nextRecipeCount, deco);
            return true;
        }
        if (!onClose && !readyToClick) return false;
        craftableDecos = null;
        if (recipes.Count > 0)
        {
            arrivalAnimation.DestroyAnimation();
            readyToClick = false;
            StartRecipeAnimation();
        }
        else
        {
            receiveAction?.Invoke();
            Music.FadeIn();
        }
        return true;
    }
}

/// <summary>The labels of an arrival and its craftable-decoration window, in the popup's template.</summary>
public class OpenCanvasArea : OndraBehaviour
{
    public const float DECO_WINDOW_DELAY_TIME = 0.2f;
    public const string NO_NEXT_FORMAT = "{0}/---";

    public Label presentNameText;
    public UiText countText;
    /// <summary>The hint that a tap goes on, shown once the arrival waits for it.</summary>
    public OndraObject nextHint;
    public UiTextCountTotal recipeCountTotal;
    public ArrivalCreatableDecoWindow decoArea;

    public bool IsDecoAreaActive => decoArea && decoArea.ondraObject.activeSelf;

    public void InitRecipe(Action onClose)
    {
        if (decoArea) decoArea.Init(onClose);
    }

    public void SetName(string name)
    {
        if (!presentNameText) return;
        presentNameText.ondraObject.SetActive(false);
        presentNameText.text = name ?? "";
    }

    public void ShowName()
    {
        if (presentNameText) presentNameText.ondraObject.SetActive(true);
    }

    public void ShowNextHint(bool shown)
    {
        if (nextHint) nextHint.SetActive(shown);
    }

    public void HideCounts()
    {
        if (countText) countText.ondraObject.SetActive(false);
        ShowCountTotal(false);
    }

    void ShowCountTotal(bool shown)
    {
        if (!recipeCountTotal) return;
        recipeCountTotal.ondraObject.SetActive(shown);
        if (recipeCountTotal.gauge) recipeCountTotal.gauge.ondraObject.SetActive(shown);
    }

    public void StartRecipeAnimation(RecipeCount recipeCount)
    {
        if (countText)
        {
            bool many = recipeCount.amount > 1;
            if (many) countText.SetTextFromKey("common_number", recipeCount.amount);
            countText.ondraObject.SetActive(many);
        }
        ShowCountTotal(false);
    }

    public void ShowRecipeGauge(Deco nextDeco, int havingCount)
    {
        if (!recipeCountTotal) return;
        if (nextDeco != null) recipeCountTotal.SetCountTotal(havingCount, nextDeco.recipeNum);
        else SetNotExistsNextDeco(havingCount);
        ShowCountTotal(true);
    }

    public void SetNotExistsNextDeco(int recipeCount)
    {
        if (!recipeCountTotal) return;
        recipeCountTotal.SetText(string.Format(CultureInfo.InvariantCulture, NO_NEXT_FORMAT, recipeCount));
        if (recipeCountTotal.gauge) recipeCountTotal.gauge.SetValue(1f);
    }

    public void SetNextRecipeCount(int recipeCount)
    {
        if (recipeCountTotal) recipeCountTotal.SetCount(recipeCount);
    }

    public void ShowCraftableDeco(bool onClose, int recipeCount, Deco deco)
    {
        if (recipeCountTotal) recipeCountTotal.SetCountTotal(recipeCount, deco.recipeNum);
        ShowNextHint(false);
        if (!decoArea) return;
        if (onClose) StartCoroutine(ShowLater(deco.id));
        else decoArea.Show(deco.id);
    }

    IEnumerator ShowLater(int decoId)
    {
        yield return new WaitForSeconds(DECO_WINDOW_DELAY_TIME);
        decoArea.Show(decoId);
    }
}

/// <summary>The window of a decoration that became craftable during an arrival; its button hides it and moves on.</summary>
public class ArrivalCreatableDecoWindow : OndraBehaviour
{
    public UiButton button;
    CreatableDecoWindow _window;
    UiScaleTween _scale;
    Action onClose;

    public CreatableDecoWindow window => _window ??= GetComponent<CreatableDecoWindow>();
    public UiScaleTween scale => _scale ??= GetComponent<UiScaleTween>();

    /// <summary>The decoration shown now (0 while hidden).</summary>
    public int decoId { get; private set; }

    public void Init(Action onClose)
    {
        this.onClose = onClose;
        if (button)
            button.onClick.AddListener(() =>
            {
                decoId = 0;
                ondraObject.SetActive(false);
                this.onClose?.Invoke();
            });
    }

    public void Show(int decoId)
    {
        this.decoId = decoId;
        if (window) window.SetDeco(decoId);
        ondraObject.SetActive(true);
        if (scale) scale.DoScaleTween();
    }
}

/// <summary>A decoration that can now be crafted: its picture and the message naming it.</summary>
public partial class CreatableDecoWindow : OndraBehaviour
{
    public UiText text;
    public Image image;

    public void SetDeco(int decoId)
    {
        if (text) text.SetText(Message(decoId, CoreDataService.level));
        var sprites = SpriteManager.Instance;
        if (image && sprites) image.sprite = sprites.GetDecoThumbSprite(decoId, true);
    }
}

public partial class CreatableDecoWindow
{
    /// <summary>
    /// What the window tells a player of that level: the decoration can be crafted now, or, while
    /// its plan is locked above the player's level, the plans are there and from which level it can be crafted.
    /// </summary>
    public static string Message(int decoId, int playerLevel)
    {
        var localize = MasterDataManager.Localize;
        int unlock = MasterDataManager.Deco.data != null && MasterDataManager.Deco.data.TryGetValue(decoId, out var deco) ? deco.unlockLv : 0;
        return unlock > playerLevel
            ? localize.GetText("popup_ready_craft_deco_message_level", localize.GetDecoName(decoId), unlock)
            : localize.GetText("popup_ready_craft_deco_message", localize.GetDecoName(decoId));
    }
}

/// <summary>The stand-alone announcement of a decoration made craftable by recipes that reached the HUD.</summary>
public class CraftableDecoPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/CraftableDecoPopup";

    public CreatableDecoWindow decoWindow;
    /// <summary>Closes the announcement, as the close icon does.</summary>
    public UiButton okButton;
    public int decoId;

    public void Init(int decoId)
    {
        this.decoId = decoId;
        okButton?.onClick.AddListener(Close);
        if (decoWindow) decoWindow.SetDeco(decoId);
    }
}
