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
public class LinkAnimationDeco : AnimationDeco, ILinkDeco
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

    LinkVisit visit;

    LinkVisit Visit => visit ??= new LinkVisit(this);

    public Character LinkCharacter => Visit.Character;

    /// <summary>The use animation playing, or none.</summary>
    public string LinkAnimation { get; private set; }

    public override void Touch()
    {
        base.Touch();
        Visit.Claim();
    }

    public void SetLinkCharacter() => Visit.Enter();

    public bool IsIdle() => Visit.IsIdle;

    public void SetLinkChara(Character chara) => Visit.Character = chara;

    public void StartCharaLink(Func<IEnumerator> endAction, Action cancelAction)
    {
        if (!Visit.Begin(endAction, cancelAction)) return;
        var root = AnimationSpriteRoot;
        root?.Stop(0);
        string name = "link_" + (Flip ? "l_" : "r_") + (animationNames.TryGetValue(Visit.Character.CharacterId, out var n) ? n : "");
        LinkAnimation = name;
        if (root == null || root.IndexOf(name) < 0 || root.FrameCount(name) == 1)
        {
            // a one-frame use (or none drawn for this character) shows for 8 seconds
            Visit.Run(OneFrameAnimation(name));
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
        if (!Visit.IsIdle) EndLink();
        return true;
    }

    public void EndLink()
    {
        LinkAnimation = null;
        SetIdleAnimation();
        Visit.End();
    }

    public void LinkCancel(bool invoke)
    {
        if (!Visit.Cancel(invoke, () => AnimationSpriteRoot?.RemovePlayEndCallback(PlayEndFunction))) return;
        LinkAnimation = null;
        AnimationSpriteRoot?.Stop(0);
        SetIdleAnimation();
    }

    void OnDecoMoveStart() => LinkCancel(true);

    protected override void OnEnable()
    {
        base.OnEnable();
        Visit.Watch(OnDecoMoveStart);
    }

    protected override void Start()
    {
        base.Start();
        Visit.Watch(OnDecoMoveStart);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Visit.Unwatch();
    }
}

/// <summary>
/// A decoration a character sits on (a picnic table): the character shows at the seat for 8
/// seconds; any decoration move cancels the visit.
/// </summary>
public class LinkStillDeco : StillDeco, ILinkDeco
{
    public const float LINK_SECONDS = 8f;

    public Transform characterLocator;
    LinkVisit visit;

    LinkVisit Visit => visit ??= new LinkVisit(this);

    public Character LinkCharacter => Visit.Character;

    public override void Touch()
    {
        base.Touch();
        Visit.Claim();
    }

    public override void InitParam(Velmor.Master.Deco deco)
    {
        base.InitParam(deco);
        if (characterLocator != null && deco?.linkOffset is { Length: >= 2 } o)
            characterLocator.localPosition = new Vector3(o[0], o[1], 0);
    }

    public void SetLinkCharacter() => Visit.Enter();

    public bool IsIdle() => Visit.IsIdle;

    public void SetLinkChara(Character chara) => Visit.Character = chara;

    public void StartCharaLink(Func<IEnumerator> endAction, Action cancelAction)
    {
        if (Visit.Begin(endAction, cancelAction)) Visit.Run(WaitLink());
    }

    IEnumerator WaitLink()
    {
        var chara = Visit.Character;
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

    public void EndLink() => Visit.End();

    public void LinkCancel(bool invoke) => Visit.Cancel(invoke, null);

    void OnDecoMoveStart() => LinkCancel(true);

    protected override void OnEnable()
    {
        base.OnEnable();
        Visit.Watch(OnDecoMoveStart);
    }

    protected override void Start()
    {
        base.Start();
        Visit.Watch(OnDecoMoveStart);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Visit.Unwatch();
    }
}

/// <summary>
/// A character's visit to a link decoration, the life cycle both kinds share: the decoration
/// claims an idle character when touched, the character walks in and starts the use, the use
/// runs as the decoration's routine, its end plays the character's end-of-link routine and frees
/// the decoration; a decoration move (watched while the decoration is enabled) cancels the visit.
/// What the use shows is the decoration's own.
/// </summary>
sealed class LinkVisit
{
    readonly DecoObject deco;
    readonly DecoMoveWatch moveWatch = new();
    Coroutine routine;
    Func<IEnumerator> onEnd;
    Action onCancel;

    public LinkVisit(DecoObject deco) => this.deco = deco;

    /// <summary>The character inside, or none.</summary>
    public Character Character { get; set; }

    public bool IsIdle => Character == null;

    /// <summary>On a touch: an idle decoration takes an idle character that may use it and sends it in.</summary>
    public void Claim()
    {
        if (!IsIdle) return;
        Character = deco.BaseFarm?.CharacterMgr?.GetIdleLinkCharacter(deco.DecoId);
        Enter();
    }

    /// <summary>Sends the character inside on its way in.</summary>
    public void Enter() => Character?.StartLinklDeco(deco.ondraObject);

    /// <summary>The use begins with the character's end and reset; false (the reset called) when no character is inside.</summary>
    public bool Begin(Func<IEnumerator> end, Action cancel)
    {
        if (Character == null)
        {
            cancel?.Invoke();
            return false;
        }
        onEnd = end;
        onCancel = cancel;
        return true;
    }

    /// <summary>Runs the use as the decoration's routine (cancelled with the visit).</summary>
    public void Run(IEnumerator use) => routine = deco.StartCoroutine(use);

    /// <summary>The use is over: the character's end-of-link routine plays, then the decoration is free.</summary>
    public void End() => routine = deco.StartCoroutine(Ending());

    IEnumerator Ending()
    {
        yield return LinkEnd.Play(deco, onEnd);
        Character = null;
        routine = null;
    }

    /// <summary>
    /// Ends the visit at once: the routine stops, <paramref name="stopUse"/> takes down what the
    /// decoration showed, the decoration is free and (with <paramref name="invoke"/>) the
    /// character's reset runs. False when no character was inside.
    /// </summary>
    public bool Cancel(bool invoke, Action stopUse)
    {
        if (Character == null) return false;
        if (routine != null) deco.StopCoroutine(routine);
        routine = null;
        stopUse?.Invoke();
        var cancel = onCancel;
        onEnd = null;
        onCancel = null;
        Character = null;
        if (invoke) cancel?.Invoke();
        return true;
    }

    /// <summary>Watches the farm's decoration moves: a move calls <paramref name="onMove"/> (the decoration's cancel).</summary>
    public void Watch(Action onMove) => moveWatch.Watch(deco.BaseFarm?.DecoContoroller, onMove);

    public void Unwatch() => moveWatch.Stop();
}

/// <summary>
/// A link decoration's hold on its farm's decoration-move event: watched once per controller
/// (enabling and starting both ask), let go when the decoration is disabled.
/// </summary>
sealed class DecoMoveWatch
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
static class LinkEnd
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
