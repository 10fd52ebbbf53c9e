using System.Collections;
using Velmor.Common;
using Velmor.Master;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;
using Velmor.Engine.Animation;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Popup.Open;

/// <summary>
/// The full-screen opening of a box or a loot box, on the popup's own object: the background
/// fades in, the box falls in and waits for a tap, opens with its sound, and hands the taps over
/// to the arrival of what came out of it (recipes or a costume). The arrival's receive action
/// ends the presentation.
/// </summary>
public class OpenAnimation : OndraBehaviour
{
    public enum AnimationName
    {
        START = 0,
        START_IDLE = 1,
        OPEN = 2,
        AFTER = 3,
    }

    public const string RECIPE_ARRIVAL = "RecipeArrivalAnimation";
    public const string COSTUME_ARRIVAL = "CostumeArrivalAnimation";
    public const float BACKGROUND_FADE_TIME = 0.2f;
    public const float ARRIVAL_DELAY = 0.2f;

    public float OPEN_TREASURE_BOX_SE_WAIT_TIME = 0.8f;
    public float OPEN_LOOT_BOX_SE_WAIT_TIME = 1.8f;

    /// <summary>The labels and the craftable-decoration window the arrival writes into (set in the template).</summary>
    public OpenCanvasArea openCanvasArea;

    /// <summary>Shown while the box waits for its tap (set in the template; may be none).</summary>
    public OndraObject tapHint;

    /// <summary>What the opening is of and what it holds, shown until the first prize arrives.</summary>
    public OpeningCaption caption;

    public Image backgroundImage;
    public SpriteAnimationPlayer root;
    public bool isTreasureBox;
    public AnimationName current;
    public Action StartArrivalAction;

    NonDraggingClickHandler tapSource;
    Action receiveOnce;

    /// <summary>The arrival that owns the taps once the box has opened, or none yet.</summary>
    public ArrivalAnimation arrival { get; private set; }

    /// <summary>True once the presentation started (first active frame) and the background faded in.</summary>
    public bool started { get; private set; }

    int SortingOrder => GetComponent<SortingGroup>()?.sortingOrder ?? 0;

    /// <summary>The presentation of recipes from a box (red background); receiveAction runs once, after the last recipe.</summary>
    public void InitRecipe(string openPrefabName, IEnumerable<RecipeCount> recipes, Action receiveAction, bool isTreasureBox)
    {
        this.isTreasureBox = isTreasureBox;
        var list = (recipes ?? Enumerable.Empty<RecipeCount>()).Where(r => r != null).ToList();
        var receive = Once(receiveAction);
        InitCommon(openPrefabName, "background_01_red");
        StartArrivalAction = () =>
        {
            var recipeArrival = CreateArrival<RecipeArrivalAnimation>(RECIPE_ARRIVAL);
            if (recipeArrival == null || list.Count == 0)
            {
                if (list.Count == 0) Log.Warning("Box opened with no recipes: nothing to present");
                receive();
                return;
            }
            recipeArrival.Init(openCanvasArea, SortingOrder, list, receive);
            TakeTaps(recipeArrival.Click);
        };
    }

    /// <summary>The presentation of one costume (blue background); receiveAction runs once, on the tap after it arrived.</summary>
    public void InitCostume(string openPrefabPath, int costumeId, Action receiveAction)
    {
        var receive = Once(receiveAction);
        InitCommon(openPrefabPath, "background_02_blue");
        StartArrivalAction = () =>
        {
            var costumeArrival = CreateArrival<CostumeArrivalAnimation>(COSTUME_ARRIVAL);
            if (costumeArrival == null)
            {
                receive();
                return;
            }
            costumeArrival.Init(openCanvasArea, SortingOrder, costumeId, receive);
            TakeTaps(costumeArrival.Click);
        };
    }

    // the rewards are received once, however the presentation ends
    Action Once(Action action)
    {
        bool done = false;
        receiveOnce = () =>
        {
            if (done) return;
            done = true;
            action?.Invoke();
        };
        return receiveOnce;
    }

