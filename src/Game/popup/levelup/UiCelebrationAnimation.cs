using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Popup;

/// <summary>
/// The level-up celebration's animations, played by name on their root: "levelup_01" the farmer
/// jumping for joy, "levelup_02" the burst (sun rays opening and turning, the banner popping,
/// twinkles thrown outwards) and "levelup_idle" the rays turning slowly behind the window. Every
/// animation loops until another is played or <see cref="Stop"/> is called. Only the parts a root
/// has are moved.
/// </summary>
public class UiCelebrationAnimation : OndraBehaviour
{
    public const string CHARACTER = "levelup_01", BURST = "levelup_02", IDLE = "levelup_idle";

    /// <summary>Seconds of one jump of the farmer; height of the jump.</summary>
    public const float JUMP_SEC = 0.6f, JUMP_HEIGHT = 60f;

    /// <summary>Turning speeds of the rays (degrees a second) during the burst and behind the window.</summary>
    public const float BURST_TURN = 40f, IDLE_TURN = 12f;

    /// <summary>Seconds of one throw of the twinkles, and how far they fly.</summary>
    public const float TWINKLE_SEC = 1.5f, TWINKLE_REACH = 300f;

    /// <summary>The share of the reach the twinkles fly up and down.</summary>
    public const float TWINKLE_FLATTEN = 0.55f;

    public RectTransform character;
    public Image characterImage;
    public Sprite[] characterFrames = Array.Empty<Sprite>();
    public RectTransform rays;
    public RectTransform banner;
    public RectTransform[] twinkles = Array.Empty<RectTransform>();

    public string current { get; private set; }
    float time;
    Vector2 characterRest;
    bool restKept;

    public void Play(string name)
    {
        if (!restKept && character != null)
        {
            characterRest = character.anchoredPosition;
            restKept = true;
        }
        current = name;
        time = 0f;
        Apply();
    }

    public void Stop() => current = null;

    protected override void Update()
    {
        if (current == null) return;
        time += Time.deltaTime;
        Apply();
    }

    void Apply()
    {
        switch (current)
        {
            case CHARACTER: Jump(); break;
            case BURST: Burst(); break;
            case IDLE: Idle(); break;
        }
    }

    void Jump()
    {
        if (character == null) return;
        float phase = time % JUMP_SEC / JUMP_SEC;
        float lift = JUMP_HEIGHT * 4f * phase * (1f - phase);
        character.anchoredPosition = characterRest + new Vector2(0, lift);
        // squashed on landing, stretched in the air
        float squash = phase < 0.12f ? 1f - (0.12f - phase) * 1.2f : 1f;
        character.localScale = new Vector3(2f - squash, squash, 1f);
        if (characterImage != null && characterFrames.Length >= 2) characterImage.sprite = characterFrames[phase is > 0.15f and < 0.85f ? 1 : 0];
    }

    void Burst()
    {
        if (rays != null)
        {
            float open = MathF.Min(1f, time / 0.4f);
            rays.localScale = new Vector3(open, open, 1f);
            rays.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, time * BURST_TURN * MathF.PI / 180f);
        }
        if (banner != null)
        {
            float pop = time < 0.25f ? time / 0.25f * 1.25f : time < 0.4f ? 1.25f - (time - 0.25f) / 0.15f * 0.25f : 1f + 0.04f * MathF.Sin((time - 0.4f) * 5f);
            banner.localScale = new Vector3(pop, pop, 1f);
        }
        Throw(1f);
    }

    void Idle()
    {
        if (rays != null)
        {
            float breathe = 1f + 0.05f * MathF.Sin(time * 2f);
            rays.localScale = new Vector3(1.3f * breathe, 1.3f * breathe, 1f);
            rays.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, time * IDLE_TURN * MathF.PI / 180f);
        }
        if (banner != null) banner.localScale = new Vector3(0f, 0f, 1f);
        Throw(1.6f);
    }

    /// <summary>The twinkles fly out from the middle and fade, one throw every <see cref="TWINKLE_SEC"/>.</summary>
    void Throw(float reach)
    {
        for (int i = 0; i < twinkles.Length; i++)
        {
            var t = twinkles[i];
            if (t == null) continue;
            float phase = (time + i * 0.11f) % TWINKLE_SEC / TWINKLE_SEC;
            float angle = MathF.PI * 2f * i / twinkles.Length + 0.3f;
            float r = TWINKLE_REACH * reach * (1f - (1f - phase) * (1f - phase));
            // they spread wide and shallow, so that the widest throw stays on the screen of every shape
            t.anchoredPosition = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r * TWINKLE_FLATTEN);
            float size = phase < 0.2f ? phase / 0.2f : 1f - (phase - 0.2f) / 0.8f;
            // thrown from behind the banner: a twinkle shows once it has left the banner's plate
            if (banner != null && BehindBanner(t.anchoredPosition, t.sizeDelta * 0.5f)) size = 0f;
            t.localScale = new Vector3(size, size, 1f);
        }
    }

    bool BehindBanner(Vector2 at, Vector2 half)
    {
        var b = banner.anchoredPosition;
        var bh = banner.sizeDelta * 0.5f;
        return MathF.Abs(at.X - b.X) < bh.X + half.X && MathF.Abs(at.Y - b.Y) < bh.Y + half.Y;
    }
}
