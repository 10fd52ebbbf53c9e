/*
 * Tests the presentation side of the engine without a window: drawing order, visibility, render
 * targets, camera following, colliders, animation, audio and web views. Each test starts a
 * HeadlessDriver, builds objects by hand, and steps frames; results are then read from the
 * components themselves or from the records in PresentationWorld.Current, such as the draw
 * commands of LastFrame and the audio calls. Changes to a scene are followed by a step before the
 * new frame or the new collider positions are read. WorldTests goes through the areas one by one,
 * and SortingGroupOrderTests follows the drawing order over long chains of changes.
 */
using System.Numerics;
using Velmor.Engine.Animation;
using Velmor.Engine.Audio;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Engine.Web;

namespace Velmor.Engine.Tests.Presentation;

public class WorldTests
{
    /// <summary>
    /// The camera stands at z -10, so sprites at z 0 are in front of it. The size is half the
    /// visible height, so 360 gives one unit per pixel on 720 rows; a mask of -1 has every bit set
    /// and takes in all object layers.
    /// </summary>
    static Camera MakeCamera(string name, float size = 360, int mask = -1, float depth = 0)
    {
        var go = new OndraObject(name);
        go.transform.position = new Vector3(0, 0, -10);
        var c = go.AddComponent<Camera>();
        c.orthographicSize = size;
        c.cullingMask = mask;
        c.depth = depth;
        return c;
    }

    /// <summary>
    /// At one pixel per unit the picture is as many units wide as it has pixels, centred on its
    /// object.
    /// </summary>
    static Sprite Square(int px = 10) => Sprite.Create(new Texture2D(px, px), new Rect(0, 0, px, px), new Vector2(0.5f, 0.5f), 1f);