    /// <summary>The music down, the background sprite, the opening animation loaded hidden; the tap source of the popup.</summary>
    public NonDraggingClickHandler InitCommon(string openPrefabName, string backgroundName)
    {
        Music.FadeOut();
        backgroundImage = GetComponent<Image>();
        var background = AssetBundleManager.GetInternalSprite(backgroundName);
        if (backgroundImage && background != null) backgroundImage.sprite = background;

        var template = AssetBundleManager.GetInternalPrefab(openPrefabName);
        if (template == null) Log.Warning(string.Format("Opening animation {0} is missing: the contents are shown at once", openPrefabName));
        else
        {
            var created = template.Instantiate(transform);
            created.transform.SetSiblingIndex(0);
            root = created.GetComponent<SpriteAnimationPlayer>() ?? created.GetComponentInChildren<SpriteAnimationPlayer>(true);
            created.SetActive(false);
            created.SetLayerRecursively(ondraObject.layer, -1);
            if (root)
            {
                root.Stop();
                root.AddPlayEndCallback(PlayEnded);
            }
            var group = created.GetComponent<SortingGroup>();
            if (group) group.sortingOrder = SortingOrder;
        }
        tapSource = GetComponent<NonDraggingClickHandler>() ?? ondraObject.AddComponent<NonDraggingClickHandler>();
        tapSource.OnClick += Click;
        if (tapHint) tapHint.SetActive(false);
        return tapSource;
    }

    protected override void Start() => StartCoroutine(StartStep());

    IEnumerator StartStep()
    {
        if (backgroundImage)
        {
            var c = backgroundImage.color;
            backgroundImage.color = new Color(c.r, c.g, c.b, 0f);
            yield return backgroundImage.DOFade(1f, BACKGROUND_FADE_TIME).SetLink(backgroundImage).WaitForCompletion();
            // the fade may be cut short: the background ends fully shown
            backgroundImage.color = new Color(c.r, c.g, c.b, 1f);
        }
        started = true;
        if (!root)
        {
            // no opening to play: straight to what came out of the box
            current = AnimationName.AFTER;
            if (caption) caption.ondraObject.SetActive(false);
            StartArrivalAction?.Invoke();
            yield break;
        }
        root.ondraObject.SetActive(true);
        PlayCurrent();
    }

    public bool IsWaitingClick() => current == AnimationName.START_IDLE;

    public bool IsLast() => current == AnimationName.AFTER;

    public void PlayNext()
    {
        current++;
        PlayCurrent();
    }

    /// <summary>The first animation whose name ends with the stage's name in lower case.</summary>
    public static string StageSuffix(AnimationName stage) => stage.ToString().ToLowerInvariant();

    public void PlayCurrent()
    {
        if (root)
        {
            int index = root.IndexOfSuffix(StageSuffix(current));
            if (index < 0) Log.Warning(string.Format("Opening animation has no {0} stage", StageSuffix(current)));
            else root.Play(0, index, current == AnimationName.START_IDLE ? 0 : 1);
        }
        if (tapHint) tapHint.SetActive(current == AnimationName.START_IDLE);
        // the prizes' own names take the stage once they come out
        if (caption && current == AnimationName.AFTER) caption.ondraObject.SetActive(false);
        if (current == AnimationName.AFTER) StartCoroutine(After(ARRIVAL_DELAY, () => StartArrivalAction?.Invoke()));
        if (current == AnimationName.OPEN)
            StartCoroutine(After(isTreasureBox ? OPEN_TREASURE_BOX_SE_WAIT_TIME : OPEN_LOOT_BOX_SE_WAIT_TIME, () => UiSound.Play(SeType.OPEN_BOX)));
        // a stage without its animation moves on by itself (the idle stage still waits for its tap)
        if (root && root.IndexOfSuffix(StageSuffix(current)) < 0 && current != AnimationName.START_IDLE && current != AnimationName.AFTER) PlayNext();
    }

