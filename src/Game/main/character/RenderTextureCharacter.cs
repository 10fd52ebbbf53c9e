using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Render;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>Marks a costume template: the animation player of the costume's figure.</summary>
public class RenderCharacterRoot : OndraBehaviour
{
    public SpriteAnimationPlayer animationRoot;
}

/// <summary>
/// An animated character figure, drawn into a character texture (a farm's or a popup stage's).
/// The figure's first child holds the costume object; every costume has its own animation player.
/// </summary>
public class RenderTextureCharacter : OndraBehaviour
{
    public int characterId;
    public SpriteAnimationPlayer forwardSpriteRoot;
    Action animationCallback;
    string currentAnimation;
    int costumeId;
    bool started;

    public int CharacterId => characterId;

    /// <summary>The costume worn (0 for the figure's own).</summary>
    public int CostumeId => costumeId;

    /// <summary>The animation playing (the resolved name, e.g. walk_l), or none.</summary>
    public string CurrentAnimation => currentAnimation;

    protected override void Awake()
    {
        if (forwardSpriteRoot == null) forwardSpriteRoot = CostumeObject()?.GetComponent<RenderCharacterRoot>()?.animationRoot;
    }

    protected override void Start()
    {
        if (started) return;
        started = true;
        InitAnimationRoot();
    }

    OndraObject CostumeObject()
    {
        if (transform.childCount == 0) return null;
        var holder = transform.GetChild(0);
        return holder.childCount > 0 ? holder.GetChild(0).ondraObject : null;
    }

    void InitAnimationRoot()
    {
        if (forwardSpriteRoot != null)
        {
            forwardSpriteRoot.RemovePlayEndCallback(PlayEndFunction);
            forwardSpriteRoot.AddPlayEndCallback(PlayEndFunction);
        }
        SetLayerRecursively(ondraObject, ondraObject.layer);
    }

    /// <summary>Plays an animation: "watering" once (then <paramref name="callback"/>), every other one endlessly.</summary>
    public void SetAnimation(MoveDirection direction, string name, Action callback)
    {
        if (!started) { started = true; InitAnimationRoot(); }
        animationCallback = callback;
        int count = name == CharacterUtil.WATERING ? 1 : 0;
        var animation = CharacterUtil.GetAnimationName(name, direction, 0);
        currentAnimation = animation;
        if (forwardSpriteRoot == null) return;
        forwardSpriteRoot.Stop();
        forwardSpriteRoot.Play(0, animation, count);
        forwardSpriteRoot.SetPlaybackRate(0, Velmor.Master.MasterDataManager.AnimSpeed.GetAnimSpeed(characterId, animation));
    }

    public void ChangeAnimationSpeed(float speed)
    {
        if (forwardSpriteRoot != null) forwardSpriteRoot.SetPlaybackRate(0, speed);
    }

    bool PlayEndFunction(SpriteAnimationPlayer player, OndraObject control)
    {
        // an endless animation reports every pass: only the end of a finite play counts
        if (player != null && player.IsPlaying(0)) return true;
        var callback = animationCallback;
        animationCallback = null;
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        return true;
    }

    public bool IsExistsAnimation(string name, MoveDirection direction) =>
        forwardSpriteRoot != null && forwardSpriteRoot.IndexOf(CharacterUtil.GetAnimationName(name, direction, 0)) >= 0;

    /// <summary>Puts the costume on (its template from the bundles); an id without a template changes nothing.</summary>
    public bool ChangeCostume(int costumeId)
    {
        var template = AssetBundleManager.GetCostumePrefab(costumeId);
        if (template == null || transform.childCount == 0) return false;
        var holder = transform.GetChild(0);
        var old = CostumeObject();
        if (old != null)
        {
            old.transform.SetParent(null, false);
            DestroyImmediate(old);
        }
        var costume = template.Instantiate(holder);
        costume.transform.localPosition = System.Numerics.Vector3.Zero;
        forwardSpriteRoot = costume.GetComponent<RenderCharacterRoot>()?.animationRoot ?? costume.GetComponentInChildren<SpriteAnimationPlayer>(true);
        this.costumeId = costumeId;
        InitAnimationRoot();
        return true;
    }

    /// <summary>The object and every descendant, depth first, take the layer.</summary>
    public static void SetLayerRecursively(OndraObject obj, int layer)
    {
        if (obj == null) return;
        obj.layer = layer;
        foreach (Transform child in obj.transform) SetLayerRecursively(child.ondraObject, layer);
    }
}
