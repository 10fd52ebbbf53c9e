/*
 * Checks the blockers that cover the screen during loading, a purchase, a farm change or a
 * download, along with the loading dots and the name shown for a player. Tests of the blockers
 * build a UiRig, call the static BlockLayer to show or hide something, and move time on with
 * rig.Step, where 64 steps make one second. They then read the result back from BlockLayer, from
 * the blocker's own widgets or from the glyphs drawn in the last frame. BlockerTextTests needs
 * localized texts and tips too, so it loads the master data before its tests and puts the shared
 * state back afterwards.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Ui;

public class BlockerTests
{
    /// <summary>
    /// Two requests and three hides give the counts 2, 1, 0 and 0, and the layer stops blocking
    /// only when the last request is withdrawn. The surplus third hide must leave 0, because a
    /// count of -1 would swallow the next request.
    /// </summary>
    [Fact]
    public void The_loading_blocker_counts_its_requests_and_never_goes_below_zero()
    {
        using var rig = new UiRig(withSound: false);
        var states = new List<(bool blocked, int count)>();
        void Record() => states.Add((BlockLayer.IsBlocking(), BlockLayer.LoadingBlockerCount));
        BlockLayer.ActiveBlocker();
        BlockLayer.ActiveBlocker();
        BlockLayer.HideBlocker();
        Record();
        BlockLayer.HideBlocker();
        Record();
        BlockLayer.HideBlocker();
        Record();
        Assert.Equal(new[] { (true, 1), (false, 0), (false, 0) }, states);

        // The count is back at zero here, so the block seen next comes from the purchase flag
        // alone.
        BlockLayer.Layer.OnPurchaseProcessing(true);
        Assert.True(BlockLayer.IsBlocking());
        BlockLayer.Layer.OnPurchaseProcessing(false);
        Assert.False(BlockLayer.IsBlocking());
    }

    /// <summary>
    /// Three requests are open, so a single HideAllBlocker has to clear the count outright and not
    /// just take one off. The farm change and progress blockers have their own hide calls and must
    /// survive this one, with the same gauge instance still in place.
    /// </summary>
    [Fact]
    public void Hiding_all_withdraws_every_request_and_the_transparent_blocker_but_leaves_the_others()
    {
        using var rig = new UiRig(withSound: false);
        for (int i = 0; i < 3; i++) BlockLayer.ActiveBlocker();
        BlockLayer.ActiveTransparentBlocker();
        BlockLayer.ActiveFarmChangeBlocker(0);
        var gauge = BlockLayer.ActiveProgressBlocker("download_processing_message");
        BlockLayer.HideAllBlocker();
        Assert.False(BlockLayer.IsBlocking());
        Assert.Equal(0, BlockLayer.LoadingBlockerCount);
        Assert.False(BlockLayer.IsTransparentBlocking());
        Assert.NotNull(BlockLayer.FarmChangeBlocker);
        Assert.Same(gauge, BlockLayer.ProgressBlocker);
        Assert.True(BlockLayer.OnBackKeyDown());                   // those two still take the back key
    }

    [Fact]
    public void While_a_blocker_shows_the_back_key_and_touches_stop_there()
    {
        using var rig = new UiRig(withSound: false);
        var chain = rig.Canvas.ondraObject.AddComponent<BackKeyHandlers>();
        chain.AddHandler(rig.Popups.OnBackKeyDown);
        // The handler added last is asked first, so the blocker has to be added after the popups.
        // In the other order Escape would reach the popup and close it under the blocker.
        chain.AddHandler(BlockLayer.OnBackKeyDown);                // the main scene asks the blockers first
        var popup = rig.Create("A");
        var button = UiFactory.CreateButton<UiButton>("Under", rig.Canvas.transform, Vector2.Zero, new Vector2(200, 80), UiFactory.ButtonColor, "");
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Assert.False(BlockLayer.OnBackKeyDown());

        BlockLayer.ActiveTransparentBlocker();
        rig.Step();
        rig.Driver.Input.KeyDown(KeyCode.Escape);
        rig.Step();
        // The key is let go here so that the KeyDown after the blocker is hidden counts as a new
        // press.
        rig.Driver.Input.KeyUp(KeyCode.Escape);
        rig.Tap(640, 360);
        rig.Tap(60, 60);                                           // the popup's background, under the blocker too
        Assert.True(popup);
        Assert.Equal(0, clicks);

        BlockLayer.HideTransparentBlocker();
        rig.Step();
        rig.Driver.Input.KeyDown(KeyCode.Escape);
        rig.Step();
        // The reference itself is not null. An engine object converts to false once it has been
        // destroyed, which is how the tests tell that the popup has closed.
        Assert.False(popup);
    }

    /// <summary>
    /// The hide starts a two second delay, and a request made during it changes the name on the
    /// blocker that is already up without cancelling the delay. The blocker therefore goes at the
    /// time set by the first hide, not two seconds after the new request.
    /// </summary>
    [Fact]
    public void The_farm_change_blocker_stays_two_seconds_after_its_hide_and_a_new_request_meanwhile_reuses_it()
    {
        using var rig = new UiRig(withSound: false);
        BlockLayer.ActiveFarmChangeBlocker(0);
        var blocker = BlockLayer.FarmChangeBlocker;
        Assert.False(blocker.textLayout.activeSelf);               // no name for user 0
        Assert.False(blocker.isLoading);

        BlockLayer.HideFarmChangeBlocker();
        rig.Step(64);                                              // one second
        BlockLayer.ActiveChangeFarmBlocker("Maple Farm", "EN");
        Assert.Same(blocker, BlockLayer.FarmChangeBlocker);
        Assert.True(blocker.textLayout.activeSelf);
        Assert.Equal("Maple Farm", blocker.farmNameText.text.text);
        // 64 and 66 steps make 130 since the hide, just past the 128 that two seconds take.
        rig.Step(66);                                              // the earlier hide's two seconds are up
        Assert.Null(BlockLayer.FarmChangeBlocker);
        Assert.False(blocker);

        BlockLayer.HideFarmChangeBlocker();                        // nothing to hide: nothing happens
        // 140 steps outlast the two second delay, so anything the empty hide had scheduled would
        // have run by now.
        rig.Step(140);
        Assert.False(BlockLayer.OnBackKeyDown());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Coming_home_to_a_farm_without_a_name_shows_no_name_plate(string name)
    {
        using var rig = new UiRig(withSound: false);
        BlockLayer.ActiveChangeFarmBlocker(name, "EN");
        rig.Step(2);
        Assert.False(BlockLayer.FarmChangeBlocker.textLayout.activeSelf);
        BlockLayer.HideFarmChangeBlocker();
    }

    /// <summary>
    /// A null, empty or blank name counts as no name. The id is then cut into groups of three
    /// digits from the left, so the last group may be short: 1234 becomes 123-4, not 1-234. Id 0
    /// stands for no player and gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Maple Farm", 100004, "Maple Farm")]
    [InlineData("", 100004, "100-004")]           // a new player goes by the id
    [InlineData(" ", 1234, "123-4")]
    [InlineData(null, 0, "")]                      // neither: nothing
    public void A_player_goes_by_the_farm_name_else_by_the_id(string name, int userId, string shown) =>
        Assert.Equal(shown, UserIdBlocks.NameOrId(name, userId));

    [Fact]
    public void The_farm_change_blocker_draws_a_typed_farm_name_as_plain_text()
    {
        using var rig = new UiRig(withSound: false);
        const string typed = "<color=red><b>Maple</b></color>";
        BlockLayer.ActiveChangeFarmBlocker(typed, "EN");
        rig.Step(2);
        var label = BlockLayer.FarmChangeBlocker.farmNameText.text;
        // every character the player typed is drawn, the tags included, in the label's own colour (the
        // dark rim around the letters is drawn as copies of each glyph in the rim's colour)
        var face = label.color;
        // Rebuilds the visible text from the label's glyph commands in drawing order, keeping
        // those whose red, green and blue match the label and ignoring alpha. If the tags were
        // read as markup their characters would be missing here and the comparison would fail.
        var drawn = string.Concat(Velmor.Engine.PresentationWorld.Current.LastFrame.By(label)
            .Where(c => c.Kind == Velmor.Engine.Render.DrawKind.Glyph && (c.Color.r, c.Color.g, c.Color.b) == (face.r, face.g, face.b))
            .Select(c => char.ConvertFromUtf32(c.Codepoint)));
        Assert.Equal(typed, drawn);
        BlockLayer.HideFarmChangeBlocker();
    }

    [Fact]
    public void The_progress_gauge_shows_its_percentage_and_pulses_when_almost_done()
    {
        using var rig = new UiRig(withSound: false);
        var gauge = BlockLayer.ActiveProgressBlocker("download_processing_message");
        Assert.Equal(BlockLayer.PROGRESS_BLOCKER_NAME, gauge.ondraObject.name);
        Assert.Same(BlockLayer.Layer.transform, gauge.transform.parent);
        using (var log = LogCapture.Start())
        {
            gauge.SetProgressPercent(37);
            Assert.Contains("<color=yellow>Load Progress:37%</color>", log.Messages(LogType.Log));
        }
        // The percentage is kept as a whole number in the label and as a fraction in the gauge, so
        // 37 has to appear as 37% and as 0.37.
        Assert.Equal(("37%", 0.37f), (gauge.percentLabel.text, gauge.gauge.value));
        // The bar is filled by the width of its mask, which must be the same fraction of the
        // gauge's full width.
        Assert.Equal(((RectTransform)gauge.gauge.transform).rect.width * 0.37f, gauge.gauge.maskImage.rectTransform.rect.width, 2);

        gauge.AlmostFinish();
        Assert.Equal("100%", gauge.percentText);
        // 26 steps are about 0.406 s, the nearest whole number of steps to one half of the pulse,
        // so the alpha is compared to two decimals only.
        rig.Step(26);                                              // 0.4 s: down to 60 %
        Assert.Equal(0.6f, gauge.image.color.a, 2);
        rig.Step(26);                                              // and back
        Assert.Equal(1f, gauge.image.color.a, 2);

        BlockLayer.HideProgressBlocker();
        rig.Step();
        Assert.Null(BlockLayer.ProgressBlocker);
        Assert.False(gauge);
    }

    [Fact]
    public void The_loading_indicator_stands_eight_dots_on_a_circle_with_one_bright_spot()
    {
        using var rig = new UiRig(withSound: false);
        BlockLayer.ActiveBlocker();
        var loading = BlockLayer.Layer.loading.GetComponentInChildren<UiLoading>();
        Assert.Equal(8, loading.images.Length);
        // The dots are 45 degrees apart, counted anticlockwise on a radius of 40. Dot 2 is at 90
        // degrees, straight up at (0, 40), and dot 4 at 180 degrees, on the left at (-40, 0).
        Assert.Equal(new Vector3(0, 40, 0), loading.images[2].transform.localPosition, new Vec3Near());
        Assert.Equal(new Vector3(-40, 0, 0), loading.images[4].transform.localPosition, new Vec3Near());

        float phase = Time.realtimeSinceStartup % UiLoading.ROUND_TIME;
        int brightest = Enumerable.Range(0, 8).OrderByDescending(i => loading.images[i].color.a).First();
        // The bright spot moves on one dot per DELTA_TIME, so the time within the round, divided
        // by that and rounded, names the dot. At 2.3 intervals it is dot 2. A value that rounds up
        // to 8 is held at 7, the last index.
        Assert.Equal(Math.Clamp((int)MathF.Round(phase / UiLoading.DELTA_TIME), 0, 7), brightest);
        Assert.All(loading.images, d => Assert.InRange(d.color.a, UiLoading.MIN_ALFA - 1e-4f, 1f));
    }

    /// <summary>
    /// Compares positions with a small tolerance, since points worked out by sine and cosine seldom
    /// hit whole numbers exactly.
    /// </summary>
    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearly equal ones would hash
        /// differently, so they all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>Blockers that read the social profile or the loading tips.</summary>
[Collection(MasterDataCollection.Name)]
public sealed class BlockerTextTests : IDisposable
{
    readonly MasterScope scope = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the language is set and the master data loaded
    /// afresh every time.
    /// </summary>
    public BlockerTextTests()
    {
        MasterScope.UseLanguage(Lang.EN);
        MasterDataManager.LoadAllFromJson();
    }

    public void Dispose()
    {
        ClientRecords.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// The blocker keeps looking at CurrentProfile frame by frame and accepts it only when its
    /// userId is the one asked for. User 5's profile leaves it loading with the plate hidden, and
    /// user 42's fills in the name one step later.
    /// </summary>
    [Fact]
    public void The_farm_name_appears_once_the_visited_players_profile_is_known()
    {
        using var rig = new UiRig(withSound: false);
        SocialService.CurrentProfile = new SocialShowProfile { userId = 5, name = "Other" };
        BlockLayer.ActiveFarmChangeBlocker(42);
        var blocker = BlockLayer.FarmChangeBlocker;
        rig.Step(3);
        Assert.True(blocker.isLoading);
        Assert.False(blocker.textLayout.activeSelf);
        SocialService.CurrentProfile = new SocialShowProfile { userId = 42, name = "Hilltop", nameLang = "JA" };
        rig.Step();
        Assert.False(blocker.isLoading);
        Assert.True(blocker.textLayout.activeSelf);
        Assert.Equal("Hilltop", blocker.farmNameText.text.text);
    }

    [Fact]
    public void A_second_progress_request_keeps_its_blocker_and_tip_and_changes_the_caption()
    {
        using var rig = new UiRig(withSound: false);
        TipsManager.RandomIndex = _ => 0;
        var first = BlockLayer.ActiveProgressBlocker("download_processing_message");
        var tip = MasterDataManager.Localize.GetTipsText(MasterDataManager.Tips.data[0].id);
        Assert.Equal(tip, first.tipsText.text);
        Assert.Equal(MasterDataManager.Localize.GetText("download_processing_message"), first.loadingTextWidget.text.text);

        // A new tip would now be the second one, so a tip that stays the same proves that none was
        // picked again.
        TipsManager.RandomIndex = _ => 1;
        var second = BlockLayer.ActiveProgressBlocker("net_error_download");
        Assert.Same(first, second);
        Assert.Equal(MasterDataManager.Localize.GetText("net_error_download"), second.loadingText);
        Assert.Equal(tip, second.tip);
        // The argument true takes in inactive objects as well, so a second blocker that was made
        // and then hidden would be counted.
        Assert.Single(BlockLayer.Layer.GetComponentsInChildren<GaugeProgressBlocker>(true));
    }
}