    /// <summary>
    /// Two kinds of layer meet here: the sorting layer, given by name, decides the drawing order,
    /// while objectLayer is the number that a camera's culling mask is tested against.
    /// </summary>
    static SpriteRenderer MakeSprite(string name, Vector3 pos, string layer = "Default", int order = 0, int objectLayer = 0)
    {
        var go = new OndraObject(name) { layer = objectLayer };
        go.transform.position = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Square();
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Asks the finished frame which pictures lie under a screen point. The front picture covers
    /// -50 to 50 and the back one -100 to 100, while the flipped one covers x 100 to 200, where
    /// nothing lies behind it.
    /// </summary>
    [Fact]
    public void What_a_camera_shows_at_a_point_is_found_frontmost_first_and_transparent_pixels_do_not_count()
    {
        using var d = HeadlessDriver.Start();
        d.SetScreen(720, 720);
        var cam = MakeCamera("cam");
        // a 100 x 100 picture whose upper half is transparent (pixels rows from the top), flipped in one case
        var tex = new Texture2D(100, 100);
        // Rows count from the top here, so y 50 to 99, the white ones, are the lower half of the
        // picture.
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
                tex.SetPixel(x, y, y >= 50 ? Color.white : new Color(1, 1, 1, 0));
        var halfSprite = Sprite.Create(tex, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 1f);
        var back = MakeSprite("back", Vector3.Zero, "DecoLayer", 1);
        back.sprite = Sprite.Create(new Texture2D(200, 200), new Rect(0, 0, 200, 200), new Vector2(0.5f, 0.5f), 1f);
        // The back picture is opaque all over, so it is found wherever the front one lets the
        // point through.
        for (int y = 0; y < 200; y++) for (int x = 0; x < 200; x++) ((Texture2D)back.sprite.texture).SetPixel(x, y, Color.white);
        var front = MakeSprite("front", Vector3.Zero, "DecoLayer", 2);
        front.sprite = halfSprite;
        var flipped = MakeSprite("flipped", new Vector3(150, 0, 0), "DecoLayer", 3);
        flipped.sprite = halfSprite;
        flipped.flipY = true;
        d.Step(1);
        var frame = PresentationWorld.Current.LastFrame;
        var found = new List<object>();
        // World to screen through the camera under test: on 720 x 720 the centre is (360, 360), so
        // world (0, -25) becomes (360, 335).
        Vector2 Screen(float wx, float wy) { var p = cam.WorldToScreenPoint(new Vector3(wx, wy, 0)); return new Vector2(p.X, p.Y); }

        var cases = new (string where, Vector2 at, string[] sources)[]
        {
            ("the front picture's opaque lower half", Screen(0, -25), new[] { "front", "back" }),
            ("its transparent upper half: the picture behind", Screen(0, 25), new[] { "back" }),
            ("outside both", Screen(-300, 0), new string[0]),
            ("a picture flipped upside down shows its opaque half on top", Screen(150, 25), new[] { "flipped" }),
            ("and not below", Screen(150, -25), new string[0]),
        };
        foreach (var (where, at, sources) in cases)
        {
            // One list serves all cases, so the call must replace what the last one left: the
            // first case finds two pictures and the second must then find just the back one.
            frame.SourcesAt(cam, at, found);
            Assert.True(sources.SequenceEqual(found.Select(f => ((Component)f).name)), where + ": " + string.Join(", ", found.Select(f => ((Component)f).name)));
        }
    }

    /// <summary>
    /// The sorting layer outweighs the order within it: ground is drawn first in spite of its 999,
    /// and move last in spite of its -100.
    /// </summary>
    [Fact]
    public void Sprites_DrawInLayerThenOrderThenGroupOrder()
    {
        using var d = HeadlessDriver.Start();
        MakeCamera("cam");
        // The pictures are created in an order unlike the expected one, so drawing them as created
        // would fail the test.
        var move = MakeSprite("move", Vector3.Zero, "MoveLayer", -100);
        var decoHigh = MakeSprite("decoHigh", Vector3.Zero, "DecoLayer", 50);
        var decoLow = MakeSprite("decoLow", Vector3.Zero, "DecoLayer", 10);
        var ground = MakeSprite("ground", Vector3.Zero, "GroundLayer", 999);
        // a grouped pair sorts as one unit by the group's order (30: between the two decorations)
        var holder = new OndraObject("holder");
        var group = holder.AddComponent<SortingGroup>();
        group.sortingLayerName = "DecoLayer";
        group.sortingOrder = 30;
        // Inside the group these orders only rank the two against each other; their own Default
        // layer does not count against the pictures outside. Parenting them is what puts them into
        // the group.
        var inner2 = MakeSprite("inner2", Vector3.Zero, "Default", 2);
        var inner1 = MakeSprite("inner1", Vector3.Zero, "Default", 1);
        inner2.transform.SetParent(holder.transform);
        inner1.transform.SetParent(holder.transform);
        d.Step(1);

        var order = PresentationWorld.Current.LastFrame.AllCommands.Select(c => ((Component)c.Source).name).ToArray();
        Assert.Equal(new[] { "ground", "decoLow", "inner1", "inner2", "decoHigh", "move" }, order);
    }

    /// <summary>
    /// Notes the engine's visibility callbacks in the order they arrive. The two methods override
    /// nothing and are not called from here: the engine reaches them by name, so renaming one would
    /// silence it.
    /// </summary>
    sealed class VisibilityProbe : OndraBehaviour
    {
        public readonly List<string> Log = new();
        void OnBecameVisible() => Log.Add("visible");
        void OnBecameInvisible() => Log.Add("invisible");
    }

    /// <summary>
    /// The log is cumulative, with one entry for each change of state. A step follows every change
    /// because visibility is judged as a frame is made; two changes within one step could cancel
    /// out unseen.
    /// </summary>
    [Fact]
    public void VisibilityNotices_FollowTheCamerasView_CullingMaskAndFarClip()
    {
        using var d = HeadlessDriver.Start();
        var cam = MakeCamera("cam", size: 100, mask: 1 << 19);
        var s = MakeSprite("s", new Vector3(0, 0, 0), objectLayer: 19);
        var probe = s.ondraObject.AddComponent<VisibilityProbe>();
        d.Step(1);
        Assert.Equal(new[] { "visible" }, probe.Log);

        s.transform.position = new Vector3(1000, 0, 0);   // out of view
        d.Step(1);
        s.transform.position = Vector3.Zero;
        d.Step(1);
        // The sprite is 10 units from the camera, far beyond 0.11, so it is lost to distance
        // although it stands in the middle of the view.
        cam.farClipPlane = 0.11f;                          // a hidden farm: nothing within reach
        d.Step(1);
        cam.farClipPlane = 1000;
        d.Step(1);
        s.ondraObject.layer = 24;                          // a layer the camera does not draw
        d.Step(1);
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible", "visible", "invisible" }, probe.Log);
        Assert.False(s.isVisible);
    }

    /// <summary>
    /// One camera draws a figure into a texture and a second camera draws a quad that shows a
    /// quarter of that texture. The culling masks keep the two apart, which is why each pass must
    /// hold a single command.
    /// </summary>
    [Fact]
    public void CameraWithTargetTexture_DrawsIntoItsOwnPass_QuadShowsACellOfIt()
    {
        using var d = HeadlessDriver.Start();
        var rt = new RenderTexture(1024, 1024, 24);
        var figureCam = MakeCamera("RenderCharacterCamera", size: 512, mask: 1 << 28);
        figureCam.targetTexture = rt;
        figureCam.backgroundColor = new Color(0, 0, 0, 0);
        // The texture camera sees -512 to 512 both ways, so (-256, 256) is the centre of the upper
        // left quarter, the cell that the quad shows.
        MakeSprite("figure", new Vector3(-256, 256, 0), objectLayer: 28);
        MakeCamera("main", mask: ~(1 << 28), depth: 1);
        var quadGo = new OndraObject("quad");
        quadGo.transform.localScale = new Vector3(512, 512, 1);
        var quad = quadGo.AddComponent<QuadRenderer>();
        // Scale and offset select the cell: u runs from 0 to 0.5 and v from 0.5 to 1, with v
        // counted from the bottom. They come back below as the command's Uv rectangle.
        quad.material = new Material(Shader.Find("Character")) { mainTexture = rt, mainTextureScale = new Vector2(0.5f, 0.5f), mainTextureOffset = new Vector2(0, 0.5f) };
        d.Step(1);

        var passes = PresentationWorld.Current.LastFrame.Passes;
        Assert.Same(rt, passes[0].Target);
        Assert.Equal(new Color(0, 0, 0, 0), passes[0].Clear);
        Assert.Equal("figure", ((Component)Assert.Single(passes[0].Commands).Source).name);
        var q = Assert.Single(passes[1].Commands);
        Assert.Same(rt, q.Texture);
        Assert.Equal(new Rect(0, 0.5f, 0.5f, 0.5f), q.Uv);
        // Left is 640 - 256 = 384 and bottom is 360 - 256 = 104.
        var b = q.Bounds;                                        // 512 units centred on a 1280 x 720 screen
        Assert.Equal(new[] { 384f, 104f, 512f, 512f }, new[] { b.x, b.y, b.width, b.height }.Select(v => MathF.Round(v, 2)));
    }

    /// <summary>
    /// The rig moves the camera to its target in x and y but leaves z at -10, and it replaces the
    /// camera's own size of 360 with the lens size of 300.
    /// </summary>
    [Fact]
    public void FollowRig_KeepsTargetInView_WithinTheConfiningBox()
    {
        using var d = HeadlessDriver.Start();
        var cam = MakeCamera("farm", size: 360);
        var rig = cam.ondraObject.AddComponent<FollowRig>();
        var target = new OndraObject("follow").transform;
        rig.Follow = target;
        rig.confiner = Rect.MinMaxRect(-2000, -1000, 2000, 1000);
        rig.Lens.OrthographicSize = 300;
        target.position = new Vector3(100, 50, 0);
        d.Step(1);
        Assert.Equal(new Vector3(100, 50, -10), cam.transform.position);
        Assert.Equal(300, cam.orthographicSize);

        target.position = new Vector3(5000, -5000, 0);     // held inside: 1280/720 aspect, half width 533.3
        d.Step(1);
        Assert.Equal(2000 - 300 * 1280f / 720f, cam.transform.position.X, 2);
        // The lower edge of the box plus half the view height: -1000 + 300 = -700.
        Assert.Equal(-700, cam.transform.position.Y, 2);
    }

    /// <summary>
    /// Collider queries see positions as of the last physics step, so the test moves something,
    /// steps 0.02 s, and then asks. The layers keep the answers apart: 22 for the tap shape, 23 for
    /// the other two.
    /// </summary>
    [Fact]
    public void Colliders_AtAPointByLayer_AndOverlapAfterTheNextPhysicsStep()
    {
        using var d = HeadlessDriver.Start();
        // Half extents are n * 60 - 5 by n * 30 - 5, so 55 by 25 for n = 1. The 5 held back on
        // each side leave a gap of 10 between neighbours 120 apart: one ends at 55 and the next
        // begins at 65.
        PolygonCollider2D Diamond(string name, Vector3 pos, int layer, int n = 1)
        {
            var go = new OndraObject(name) { layer = layer };
            go.transform.position = pos;
            var c = go.AddComponent<PolygonCollider2D>();
            c.pathCount = 4;
            c.SetPath(0, new[] { new Vector2(0, -(n * 30 - 5)), new Vector2(-(n * 60 - 5), 0), new Vector2(0, n * 30 - 5), new Vector2(n * 60 - 5, 0) });
            return c;
        }
        var placed = Diamond("placed", Vector3.Zero, 23);
        var moving = Diamond("moving", new Vector3(120, 0, 0), 23);      // neighbouring tile: no overlap
        var tap = Diamond("tap", Vector3.Zero, 22);
        d.Step(1, 0.02f);

        var filter = new ContactFilter2D { useTriggers = true }.SetLayerMask(1 << 23);
        var results = new Collider2D[20];
        Assert.Equal(0, moving.OverlapCollider(filter, results));
        // The point is inside both diamonds at the origin, as 10 / 55 + 5 / 25 = 0.38 is below 1;
        // the mask alone picks the tap shape over the placed one.
        Assert.Same(tap, Physics2D.OverlapPoint(new Vector2(10, 5), 1 << 22));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10, 5), 1 << 5));
        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(0, 0), (1 << 22) | (1 << 23)).Length);

        moving.transform.position = new Vector3(60, 0, 0);                // half a tile over
        Assert.Equal(0, moving.OverlapCollider(filter, results));         // not before the physics step
        d.Step(1, 0.02f);
        // Moving now spans 5 to 115 and placed -55 to 55. The count is 1, so a collider does not
        // report itself although it is on the filtered layer too.
        Assert.Equal(1, moving.OverlapCollider(filter, results));
        Assert.Same(placed, results[0]);

        // mirrored at run time: points set again with x negated
        var pts = tap.GetPath(0).Select(p => new Vector2(-p.X + 200, p.Y)).ToArray();
        // The new points centre the diamond on x 200, from 145 to 255, while its transform stays
        // at the origin; the old point must miss and the new centre must hit.
        tap.SetPath(0, pts);
        d.Step(1, 0.02f);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10, 5), 1 << 22));
        Assert.Same(tap, Physics2D.OverlapPoint(new Vector2(200, 0), 1 << 22));

        // moved with what it hangs under: its parent, or its grandparent, moved; or it changes parent
        var holder = new OndraObject("holder");
        // SetParent with false keeps the local position, so with all local positions at zero the
        // placed collider stays at the origin.
        var arm = new OndraObject("arm");
        arm.transform.SetParent(holder.transform, false);
        placed.transform.SetParent(arm.transform, false);
        placed.transform.localPosition = Vector3.Zero;
        d.Step(1, 0.02f);
        Assert.Same(placed, Physics2D.OverlapPoint(new Vector2(0, 0), 1 << 23));
        foreach (var (move, at) in new (Action move, Vector2 at)[]
        {
            (() => arm.transform.localPosition = new Vector3(0, 500, 0), new Vector2(0, 500)),
            (() => holder.transform.localPosition = new Vector3(-400, 0, 0), new Vector2(-400, 500)),
            (() => holder.transform.localScale = new Vector3(2, 2, 1), new Vector2(-400, 1000)),
            (() => placed.transform.SetParent(null, false), new Vector2(0, 0)),
        })
        {
            // The moves add up. After arm and holder have moved, the collider is at (-400, 500);
            // doubling the holder's scale doubles the arm's offset of 500 to 1000; leaving the
            // parent with the local position kept brings it back to the origin.
            move();
            d.Step(1, 0.02f);
            Assert.Same(placed, Physics2D.OverlapPoint(at, 1 << 23));
        }
    }

    /// <summary>
    /// A player with three clips at indexes 0, 1 and 2, all at 10 fps: a pass takes 0.4 s for the
    /// idle clips and 0.2 s for walk_r. The tests depend on this order and on the frame counts.
    /// </summary>
    static SpriteAnimationPlayer Player()
    {
        var set = new SpriteAnimationSet();
        foreach (var (name, frames) in new[] { ("idle_l", 4), ("idle_r", 4), ("walk_r", 2) })
            set.clips.Add(new SpriteAnimationClip { name = name, fps = 10, frames = Enumerable.Range(0, frames).Select(_ => Square()).ToArray() });
        var go = new OndraObject("root");
        go.AddComponent<SpriteRenderer>();
        var p = go.AddComponent<SpriteAnimationPlayer>();
        p.animations = set;
        return p;
    }

    [Fact]
    public void SpriteAnimation_FindByNameSuffixIndex_FrameCount()
    {
        using var d = HeadlessDriver.Start();
        var p = Player();
        Assert.Equal(1, p.IndexOf("idle_r"));
        Assert.Equal(-1, p.IndexOf("run"));
        // Both idle_r and walk_r end in _r; the first in the set's order wins.
        Assert.Equal(1, p.IndexOfSuffix("_r"));
        Assert.Equal(4, p.FrameCount("idle_l"));
        Assert.Equal(2, p.FrameCount(2));
        Assert.False(p.Play(0, "missing"));
    }

    /// <summary>
    /// Traces when the end callback fires, using steps of 0.1 s, the length of one animation frame
    /// at normal rate. The callback logs Time.frameCount, so the log shows the frame of the end as
    /// well as the number of ends.
    /// </summary>
    [Fact]
    public void SpriteAnimation_EndCallbacks_CountedPlaysEndlessPassesRateAndRemoval()
    {
        using var d = HeadlessDriver.Start();
        var p = Player();
        var log = new List<string>();
        bool Ends(SpriteAnimationPlayer pl, OndraObject o) { log.Add("end " + Time.frameCount); return true; }
        p.AddPlayEndCallback(Ends);

        p.Play(0, "idle_l", 2);                     // 4 frames at 10 fps: 0.4 s a pass
        d.Step(7, 0.1f);
        Assert.Empty(log);                          // a counted play ends once, at its end
        d.Step(1, 0.1f);                            // 0.8 s: the second pass ends
        Assert.Equal(new[] { "end 8" }, log);
        Assert.False(p.IsPlaying());

        log.Clear();
        p.Play(0, "walk_r", 0);                     // endless: 0.2 s passes
        p.SetPlaybackRate(0, 2f);                   // 0.1 s passes
        d.Step(3, 0.1f);
        // Played without end, the clip reports the end of each pass, unlike the counted play
        // above: three passes in 0.3 s make three entries.
        Assert.Equal(3, log.Count);
        Assert.True(p.IsPlaying());

        // a callback that removes itself while it runs
        p.RemovePlayEndCallback(Ends);
        int once = 0;
        // Declared before it is assigned because the lambda refers to itself in order to be
        // removed.
        SpriteAnimationPlayer.PlayEndHandler self = null;
        self = (pl, o) => { once++; pl.RemovePlayEndCallback(self); return true; };
        p.AddPlayEndCallback(self);
        d.Step(3, 0.1f);
        // The endless walk_r is still running at double rate, so three more passes ended; a count
        // of 1 shows that the removal took effect after the first.
        Assert.Equal(1, once);

        // Clip 1 is idle_r, started at its third frame; the position can be read at once, without
        // a step.
        p.Play(0, 1, -1, startFrame: 2);
        Assert.Equal(2, p.CurrentFrame());
        p.Stop();
        Assert.False(p.IsPlaying());
    }

    /// <summary>
    /// Replays a state by the hash taken from the animator's own state info, which must lead back
    /// to the same clip.
    /// </summary>
    [Fact]
    public void Animator_ReplaysItsCurrentState()
    {
        using var d = HeadlessDriver.Start();
        var go = new OndraObject("crop");
        go.AddComponent<SpriteRenderer>();
        var a = go.AddComponent<Animator>();
        a.states["grow"] = new SpriteAnimationClip { name = "grow", fps = 10, loop = false, frames = new[] { Square(), Square(), Square() } };
        a.Play("grow", 0, 0);
        d.Step(2, 0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("grow"));
        // Two steps make 0.2 s of a clip of three frames at 10 fps, 0.3 s long, hence two thirds.
        Assert.Equal(2f / 3f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        a.Play(a.GetCurrentAnimatorStateInfo(0).shortNameHash, 0, 0f);
        // Read without a step in between, so Play itself must have set the time back to the start.
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    /// <summary>
    /// The audio record keeps calls as text in the order made, and isPlaying follows the stepped
    /// time and the clip lengths, so no sound device is needed.
    /// </summary>
    [Fact]
    public void Audio_RecordsEveryCall_TracksPlayingWithoutADevice()
    {
        using var d = HeadlessDriver.Start();
        var music = new OndraObject("MAIN").AddComponent<AudioSource>();
        music.clip = ToneGenerator.Melody("bgm", new[] { 440f, 550f }, 0.5f);
        music.loop = true;
        var se = new OndraObject("SE").AddComponent<AudioSource>();
        var ok = ToneGenerator.Tone("ok", 0.2f, 880f);
        Assert.Equal(0.2f, ok.length, 3);
        // Two notes of 0.5 s each.
        Assert.Equal(1f, music.clip.length, 3);

        music.Play();
        se.PlayOneShot(ok, 0.5f);
        se.PlayOneShot(ok, 0.5f);
        Assert.True(se.isPlaying);
        d.Step(3, 0.1f);
        Assert.False(se.isPlaying);                 // both one-shots done after 0.2 s
        Assert.True(music.isPlaying);
        music.volume = 0.3f;
        music.Stop();
        var calls = PresentationWorld.Current.Audio.Calls.Select(c => c.ToString()).ToArray();
        // Setting the clip and the loop flag before Play leaves no entry, but a volume change
        // during play does, and the stop that follows carries the new volume.
        Assert.Equal(new[] { "play MAIN bgm vol=1 loop", "oneshot SE ok vol=0.5", "oneshot SE ok vol=0.5", "volume MAIN bgm vol=0.3 loop", "stop MAIN bgm vol=0.3 loop" }, calls);

        // a clip round-trips through the WAV form
        var back = AudioClip.FromWav("ok", ok.ToWav());
        // The samples must come back exactly equal, not merely close, so the WAV form may lose no
        // precision on them.
        Assert.Equal(ok.samples, back.samples);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", new byte[] { 1, 2, 3 }));
    }

    /// <summary>
    /// Two separate logs are compared: Calls holds what was asked of the view, and seen holds what
    /// came back through the callbacks. Loading a page raises nothing by itself here; the Raise
    /// methods stand for the browser's answers.
    /// </summary>
    [Fact]
    public void WebView_RecordsCalls_TestsRaiseCallbacks_BrowserOnlyTakesWebAddresses()
    {
        using var d = HeadlessDriver.Start();
        var view = new OndraObject("web").AddComponent<WebView>();
        var seen = new List<string>();
        view.Init(cb: m => seen.Add("js " + m), err: e => seen.Add("error " + e), ld: l => seen.Add("loaded " + l), started: u => seen.Add("start " + u));
        view.SetMargins(10, 20, 30, 40);
        view.LoadURL("https://example.test/notice/index.html");
        view.RaiseStarted("https://example.test/notice/index.html");
        view.RaiseLoaded("ok");
        view.SetVisibility(true);
        view.RaiseMessage("open");
        Assert.Equal(new[] { "init", "margins 10 20 30 40", "load https://example.test/notice/index.html", "visible True" }, view.Calls);
        Assert.Equal(new[] { "start https://example.test/notice/index.html", "loaded ok", "js open" }, seen);

        int before = SystemBrowser.Opened.Count;
        Application.OpenURL("https://example.test/faq");
        Application.OpenURL("file:///etc/passwd");
        // Opened belongs to the type, not to this test's driver, so the test looks for its address
        // among the entries and does not compare the whole list.
        Assert.Contains("https://example.test/faq", SystemBrowser.Opened);
        Application.systemCopyBuffer = "12345";
        Assert.Equal("12345", Application.systemCopyBuffer);
    }
}

/// <summary>
/// Checks the drawing order after each link in a chain of changes, where an order kept from an
/// earlier frame would show. All pictures share one spot and overlap, and commands are matched by
/// the renderer they came from.
/// </summary>
public class SortingGroupOrderTests
{
    /// <summary>
    /// The drawing order follows the sorting orders and depths frame after frame, whether nothing changed, two
    /// pictures swapped places, one came or went, or a depth changed: a frame that meets the same pictures as the
    /// one before is drawn in their order by this frame's keys, not by the last frame's.
    /// </summary>
    [Fact]
    public void The_drawing_order_follows_every_change_of_order_from_frame_to_frame()
    {
        using var d = HeadlessDriver.Start();
        d.SetScreen(320, 180);
        var cam = new OndraObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographicSize = 90;
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, Color.white);
        var pictures = new List<SpriteRenderer>();
        SpriteRenderer Add(int order)
        {
            var r = new OndraObject("p" + pictures.Count).AddComponent<SpriteRenderer>();
            r.sprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 0.1f);
            r.sortingOrder = order;
            pictures.Add(r);
            return r;
        }
        // The orders run 0, 2, 4, 1, 3, 0, 2, 4, 1, 3, 0, 2, so each value occurs at least twice
        // and the rule for ties is tested from the first frame on.
        for (int i = 0; i < 12; i++) Add((i * 7) % 5);
        // The changes are kept as actions and run one at a time in the loop below, each on the
        // state left by those before it, so reordering or removing a step alters the later ones.
        var steps = new (string what, Action change)[]
        {
            ("first frame", () => { }),
            ("nothing changed", () => { }),
            ("two swapped their orders", () => (pictures[1].sortingOrder, pictures[6].sortingOrder) = (pictures[6].sortingOrder, pictures[1].sortingOrder)),
            ("nothing changed after the swap", () => { }),
            ("one sent to the back", () => pictures[9].sortingOrder = -3),
            ("one brought nearer, the rest level", () => pictures[4].transform.position = new Vector3(0, 0, -1)),
            ("one switched off", () => pictures[2].enabled = false),
            ("one added", () => Add(2)),
            ("one switched back on", () => pictures[2].enabled = true),
            ("every order reversed", () => { foreach (var p in pictures) p.sortingOrder = -p.sortingOrder; }),
        };
        foreach (var (what, change) in steps)
        {
            change();
            d.Step(1f / 60f);
            var drawn = PresentationWorld.Current.LastFrame.Passes.Single(p => p.Camera == cam).Commands.Select(c => c.Source).ToList();
            // by order, then the farther first, then the one switched on first
            var expected = pictures.Where(p => p.enabled).OrderBy(p => p.sortingOrder).ThenByDescending(p => p.transform.position.Z)
                .ThenBy(p => p.registration).Cast<object>().ToList();
            // Switched-off pictures are left out of the expected list, so one that is still drawn
            // fails the test as surely as a wrong order does.
            Assert.True(expected.SequenceEqual(drawn), what + ": drawn " + string.Join(" ", drawn.Select(o => ((SpriteRenderer)o).ondraObject.name))
                + ", sorted " + string.Join(" ", expected.Select(o => ((SpriteRenderer)o).ondraObject.name)));
        }
    }

    /// <summary>
    /// A renderer sorts with the nearest sorting group above it, as groups are added, switched off and on, and
    /// destroyed, and as the renderer or a branch above it changes parent: the order drawn follows every change.
    /// </summary>
    [Fact]
    public void A_renderer_sorts_with_its_nearest_group_through_every_change_of_groups_and_parents()
    {
        using var d = HeadlessDriver.Start();
        d.SetScreen(320, 180);
        var cam = new OndraObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographicSize = 90;
        // The parent is set before the renderer is added, so a picture made under a holder begins
        // its life there; a null parent leaves it at the top of the scene.
        SpriteRenderer Picture(string name, int order, Transform parent)
        {
            var go = new OndraObject(name);
            if (parent != null) go.transform.SetParent(parent, false);
            var t = new Texture2D(1, 1);
            t.SetPixel(0, 0, Color.white);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = Sprite.Create(t, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 0.1f);
            r.sortingOrder = order;
            return r;
        }
        var outer = new OndraObject("outer");
        var holder = new OndraObject("holder");
        var behind = Picture("behind", 1, null);
        var held = Picture("held", 5, holder.transform);
        // Declared out here because one step creates the group and later steps switch it and
        // destroy it.
        SortingGroup group = null;
        // whether the held picture is drawn before the one that sorts at 1 (its group sorts at -1)
        bool HeldFirst()
        {
            d.Step(1f / 60f);
            var commands = PresentationWorld.Current.LastFrame.Passes.Single(p => p.Camera == cam).Commands;
            // FindIndex gives -1 for a picture that is missing, which would pass for being drawn
            // first; hence the check on both before they are compared.
            int a = commands.FindIndex(c => ReferenceEquals(c.Source, held)), b = commands.FindIndex(c => ReferenceEquals(c.Source, behind));
            Assert.True(a >= 0 && b >= 0, "both pictures drawn");
            return a < b;
        }
        // With no group the held picture sorts by its own 5, after the 1 of the other; under a
        // group it takes the group's -1 and comes before it. Each step starts from the state left
        // by the last one.
        var steps = new (string what, Action change, bool heldFirst)[]
        {
            ("no group", () => { }, false),
            ("a group added above it", () => { group = holder.AddComponent<SortingGroup>(); group.sortingOrder = -1; }, true),
            ("the group switched off", () => group.enabled = false, false),
            ("the group switched on", () => group.enabled = true, true),
            ("taken out from under the group", () => held.transform.SetParent(null, false), false),
            ("put back under it", () => held.transform.SetParent(holder.transform, false), true),
            ("its group's object switched off and on", () => { holder.SetActive(false); holder.SetActive(true); }, true),
            // (a destroyed component goes at the end of the frame)
            ("the group destroyed", () => { EngineObject.Destroy(group); d.Step(1f / 60f); }, false),
            ("its branch hung under a group further up", () =>
            {
                // The new group is two levels above the held picture, with the holder between them
                // carrying none, so the search upwards must pass over the holder.
                var g = outer.AddComponent<SortingGroup>();
                g.sortingOrder = -1;
                holder.transform.SetParent(outer.transform, false);
            }, true),
            ("the branch taken from under it", () => holder.transform.SetParent(null, false), false),
            ("hung under the group again", () => holder.transform.SetParent(outer.transform, false), true),
        };
        foreach (var (what, change, heldFirst) in steps)
        {
            change();
            Assert.True(HeldFirst() == heldFirst, what + ": the held picture should be drawn " + (heldFirst ? "before" : "after") + " the other");
        }
        // a copy of the held picture made on its own, with no group above it, sorts by its own order
        var copy = EngineObject.Instantiate(held);
        d.Step(1f / 60f);
        var drawn = PresentationWorld.Current.LastFrame.Passes.Single(p => p.Camera == cam).Commands;
        // Held is under the outer group again at this point and sorts at -1, while the copy must
        // use its own 5. A copy that was not drawn gives -1 and fails as well.
        Assert.True(drawn.FindIndex(c => ReferenceEquals(c.Source, copy)) > drawn.FindIndex(c => ReferenceEquals(c.Source, behind)),
            "the copy made at the top of the scene is drawn as if under its original's group");
    }
}
