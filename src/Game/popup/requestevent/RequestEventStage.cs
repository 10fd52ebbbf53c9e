/*
 * Drives the walking row of characters and the request cards of the event popup, from a tap to the
 * refreshed stage. A tap on either goes to OnCharacterClick, which opens the check popup; once the
 * items are spent, StartDeliver puts the card in its loading state and calls the delegate given to
 * Init. That side then calls MoveCharacters, waits for its callback and calls ShowDetailArea once
 * the new requests are in. Index ties a character to its place and its request, eventCharacterList
 * keeps the row in place order, and runningSequence holds the walks a tap can finish early.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Rules;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.RequestEvent;

/// <summary>
/// The request event's stage: a row of asking characters, one on each place, and one request
/// card per place above them. A tap on a character or a card asks to confirm its request;
/// confirming spends the items and starts the popup's delivery. During a delivery the deliverer
/// walks off to the left (a heart where it stood) and comes back from the right to the last
/// place while those behind it move one place forward; a tap on the stage ends the walk at once.
/// </summary>
public class RequestEventCharacterController : OndraBehaviour
{
    /// <summary>
    /// The deliverer's own walk lasts EXIT_TIME plus ENTER_TIME, 2.6 + 2.0 = 4.6 seconds, so it
    /// ends 0.6 seconds after the others, who need 4.0. The completion callback waits for the
    /// deliverer.
    /// </summary>
    public const float CHARACTER_MOVE_TIME = 4.0f;
    public const float EXIT_TIME = 2.6f;
    public const float ENTER_TIME = 2.0f;
    public const float CARD_FADE_TIME = 0.5f;

    public EventTrigger bodyClickTrigger;
    public OndraObject blocker;
    public List<RectTransform> characterLocatorList = new();
    public RectTransform characterLeftLocator;
    public RectTransform characterRightLocator;
    public RectTransform requestDetailAreaParent;
    public RequestHeartEffect heartEffectObj;
    public Template requestCheckPopupPrefab;
    public Action<RequestEventOrder, Vector3> DeliverAction;
    /// <summary>
    /// Holds just the characters that have a request. CharacterInit sorts it by Index and OnMoveEnd
    /// moves the deliverer to the end, so its order follows the places.
    /// </summary>
    public List<RequestEventCharacter> eventCharacterList = new();
    /// <summary>
    /// Walk tweens in progress. Each takes itself out in its completion callback, which MoveSkip
    /// counts on; the card fades are not in here, so skipping the walk leaves them running.
    /// </summary>
    public List<Sequence> runningSequence = new();

    /// <summary>The figures of the characters, drawn into one texture; handed back with the popup.</summary>
    public CharacterStage stage;

    protected override void Awake()
    {
        if (bodyClickTrigger != null)
            bodyClickTrigger.Add(EventTriggerType.PointerClick, e =>
            {
                // Pointer ids above 0, such as a second finger, are ignored; 0 and negative ids
                // pass.
                if (e is PointerEventData p && p.pointerId > 0) return;
                OnBodyClick();
            });
    }

    public void Init(Action<RequestEventOrder, Vector3> deliverAction)
    {
        DeliverAction = deliverAction;
        // Characters come first, because DetailInit goes through the list that CharacterInit
        // fills.
        CharacterInit();
        DetailInit();
    }

    public void CharacterInit()
    {
        eventCharacterList.Clear();
        // ToList takes the children before the loop at the end of this method changes their
        // sibling order.
        var characters = transform.Cast<Transform>().Select(t => t.GetComponent<RequestEventCharacter>()).Where(c => c != null).ToList();
        // Created once and kept for later calls. The size is the number of character children, at
        // least 1, including those that turn out to have no request.
        if (stage == null) stage = CharacterStage.Create(transform.parent, Math.Max(1, characters.Count));
        foreach (var character in characters)
        {
            var order = RequestEventService.Orders.FirstOrDefault(o => o != null && o.charaId == character.characterId);
            if (order == null)
            {
                // the event asks nothing of this character: it stays off the stage
                character.ondraObject.SetActive(false);
                continue;
            }
            character.ondraObject.SetActive(true);
            // The figure has to exist before Init, whose idle animation is skipped without one;
            // Init in turn sets the Index that PlaceAt needs.
            character.SetFigure(stage);
            eventCharacterList.Add(character);
            character.Init(order, OnCharacterClick);
            character.PlaceAt(Locator(character.Index));
        }
        eventCharacterList.Sort((a, b) => a.Index.CompareTo(b.Index));
        // Going from the last place to the first leaves place 0 as the last sibling, which the UI
        // draws in front. With three characters the calls run 2, 1, 0.
        for (int i = eventCharacterList.Count - 1; i >= 0; i--) eventCharacterList[i].transform.SetAsLastSibling();
    }

    /// <summary>
    /// An index outside the list gets the nearest end: with four locators, 6 gives the one at 3. An
    /// empty list gives null, which PlaceAt accepts, but the walk reads the position directly and
    /// so needs at least one locator.
    /// </summary>
    RectTransform Locator(int index) =>
        characterLocatorList.Count == 0 ? null : characterLocatorList[Math.Clamp(index, 0, characterLocatorList.Count - 1)];

    /// <summary>
    /// Runs at the start and again after each delivery. Cards are matched to requests by position,
    /// characters by charaId, so the places in the new requests replace the ones the walk set.
    /// </summary>
    public void DetailInit()
    {
        if (RequestEventService.IsRewardComplete())
        {
            requestDetailAreaParent.ondraObject.SetActive(false);
            return;
        }
        var orders = RequestEventService.Orders;
        for (int i = 0; i < requestDetailAreaParent.childCount; i++)
        {
            var card = requestDetailAreaParent.GetChild(i).GetComponent<RequestDetailArea>();
            if (card == null) continue;
            // Cards beyond the list, or whose entry is null, are hidden: with five cards and three
            // requests, cards 3 and 4 disappear.
            var order = i < orders.Count ? orders[i] : null;
            card.ondraObject.SetActive(order != null);
            if (order != null) card.Init(order, OnCharacterClick);
        }
        foreach (var character in eventCharacterList)
        {
            var order = RequestEventService.Orders.FirstOrDefault(o => o != null && o.charaId == character.characterId);
            if (order != null) character.Init(order, OnCharacterClick);
        }
    }

    public void OnCharacterClick(RequestEventOrder orderData)
    {
        // A character looks its request up at the moment of the tap, so null can arrive here and
        // is dropped.
        if (orderData == null || RequestEventService.IsRewardComplete()) return;
        SoundManager.Instance?.PlaySE(SeType.COMMON_OK);
        var routing = MainScene.GetMainPopupManager();
        if (!routing || routing.popupManager == null) return;
        var popup = routing.popupManager.CreatePopup<UiRequestCheckPopup>(requestCheckPopupPrefab ?? Templates.Get(UiRequestCheckPopup.TEMPLATE));
        popup?.Init(orderData, () => StartDeliver(orderData));
    }

    public void StartDeliver(RequestEventOrder orderData)
    {
        // The request's index doubles as the child position of its card. Without a card there, the
        // points fly from this object's own position instead.
        var card = orderData.index < requestDetailAreaParent.childCount ? requestDetailAreaParent.GetChild(orderData.index).GetComponent<RequestDetailArea>() : null;
        var position = card != null ? card.StartDeliver() : transform.position;
        DeliverAction?.Invoke(orderData, position);
    }

    /// <summary>The walk of a delivery from place <paramref name="index"/>; <paramref name="onCompleted"/> once the deliverer stands on the last place.</summary>
    public void MoveCharacters(int index, Action onCompleted)
    {
        if (!this || ondraObject == null) return;
        if (blocker != null) blocker.SetActive(true);
        // An active layout group would set the children's positions again and fight the tweens
        // that move them.
        DisableLayoutGroup();
        var exitCharacter = eventCharacterList.FirstOrDefault(c => c.Index == index);
        var cards = requestDetailAreaParent.GetComponent<CanvasGroup>();
        if (cards != null) cards.DOFade(0f, CARD_FADE_TIME).SetLink(ondraObject);
        // With nobody on that place there is no walk, so completion is reported at once; the
        // popup's delivery waits for that call before it brings the cards back.
        if (exitCharacter == null)
        {
            onCompleted?.Invoke();
            return;
        }
        int count = eventCharacterList.Count;
        exitCharacter.MoveStart();
        CreateHeartEffect(exitCharacter);
        // Declared before it is built so that the completion callback can name the sequence it has
        // to remove.
        Sequence exit = null;
        exit = Tweens.Sequence().Append(exitCharacter.transform.DOLocalMoveX(characterLeftLocator.localPosition.X, EXIT_TIME).SetEase(Ease.Linear))
            .SetLink(ondraObject)
            .OnComplete(() =>
            {
                runningSequence.Remove(exit);
                OnMoveEnd(exitCharacter, onCompleted);
            });
        runningSequence.Add(exit);
        // Loops over a copy, since the end of the walk-off reorders the list itself.
        foreach (var character in eventCharacterList.ToList())
        {
            // Those ahead of the deliverer keep their place. With four characters and a delivery
            // from place 1, place 0 stands still, 2 goes to 1, 3 goes to 2, and the deliverer ends
            // on 3.
            if (character == exitCharacter || character.Index < index) continue;
            // the place every character takes is the rule the server deals the new requests by
            int place = RequestEventRules.PlaceAfterDelivery(character.Index, index, count);
            var target = Locator(place);
            Sequence step = null;
            step = Tweens.Sequence().Append(character.transform.DOLocalMoveX(target.localPosition.X, CHARACTER_MOVE_TIME))
                .SetLink(ondraObject)
                .OnComplete(() =>
                {
                    runningSequence.Remove(step);
                    character.MoveEnd();
                });
            runningSequence.Add(step);
            character.MoveStart();
            // The new place counts from the start of the walk, not on arrival. The deliverer keeps
            // its old Index until OnMoveEnd, so in the meantime it can share a number with the
            // character moving up.
            character.SetIndex(place);
        }
    }

    public void CreateHeartEffect(RequestEventCharacter exitCharacter)
    {
        if (heartEffectObj == null) return;
        heartEffectObj.transform.position = exitCharacter.EffectPosition;
        heartEffectObj.Play();
    }

    /// <summary>
    /// Second half of the deliverer's walk, started by the end of the first. The walk animation is
    /// still playing, so the figure jumps to the right edge and carries on without a new MoveStart.
    /// </summary>
    public void OnMoveEnd(RequestEventCharacter exitCharacter, Action onCompleted)
    {
        int last = eventCharacterList.Count - 1;
        exitCharacter.SetIndex(RequestEventRules.PlaceAfterDelivery(exitCharacter.Index, exitCharacter.Index, eventCharacterList.Count));
        // Removing and adding again keeps the list in place order: A B C D with B delivering
        // becomes A C D B.
        eventCharacterList.Remove(exitCharacter);
        eventCharacterList.Add(exitCharacter);
        exitCharacter.transform.SetAsLastSibling();
        var p = exitCharacter.transform.localPosition;
        exitCharacter.transform.localPosition = new Vector3(characterRightLocator.localPosition.X, p.Y, p.Z);
        Sequence enter = null;
        enter = Tweens.Sequence().Append(exitCharacter.transform.DOLocalMoveX(Locator(last).localPosition.X, ENTER_TIME))
            .SetLink(ondraObject)
            .OnComplete(() =>
            {
                exitCharacter.MoveEnd();
                runningSequence.Remove(enter);
                onCompleted?.Invoke();
            });
        runningSequence.Add(enter);
    }

    /// <summary>The requests of the answer are in: the cards come back and the stage takes taps again.</summary>
    public void ShowDetailArea()
    {
        var cards = requestDetailAreaParent.GetComponent<CanvasGroup>();
        if (cards != null) cards.DOFade(1f, CARD_FADE_TIME).SetLink(ondraObject);
        // Also ends the loading state of the delivering card, through the card's Init.
        DetailInit();
        if (blocker != null) blocker.SetActive(false);
    }

    public void DisableLayoutGroup()
    {
        var layout = GetComponent<HorizontalLayoutGroup>();
        if (layout != null) layout.enabled = false;
    }

    public void OnBodyClick()
    {
        Log.Info("OnBodyClick");
        // A coroutine cannot be started on an inactive object.
        if (ondraObject.activeInHierarchy) StartCoroutine(MoveSkip());
    }

    /// <summary>Ends the walk: every running move completes (the walk-off starts the walk-in), then the walk-in a frame later.</summary>
    public IEnumerator MoveSkip()
    {
        if (runningSequence.Count == 0) yield break;
        // Completing a sequence changes the list, hence the backward loop and the bounds check.
        // From walk-off, step, step, the two steps go first; then the walk-off removes itself and
        // adds the walk-in, which is left for the second loop.
        for (int i = runningSequence.Count - 1; i >= 0; i--)
            if (i < runningSequence.Count) runningSequence[i].Complete();
        yield return null;
        for (int i = runningSequence.Count - 1; i >= 0; i--)
            if (i < runningSequence.Count) runningSequence[i].Complete();
    }

    protected override void OnDestroy()
    {
        if (stage != null) stage.Release();
        base.OnDestroy();
    }
}

/// <summary>One asking character: its figure (in the costume the player chose for it), the place it stands for, its walk and idle.</summary>
public class RequestEventCharacter : OndraBehaviour
{
    public int characterId;
    public RectTransform characterRoot;
    public Transform effectLocator;
    public EventTrigger clickTrigger;
    public string animationName;
    /// <summary>
    /// Place in the row, from 0, and the key a tap uses to look up the request.
    /// </summary>
    public int Index;
    public RenderTextureCharacter figure;
    public RawImage figureImage;
    CharacterStage stage;

    public int CharacterId => characterId;

    public Vector3 EffectPosition => effectLocator != null ? effectLocator.position : transform.position;

    /// <summary>Puts the character's figure on the stage in the costume the player chose for it.</summary>
    public void SetFigure(CharacterStage characterStage)
    {
        // The figure is made once; later calls change nothing, so a costume chosen afterwards does
        // not show on this instance.
        if (figure != null || characterStage == null) return;
        stage = characterStage;
        // Costume id 0 is passed when no costume is selected.
        int costume = CostumeListService.GetSelectedCharacterCostume(characterId).FirstOrDefault()?.id ?? 0;
        figure = stage.AddCharacter(characterId, costume, "idle_{0}", MoveDirection.Left);
        if (figure != null) figureImage = stage.Show(figure, characterRoot);
    }

    public void Init(RequestEventOrder orderData, Action<RequestEventOrder> onClick)
    {
        Index = orderData.index;
        var trigger = clickTrigger != null ? clickTrigger : GetComponentInChildren<EventTrigger>(true);
        if (trigger != null)
        {
            // Init runs again after deliveries; without clearing, handlers would pile up and one
            // tap would open several check popups.
            trigger.triggers.Clear();
            trigger.Add(EventTriggerType.PointerClick, e =>
            {
                if (e is PointerEventData p && p.pointerId > 0) return;
                // Looks the request up by the current Index instead of using orderData, because
                // the walk changes the character's place after this handler is set.
                onClick?.Invoke(RequestEventService.GetOrder(Index));
            });
        }
        SetAnimation("idle_{0}");
    }

    public void SetIndex(int index) => Index = index;

    public void PlaceAt(RectTransform locator)
    {
        if (locator == null) return;
        transform.localPosition = locator.localPosition;
    }

    /// <summary>Plays the pattern facing left (the way the row walks), at the stage's speed for the character.</summary>
    public void SetAnimation(string pattern)
    {
        animationName = pattern;
        if (stage != null && figure != null) stage.Play(figure, pattern, MoveDirection.Left);
    }

    public void MoveStart() => SetAnimation("walk_{0}");

    public void MoveEnd() => SetAnimation("idle_{0}");

    public void ChangeAnimationSpeed(float speed)
    {
        if (figure != null) figure.ChangeAnimationSpeed(speed);
    }
}

/// <summary>One request card: the item and its count (checked when owned), the XP and the points it earns.</summary>
public class RequestDetailArea : OndraBehaviour
{
    public UiItemCount requestCountText;
    public UiText getXpText;
    public UiText getPointText;
    public Image checkImage;
    public OndraObject loadingImage;
    public EventTrigger clickTrigger;
    public RequestEventOrder orderData;

    public void Init(RequestEventOrder orderData, Action<RequestEventOrder> onClick)
    {
        this.orderData = orderData;
        requestCountText.SetCount(orderData.itemAmount, ItemItem.CreateInstance(orderData.itemId));
        getXpText.SetText(orderData.xp.ToString(CultureInfo.InvariantCulture));
        getPointText.SetText(orderData.GetCurrentCharaPoint().ToString(CultureInfo.InvariantCulture));
        // Owning exactly the amount is enough: for a request of 5, owning 5 shows the mark and 4
        // does not.
        checkImage.ondraObject.SetActive(ItemListService.CountItem(orderData.itemId) >= orderData.itemAmount);
        var trigger = clickTrigger != null ? clickTrigger : GetComponent<EventTrigger>();
        if (trigger != null)
        {
            trigger.triggers.Clear();
            trigger.Add(EventTriggerType.PointerClick, e =>
            {
                if (e is PointerEventData p && p.pointerId > 0) return;
                onClick?.Invoke(orderData);
            });
        }
        // Comes after the check mark is set, which is fine because SetLoading(false) leaves the
        // mark as it is.
        SetLoading(false);
    }

    /// <summary>
    /// Swaps the card's direct children between loading image and content. The check mark is hidden
    /// for loading but not shown again here, since whether it belongs there depends on the item
    /// count that Init compares.
    /// </summary>
    public void SetLoading(bool loading)
    {
        foreach (Transform child in transform)
        {
            var go = child.ondraObject;
            if (loadingImage != null && go == loadingImage) go.SetActive(loading);
            else if (go == checkImage.ondraObject)
            {
                if (loading) go.SetActive(false);
            }
            else go.SetActive(!loading);
        }
    }

    /// <summary>The card shows its delivery running; the point icon flies from here.</summary>
    public Vector3 StartDeliver()
    {
        // Switches the loading image on before its position is read as the icon's starting point.
        SetLoading(true);
        return loadingImage != null ? loadingImage.transform.position : transform.position;
    }
}

/// <summary>Confirms one request; OK spends its items through the spending gate (a shortage priced in jewels) and then delivers.</summary>
public class UiRequestCheckPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/UiRequestCheckPopup";

    public UiButton buttonOk;
    public UiButton buttonCancel;
    public UiItemCount itemCount;
    public RequestEventOrder orderData;
    public Action okAction;

    protected override void Awake()
    {
        base.Awake();
        buttonOk.onClick.AddListener(OnOk);
        buttonCancel.onClick.AddListener(Close);
    }

    public void Init(RequestEventOrder orderData, Action okAction)
    {
        this.orderData = orderData;
        this.okAction = okAction;
        itemCount.SetCount(orderData.itemAmount, ItemItem.CreateInstance(orderData.itemId));
    }

    public void OnOk()
    {
        // Ignores a press before Init has given a request, or while the popup is already closing,
        // so the items are not spent a second time then.
        if (orderData == null || destroying) return;
        var need = new UiHandler.AllItemCounts();
        need.items.Add(orderData.itemId, orderData.itemAmount);
        // Delivery starts from the gate's callback, so if the gate does not call back, nothing is
        // delivered and this popup stays open. Cancel closes without reaching the gate.
        UiHandler.ExecuteUseItemAction(need, UiHandler.ItemUseType.REQUEST_EVENT, () =>
        {
            okAction?.Invoke();
            Close();
        });
    }
}

/// <summary>The heart that pops up where the delivering character stood, then fades.</summary>
public class RequestHeartEffect : OndraBehaviour
{
    public const float DURATION = 0.9f;
    public Image image;

    public void Play()
    {
        ondraObject.SetActive(true);
        // The same object is reused for each delivery, and the last run left it at scale 1.2 and
        // fully transparent, so both are reset before the tweens start.
        transform.localScale = new Vector3(0.4f, 0.4f, 1);
        if (image != null) image.color = new Color(image.color.r, image.color.g, image.color.b, 1f);
        var seq = Tweens.Sequence().Append(transform.DOScale(1.2f, DURATION)).SetLink(ondraObject)
            .OnComplete(() => { if (this && ondraObject != null) ondraObject.SetActive(false); });
        // Join runs the fade alongside the scaling, so both end together after 0.9 seconds and the
        // heart is then switched off.
        if (image != null) seq.Join(image.DOFade(0f, DURATION));
    }
}
