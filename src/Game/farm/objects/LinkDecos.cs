using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Render;

namespace Velmor.Main.Farm;

/// <summary>
/// A decoration a character enters and that then plays the character's use of it (a hammock with
/// the character lying in it): one play of "link_r_NAME" (or "link_l_" when mirrored), or 8
/// seconds of a one-frame use; any decoration move cancels the use.
/// </summary>
public partial class LinkAnimationDeco : AnimationDeco, ILinkDeco
{
    public const float ONE_FRAME_SECONDS = 8f;

    /// <summary>Character id → the name its use animations carry.</summary>
    public static readonly IReadOnlyDictionary<int, string> animationNames = new Dictionary<int, string>
    {
        [1] = "bramwick",
        [2] = "oskeld",
        [3] = "varnoy",
        [4] = "quorel",
        [5] = "hesplin",
    };

    Character linkCharacter;
    Coroutine linkRoutine;
    Func<IEnumerator> OnLinkEnd;
    Action OnLinkCancel;
    readonly DecoMoveWatch moveWatch = new();

    public Character LinkCharacter => linkCharacter;

    /// <summary>The use animation playing, or none.</summary>
    public string LinkAnimation { get; private set; }

    public override void Touch()
    {
        base.Touch();
        if (!IsIdle()) return;
        linkCharacter = baseFarm?.CharacterMgr?.GetIdleLinkCharacter(DecoId);
        if (linkCharacter != null) SetLinkCharacter();
    }

    public void SetLinkCharacter() => linkCharacter?.StartLinklDeco(ondraObject);

    public bool IsIdle() => linkCharacter == null;

    public void SetLinkChara(Character chara) => linkCharacter = chara;

    public void StartCharaLink(Func<IEnumerator> endAction, Action cancelAction)
    {
        if (linkCharacter == null)
        {
            cancelAction?.Invoke();
            return;
        }
        OnLinkEnd = endAction;
        OnLinkCancel = cancelAction;
        var root = AnimationSpriteRoot;
        root?.Stop(0);
        string name = "link_" + (Flip ? "l_" : "r_") + (animationNames.TryGetValue(linkCharacter.CharacterId, out var n) ? n : "");
        LinkAnimation = name;
        if (root == null || root.IndexOf(name) < 0 || root.FrameCount(name) == 1)
        {
            // a one-frame use (or none drawn for this character) shows for 8 seconds
            linkRoutine = StartCoroutine(OneFrameAnimation(name));
            return;
        }
        root.AddPlayEndCallback(PlayEndFunction);
        SetAnimation(name, 1);
    }

    IEnumerator OneFrameAnimation(string name)
    {
        if (AnimationSpriteRoot != null && AnimationSpriteRoot.IndexOf(name) >= 0) SetAnimation(name, 0);
        yield return new WaitForSeconds(ONE_FRAME_SECONDS);
        AnimationSpriteRoot?.Stop(0);
        EndLink();
    }

    bool PlayEndFunction(SpriteAnimationPlayer root, OndraObject control)
    {
        // an endless animation reports every pass; only the end of the single play counts
        if (root != null && root.IsPlaying(0)) return true;
        root?.RemovePlayEndCallback(PlayEndFunction);
        if (linkCharacter != null) EndLink();
        return true;
    }

    public void EndLink()
    {
        LinkAnimation = null;
        SetIdleAnimation();
        linkRoutine = StartCoroutine(EndCharacterLink());
    }

    IEnumerator EndCharacterLink()
    {
        yield return LinkEnd.Play(this, OnLinkEnd);
        linkCharacter = null;
        linkRoutine = null;
    }

    public void LinkCancel(bool invoke)
    {
        if (linkCharacter == null) return;
        if (linkRoutine != null) StopCoroutine(linkRoutine);
        linkRoutine = null;
        AnimationSpriteRoot?.RemovePlayEndCallback(PlayEndFunction);
        var cancel = OnLinkCancel;
        ResetParam();
        if (invoke) cancel?.Invoke();
        LinkAnimation = null;
        AnimationSpriteRoot?.Stop(0);
        SetIdleAnimation();
    }

    void ResetParam()
    {
        OnLinkEnd = null;
        OnLinkCancel = null;
        linkCharacter = null;
    }

    void OnDecoMoveStart() => LinkCancel(true);

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe();
    }

    protected override void Start()
    {
        base.Start();
        Subscribe();
    }

    void Subscribe() => moveWatch.Watch(baseFarm?.DecoContoroller, OnDecoMoveStart);

    protected override void OnDisable()
    {
        base.OnDisable();
        moveWatch.Stop();
    }
}