    static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>The opening animation's end: at the last stage it goes; otherwise the next stage (the idle stage waits for a tap).</summary>
    public bool PlayEnded(SpriteAnimationPlayer player, OndraObject control)
    {
        if (current == AnimationName.AFTER)
        {
            if (root)
            {
                root.RemovePlayEndCallback(PlayEnded);
                Destroy(root.ondraObject);
            }
            root = null;
            return true;
        }
        if (current != AnimationName.START_IDLE) PlayNext();
        return true;
    }

    /// <summary>A tap: only the waiting box opens on it; other taps do nothing until the arrival takes them.</summary>
    public void Click()
    {
        if (current != AnimationName.START_IDLE) return;
        UiSound.Play(SeType.COMMON_OK);
        PlayNext();
    }

    T CreateArrival<T>(string templateName) where T : ArrivalAnimation
    {
        if (tapSource) tapSource.OnClick -= Click;
        var template = AssetBundleManager.GetInternalPrefab(templateName);
        var created = template?.Instantiate(transform);
        var component = created ? created.GetComponent<T>() : null;
        if (component == null)
        {
            Log.Warning(string.Format("Arrival {0} is missing: the contents are received at once", templateName));
            if (created) Destroy(created);
            return null;
        }
        created.SetLayerRecursively(ondraObject.layer, -1);
        // above the box, below the labels of the canvas area
        if (openCanvasArea) created.transform.SetSiblingIndex(openCanvasArea.transform.GetSiblingIndex());
        arrival = component;
        return component;
    }

    void TakeTaps(Action click)
    {
        if (tapSource) tapSource.OnClick += click;
    }
}

/// <summary>The presentations turn the music down while they play and back up when the player leaves them.</summary>
public static class Music
{
    public static void FadeOut()
    {
        var sound = SoundManager.Instance;
        if (sound) sound.FadeOutBgm();
    }

    public static void FadeIn()
    {
        var sound = SoundManager.Instance;
        if (sound) sound.FadeInBgm();
    }
}

/// <summary>
/// The caption of an opening: its title on the popup title plate (the box's name, or the name of
/// what a capsule holds) and, for a box, a row of cards of what it holds (each plan's picture,
/// name and count), centred under the box.
/// </summary>
public class OpeningCaption : OndraBehaviour
{
    public Label titleText;
    public Image[] contentIcons = Array.Empty<Image>();
    public Label[] contentNames = Array.Empty<Label>();
    public Label[] contentCounts = Array.Empty<Label>();

    /// <summary>The distance between the middles of two content slots.</summary>
    public float slotPitch = 112f;

    /// <summary>The widest the row may be: more cards than fit at <see cref="slotPitch"/> are drawn smaller, closer together.</summary>
    public float rowWidth = float.MaxValue;

    /// <summary>The x of slot <paramref name="index"/> of <paramref name="shown"/>: the row centred under the box, however few it holds.</summary>
    public static float SlotX(int index, int shown, float pitch) => (index - (shown - 1) / 2f) * pitch;

    public void Show(string title, IReadOnlyList<(Sprite picture, string name, int count)> contents)
    {
        if (titleText) titleText.text = title ?? "";
        int shown = Math.Min(contents?.Count ?? 0, contentIcons.Length);
        float pitch = Math.Min(slotPitch, rowWidth / Math.Max(1, shown));
        for (int i = 0; i < contentIcons.Length; i++)
        {
            bool used = i < shown;
            var slot = contentIcons[i] ? contentIcons[i].transform.parent : null;
            if (slot) slot.ondraObject.SetActive(used);
            if (!used) continue;
            if (slot is RectTransform place)
            {
                place.anchoredPosition = new System.Numerics.Vector2(SlotX(i, shown, pitch), place.anchoredPosition.Y);
                place.localScale = new System.Numerics.Vector3(pitch / slotPitch, pitch / slotPitch, 1);
            }
            if (contentIcons[i]) contentIcons[i].sprite = contents[i].picture;
            if (i < contentNames.Length && contentNames[i]) contentNames[i].text = contents[i].name ?? "";
            if (i < contentCounts.Length && contentCounts[i])
                contentCounts[i].text = MasterDataManager.Localize.GetText("common_number", contents[i].count);
        }
    }
}
