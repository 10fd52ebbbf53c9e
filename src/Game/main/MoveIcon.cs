/*
 * Plays one reward flight as a one-way sequence. Create builds the picture and label fully
 * transparent, Init supplies the request and starts the pop-up, Update launches the jump once, and
 * the end of that jump calls Land. Update idles until Init has set the request.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Main;

/// <summary>
/// One flying reward icon: it pops up where the reward was won, waits a moment (and while the
/// loading blocker is up), jumps in an arc to its HUD target, runs the request's landing callback
/// and makes the target bump.
/// </summary>
public class MoveIcon : OndraBehaviour
{
    public const float FADE_DURATION = 0.5f, SCALE_DURATION = 0.1f, START_SCALE = 1.1f, END_SCALE = 0.8f;
    public const float ANIM_JUMP_POWER = 200f, ANIM_DURATION = 1.4f, TARGET_SCALE_DURATION = 0.2f, TARGET_SCALE = 1.1f;

    /// <summary>One fly-in request.</summary>
    public class MoveIconParam
    {
        public bool isCoreOrItem;
        public Sprite image;
        public int count;
        public Vector3? initialPosition;
        public Transform target;
        public float imageScale = 1f;
        public Action onComplete;
    }

    public Image spriteRenderer;
    public Label text;

    public MoveIconParam param { get; private set; }
    public Vector3 position { get; private set; }
    float startTime;
    public bool jumped { get; private set; }
    public bool landed { get; private set; }

    /// <summary>An icon built in code (picture and count label) under the layer.</summary>
    public static MoveIcon Create(Transform parent)
    {
        var root = UiFactory.CreateRect("MoveIcon", parent, Vector2.Zero, new Vector2(96, 96));
        var icon = root.ondraObject.AddComponent<MoveIcon>();
        icon.spriteRenderer = UiFactory.CreatePanel("Image", root, Vector2.Zero, new Vector2(240, 240), new Color(1, 1, 1, 0));
        icon.spriteRenderer.raycastTarget = false;
        icon.text = UiFactory.CreateLabel("Count", root, new Vector2(40, -30), new Vector2(120, 40), 28);
        icon.text.color = new Color(1, 1, 1, 0);
        icon.text.outlineWidth = 0.2f;
        icon.text.outlineColor = new Color(0.3f, 0.2f, 0.1f, 1f);
        return icon;
    }

    /// <summary>
    /// The request needs a live target, whose position is read here once: a target that moves later
    /// does not bend the flight.
    /// </summary>
    public void Init(MoveIconParam param)
    {
        this.param = param;
        var target = param.target.position;
        position = new Vector3(target.X, target.Y, 0);
        // An icon for a core or item can be removed by a data refresh before it lands.
        if (param.isCoreOrItem) CoreDataService.OnCoreAndItemsRefreshed += DestroySelf;

        if (spriteRenderer)
        {
            spriteRenderer.sprite = param.image;
            spriteRenderer.transform.localScale = new Vector3(param.imageScale);
            var c = spriteRenderer.color;
            // Keeps the current alpha, so the fade starts from the 0 that Create set.
            spriteRenderer.color = new Color(1, 1, 1, c.a);
            spriteRenderer.DOFade(1f, FADE_DURATION).SetLink(ondraObject);
        }
        var start = param.initialPosition ?? Vector3.Zero;
        transform.position = new Vector3(start.X, start.Y, 0);
        if (text)
        {
            // A count of 0 or less leaves the label empty and transparent; 1 already gets a text.
            if (param.count < 1) text.text = string.Empty;
            else
            {
                text.text = Velmor.Ui.UiItemCount.Times(param.count);
                text.DOFade(1f, FADE_DURATION).SetLink(ondraObject);
            }
        }
        transform.DOScale(START_SCALE, SCALE_DURATION).SetLink(ondraObject);
        // With Init at time 10 the jump can start only after 10.1, while the 0.5 second fade is
        // still running.
        startTime = Time.time + SCALE_DURATION;
    }

    protected override void Update()
    {
        // A frame under the loading blocker just returns, and the next one tries again; the jumped
        // flag keeps a second sequence from starting.
        if (jumped || param == null || BlockLayer.IsBlocking() || Time.time <= startTime) return;
        jumped = true;
        // The arc bends towards the middle height: a target at y 300 gets power -200, one at y
        // -300 or exactly 0 gets 200.
        float power = position.Y > 0 ? -ANIM_JUMP_POWER : ANIM_JUMP_POWER;
        var sequence = Tweens.Sequence().SetLink(ondraObject);
        sequence.Append(transform.DOJump(position, power, 1, ANIM_DURATION, true).SetEase(Ease.InQuad));
        // Joined, not appended, so shrinking and jumping share the same 1.4 seconds.
        sequence.Join(transform.DOScale(END_SCALE, ANIM_DURATION).SetEase(Ease.InExpo));
        sequence.OnComplete(Land);
    }

    void Land()
    {
        landed = true;
        // Runs ahead of the target check, so the callback still happens when the target is gone by
        // landing time.
        param.onComplete?.Invoke();
        var target = param.target;
        if (target == null)
        {
            Destroy(ondraObject);
            return;
        }
        ondraObject.SetActive(false);
        // Linked to the target, which it scales up and back in 0.2 + 0.2 = 0.4 seconds; the hidden
        // icon lives on until this sequence is killed.
        var bump = Tweens.Sequence().SetLink(target.ondraObject);
        bump.Append(target.DOScale(TARGET_SCALE, TARGET_SCALE_DURATION));
        bump.Append(target.DOScale(1f, TARGET_SCALE_DURATION));
        bump.OnKill(() =>
        {
            if (this != null) Destroy(ondraObject);
        });
    }

    void DestroySelf()
    {
        if (this != null) Destroy(ondraObject);
    }

    protected override void OnDestroy()
    {
        // Removing a handler that was not added does nothing, so this needs no check of
        // isCoreOrItem.
        CoreDataService.OnCoreAndItemsRefreshed -= DestroySelf;
        base.OnDestroy();
    }
}