/// <summary>
/// A decoration a character sits on (a picnic table): the character shows at the seat for 8
/// seconds; any decoration move cancels the visit.
/// </summary>
public partial class LinkStillDeco : StillDeco, ILinkDeco
{
    public const float LINK_SECONDS = 8f;

    public Transform characterLocator;
    Character linkCharacter;
    Coroutine linkRoutine;
    Func<IEnumerator> OnLinkEnd;
    Action OnLinkCancel;
    readonly DecoMoveWatch moveWatch = new();

    public Character LinkCharacter => linkCharacter;

    public override void Touch()
    {
        base.Touch();
        if (!IsIdle()) return;
        linkCharacter = baseFarm?.CharacterMgr?.GetIdleLinkCharacter(DecoId);
        if (linkCharacter != null) SetLinkCharacter();
    }

    public override void InitParam(Velmor.Master.Deco deco)
    {
        base.InitParam(deco);
        if (characterLocator != null && deco?.linkOffset is { Length: >= 2 } o)
            characterLocator.localPosition = new Vector3(o[0], o[1], 0);
    }

    public void SetLinkCharacter() => linkCharacter?.StartLinklDeco(ondraObject);

    public bool IsIdle() => linkCharacter == null;

    public void SetLinkChara(Character chara) => linkCharacter = chara;

    public void StartCharaLink(Func<IEnumerator> endAction, Action cancelAction)
    {
        if (linkCharacter == null)
        {
            cancelAction?.Invoke();
            return;
        }
        OnLinkEnd = endAction;
        OnLinkCancel = cancelAction;
        linkRoutine = StartCoroutine(WaitLink());
    }

    IEnumerator WaitLink()
    {
        var chara = linkCharacter;
        if (chara != null)
        {
            var seat = characterLocator != null ? characterLocator.position : transform.position;
            chara.transform.position = new Vector3(seat.X, seat.Y, chara.transform.position.Z);
            var facing = Flip ? MoveDirection.Left : MoveDirection.Right;
            // sitting where the figure has a seated pose, else standing at the seat
            chara.SetAnimation(facing, chara.TextureCharacter != null && chara.TextureCharacter.IsExistsAnimation("idle_{0}_chair", facing) ? "idle_{0}_chair" : "idle_{0}", null);
            chara.SetAlpha(Character.NORMAL_ALPHA);
            chara.SetSortingOrder(sortingOrder + 1);
            chara.SetActive(true);
        }
        yield return new WaitForSeconds(LINK_SECONDS);
        if (chara != null)
        {
            chara.SetActive(false);
            chara.SetAlpha(0f);
        }
        EndLink();
    }

    public void EndLink() => linkRoutine = StartCoroutine(EndCharacterLink());

    IEnumerator EndCharacterLink()
    {
        yield return LinkEnd.Play(this, OnLinkEnd);
        linkCharacter = null;
        linkRoutine = null;
    }

    public void LinkCancel(bool invoke)
    {
        if (linkCharacter == null) return;
        if (linkRoutine != null) StopCoroutine(linkRoutine);
        linkRoutine = null;
        var cancel = OnLinkCancel;
        ResetParam();
        if (invoke) cancel?.Invoke();
    }

    void ResetParam()
    {
        OnLinkEnd = null;
        OnLinkCancel = null;
        linkCharacter = null;
    }

    void OnDecoMoveStart() => LinkCancel(true);

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe();
    }

    protected override void Start()
    {
        base.Start();
        Subscribe();
    }

    void Subscribe() => moveWatch.Watch(baseFarm?.DecoContoroller, OnDecoMoveStart);

    protected override void OnDisable()
    {
        base.OnDisable();
        moveWatch.Stop();
    }
}

/// <summary>
/// A link decoration's hold on its farm's decoration-move event: watched once per controller
/// (enabling and starting both ask), let go when the decoration is disabled.
/// </summary>
sealed partial class DecoMoveWatch
{
    FarmDecoController subscribed;
    Action handler;

    public void Watch(FarmDecoController controller, Action onMove)
    {
        if (controller == null || subscribed == controller) return;
        Stop();
        controller.OnDecoMoveEvent += onMove;
        subscribed = controller;
        handler = onMove;
    }

    public void Stop()
    {
        if (subscribed != null) subscribed.OnDecoMoveEvent -= handler;
        subscribed = null;
        handler = null;
    }
}

/// <summary>The end of a link decoration's use: the character's own end-of-link routine, run to its end.</summary>
static partial class LinkEnd
{
    public static IEnumerator Play(OndraBehaviour host, Func<IEnumerator> end)
    {
        var done = false;
        if (end != null) host.StartCoroutine(Run(end(), () => done = true));
        else done = true;
        while (!done) yield return null;
    }

    static IEnumerator Run(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }
}
