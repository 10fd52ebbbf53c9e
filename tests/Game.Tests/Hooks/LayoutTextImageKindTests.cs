/*
 * Checks the hook kinds that change an object's layout, name, visibility, text and images, using
 * live engine objects. Each test starts a headless driver and a HookScope, builds an object with
 * the components the kind works on, loads a definition whose path is the object's name, and then
 * puts a root on the object. The assertions read the engine components, and HooksOn shows whether
 * a hook is still attached after its work. Tests that load a second definition clear QzHookManager
 * first.
 */
using System.Numerics;
using System.Reflection;
using Qz.Hook;
using Qz.Mono;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Ui;
using static Velmor.Game.Tests.Hooks.HookScope;

namespace Velmor.Game.Tests.Hooks;

[Collection(HookRegistryCollection.Name)]
public class LayoutTextImageKindTests
{
    /// <summary>Loads one hook of a framework kind on the object's name and puts a root on the object.</summary>
    internal static void Hook<T>(OndraObject go, string data, string attrs = "") where T : QzHookInterface
    {
        // Loading comes before the root, because the root looks up the entries by the object's
        // name. Any component the kind acts on must be on the object by then too. The name goes
        // into the XML unescaped, so it must not contain characters that XML reserves.
        LoadXml($"<hooks><hook type=\"{Framework<T>()}\"><attach setting_key=\"Const_True\" path=\"{go.name}\" {attrs}>{data}</attach></hook></hooks>");
        Root(go);
    }

    /// <summary>
    /// The first row writes only a scale and the second only a place and a turn, so each checks
    /// that the other's properties stay as they were. The vectors use commas in one place and
    /// spaces in another, and both must parse. The expected 7 shows that the kind reads the
    /// attribute under the spelling postion.
    /// </summary>
    [Theory]
    [InlineData("<data scale=\"2,2,2\"/>", 0, 2)]
    [InlineData("<data postion=\"7 8 9\" euler=\"0,0,90\"/>", 7, 1)]
    public void TransformAppliesOnlyWhatTheNodeWrites(string data, float x, float scale)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var go = Child(null, "Moved");
        // 30 degrees marks a rotation nobody wrote: it must survive the first row, which has no
        // euler, and become 90 in the second.
        go.transform.localEulerAngles = new Vector3(0, 0, 30);
        Hook<QzHookTransform>(go, data);
        Assert.Equal(x, go.transform.localPosition.X);
        Assert.Equal(new Vector3(scale, scale, scale), go.transform.localScale);
        // x doubles as the row selector here: 0 means the node gave no euler, so the starting 30
        // is expected.
        Assert.Equal(x == 0 ? 30 : 90, go.transform.localEulerAngles.Z, 3);
    }

    [Fact]
    public void JsonDataBindsLikeXmlAttributes()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var go = Child(null, "Card");
        // After this call go.transform is a RectTransform, which the cast further down depends on.
        go.AddComponent<RectTransform>();
        // The three values separate their numbers with a comma, a space and a pipe, so this also
        // checks that each separator is accepted.
        LoadJson("{\"hook\":[{\"type\":\"" + Framework<QzHookRectAnchors>() + "\",\"attach\":[{\"setting_key\":\"Const_True\",\"path\":\"Card\"," +
                 "\"data\":{\"anchor_min\":\"0,0\",\"anchor_max\":\"1 1\",\"size\":\"-20|-10\"}}]}]}");
        Root(go);
        var rt = (RectTransform)go.transform;
        Assert.Equal(Vector2.Zero, rt.anchorMin);
        Assert.Equal(Vector2.One, rt.anchorMax);
        Assert.Equal(new Vector2(-20, -10), rt.sizeDelta);
        // The data names no pivot, so the centred value shows that leaving one out does no harm.
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.pivot);
    }

    [Fact]
    public void RectTransformAndSiblingPlaceTheObject()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var parent = Child(null, "List");
        Child(parent, "First");
        Child(parent, "Second");
        // Row is the third child and starts at index 2, so finding it at 0 later proves that the
        // sibling hook moved it.
        var row = Child(parent, "Row");
        row.AddComponent<RectTransform>();
        LoadXml($"<hooks><hook type=\"{Framework<QzHookRectTransform>()}\"><attach setting_key=\"Const_True\" path=\"Row\"><data anchored_position_3d=\"10,20,5\" size=\"300,40\"/></attach></hook>" +
                $"<hook type=\"{Framework<QzHookTransformSibling>()}\"><attach setting_key=\"Const_True\" path=\"Row\"><data sibling=\"0\"/></attach></hook></hooks>");
        Root(row);
        var rt = (RectTransform)row.transform;
        Assert.Equal(new Vector3(10, 20, 5), rt.anchoredPosition3D);
        Assert.Equal(new Vector2(300, 40), rt.sizeDelta);
        Assert.Equal(0, row.transform.GetSiblingIndex());
        Assert.Single(HooksOn(row)); // the sibling kind removed itself
    }

    [Fact]
    public void ARenameMakesALaterRootFindTheEntriesOfTheNewName()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        // Both entries are loaded before the root exists, so the entry for New is already there
        // when the rename happens.
        LoadXml($"<hooks><hook type=\"{Framework<QzHookRename>()}\"><attach setting_key=\"Const_True\" path=\"Old\"><data name=\"New\"/></attach></hook>" +
                $"<hook type=\"{KindName<EnableKind>()}\"><attach setting_key=\"Const_True\" path=\"New\"/></hook></hooks>");
        var go = Child(null, "Old");
        Root(go);
        Assert.Equal("New", go.name);
        // The first root searched under the name Old, and the rename it caused does not start a
        // second search, so nothing is recorded yet.
        Assert.Empty(Recorder.Lines);
        // Attaching again searches under the current name, and only now does the entry for New run
        // and record its enable.
        QzPluginHookRoot.AttachRoot(go);
        Assert.Equal(new[] { "New:Enable" }, Recorder.Lines);
    }

    [Fact]
    public void HideKeepsTheObjectHiddenAndHideComponentDisablesAtEveryEnable()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var hidden = Child(null, "Hidden");
        Hook<QzHookHide>(hidden, "");
        Assert.False(hidden.activeSelf);
        // Activating the object from outside must not win: the hook is still there and hides it
        // again.
        hidden.SetActive(true);
        Assert.False(hidden.activeSelf);

        QzHookManager.Clear();
        var panel = Child(null, "Panel");
        var image = panel.AddComponent<Image>();
        Hook<QzHookHideComponent>(panel, "<data component=\"Velmor.Engine.Ui.Image,Velmor.Engine\"/>");
        Assert.False(image.enabled);
        // Switching the component on and then cycling the object raises a new enable, at which the
        // hook must disable the Image again. Without the off and on cycle there would be no enable
        // to react to.
        image.enabled = true;
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.False(image.enabled);
    }

    [Fact]
    public void TextPropertiesApplyWhenPresentAndAZeroSizeIsASize()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var zero = Child(null, "Zero");
        var zl = zero.AddComponent<Label>();
        // A size of 0 has to count as given; treating it as absent would leave the Label's own
        // size in place.
        Hook<QzHookUITextProperty>(zero, "<data font_size=\"0\"/>");
        Assert.Equal(0, zl.fontSize);

        QzHookManager.Clear();
        var styled = Child(null, "Styled");
        var sl = styled.AddComponent<Label>();
        // The data below has no font_size, so this 30 must come through unchanged.
        sl.fontSize = 30;
        Hook<QzHookUITextProperty>(styled, "<data alignment=\"MiddleCenter\" font_style=\"BoldAndItalic\" color=\"1,0,0,1\" best_fit=\"True\" best_fit_max=\"40\" horizontalOverflow=\"Overflow\" verticalOverflow=\"Truncate\" supportRichText=\"False\" line_space=\"1.5\"/>");
        Assert.Equal(30, sl.fontSize);
        Assert.Equal(TextAlignment.Center, sl.alignment);
        Assert.Equal(FontStyles.Bold | FontStyles.Italic, sl.fontStyle);
        Assert.Equal(new Color(1, 0, 0, 1), sl.color);
        Assert.True(sl.enableAutoSizing);
        Assert.Equal(40, sl.fontSizeMax);
        Assert.False(sl.enableWordWrapping);
        Assert.Equal(TextOverflow.Truncate, sl.overflowMode);
        Assert.False(sl.richText);
        // The factor 1.5 arrives as 50, which fits (1.5 - 1) * 100: the label holds the extra
        // spacing, not the factor.
        Assert.Equal(50, sl.lineSpacing, 3);
        Assert.Empty(HooksOn(styled));
    }

    /// <summary>
    /// Reflection finds this method with the NonPublic and Static flags, so it must stay private
    /// and static. It answers an unknown key with an empty string, which the missing row expects to
    /// see written to the label.
    /// </summary>
    static string Localize(string key) => key == "title" ? "Farm" : "";

    /// <summary>
    /// Value writes the key itself, Key sends it through Localize, and Func resolves it as a route.
    /// The route to the number 5 gives an empty text because the stored value is not a string,
    /// while an unknown route leaves the label alone.
    /// </summary>
    [Theory]
    [InlineData("Value", "title", "title")]
    [InlineData("Key", "title", "Farm")]
    [InlineData("Key", "missing", "")]
    [InlineData("Func", "DataManager:hooks-test:greeting", "hello")]
    [InlineData("Func", "DataManager:hooks-test:number", "")]
    [InlineData("Func", "NoSuchRoute:x", "before")]
    public void LocalisationWritesTheKeyItsTranslationOrARoutesText(string type, string key, string expected)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        DataManager.Initialize();
        DataManager.Set("greeting", "hello", "hooks-test");
        DataManager.Set("number", 5, "hooks-test");
        // loc_method is static and outlives the test, so the finally block puts the saved value
        // back even when an assertion fails.
        var saved = QzHookTextLocalization.loc_method;
        QzHookTextLocalization.loc_method = typeof(LayoutTextImageKindTests).GetMethod(nameof(Localize), BindingFlags.NonPublic | BindingFlags.Static);
        try
        {
            var go = Child(null, "Title");
            var label = go.AddComponent<Label>();
            // This text tells a label that was never written from one that was given an empty
            // string.
            label.text = "before";
            Hook<QzHookTextLocalization>(go, $"<data type=\"{type}\" key=\"{key}\"/>");
            Assert.Equal(expected, label.text);
        }
        finally
        {
            QzHookTextLocalization.loc_method = saved;
        }
    }

    [Fact]
    public void CacheRegistersTheObjectUnderItsKey()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        // The lookup is static, so a fresh key keeps this test from finding an object that another
        // one registered.
        var key = "hook-cache-" + Guid.NewGuid().ToString("N");
        var go = Child(null, "Cached");
        Hook<QzHookCache>(go, $"<data key=\"{key}\"/>");
        driver.Step(0.1f);
        Assert.Same(go, DictionaryObject.GetGameobject(key));
        Assert.Empty(HooksOn(go));
    }

    static string Content(HeadlessDriver driver)
    {
        // Builds a content folder holding an 8 by 4 picture and an atlas that cuts it into two
        // frames, left from x 0 and right from x 4. The differing widths, 8 for the whole and 4
        // for a frame, show which one an image received.
        var root = Path.Combine(driver.TemporaryFolder, "content");
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        var tex = new Texture2D(8, 4);
        File.WriteAllBytes(Path.Combine(root, "UI", "coin.png"), tex.EncodeToPNG());
        File.WriteAllText(Path.Combine(root, "UI", "icons.json"),
            "{\"texture\":\"UI/coin\",\"frames\":{\"left\":[0,0,4,4],\"right\":[4,0,4,4,0,1]}}");
        driver.ContentFolder = root;
        return root;
    }

    /// <summary>
    /// A missing frame or file clears the sprite to null, whereas the PersistentAB row leaves the
    /// old one, 1 wide, in place.
    /// </summary>
    [Theory]
    [InlineData("<data path_type=\"Resources\" sprite=\"UI/coin\"/>", "coin", 8f)]
    [InlineData("<data path_type=\"Resources\" atlas=\"UI/icons\" sprite=\"right\"/>", "right", 4f)]
    [InlineData("<data path_type=\"Resources\" atlas=\"UI/icons\" sprite=\"absent\"/>", null, 0f)]
    [InlineData("<data path_type=\"Resources\" sprite=\"UI/none\"/>", null, 0f)]
    [InlineData("<data path_type=\"PersistentAB\" sprite=\"UI/coin\"/>", "old", 1f)]
    public void ImagesFromPackagedSpritesAndAtlases(string data, string name, float width)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        Content(driver);
        var go = Child(null, "Icon");
        var image = go.AddComponent<Image>();
        var old = Sprite.Create(new Texture2D(1, 1));
        old.name = "old";
        image.sprite = old;
        Hook<QzHookImage>(go, data);
        Assert.Equal(name, image.sprite?.name);
        Assert.Equal(width, image.sprite?.rect.width ?? 0f);
    }

    [Fact]
    public void ImagesFromRoutesAndPersistentFiles()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        ObjectResource.Initialize();
        Content(driver);
        Directory.CreateDirectory(driver.PersistentFolder);
        // The banner is 6 wide and the packaged coin 8, so the widths checked below also prove
        // which source each image came from.
        File.WriteAllBytes(Path.Combine(driver.PersistentFolder, "banner.png"), new Texture2D(6, 2).EncodeToPNG());

        var routed = Child(null, "Routed").AddComponent<Image>();
        Hook<QzHookImage>(routed.ondraObject, "<data path_type=\"Other\" sprite=\"Resources:Velmor.Engine.Texture2D@Velmor.Engine:UI/coin\"/>");
        QzHookManager.Clear();
        var raw = Child(null, "Raw").AddComponent<Image>();
        Hook<QzHookImage>(raw.ondraObject, "<data path_type=\"PersistentRaw\" sprite=\"banner.png\"/>");
        QzHookManager.Clear();
        using var capture = LogCapture.Start();
        var outside = Child(null, "Outside").AddComponent<Image>();
        // The path climbs out of the persistent folder, so the load must be refused with a warning
        // and the sprite stay null.
        Hook<QzHookImage>(outside.ondraObject, "<data path_type=\"PersistentRaw\" sprite=\"../banner.png\"/>");

        // The sprites may arrive in later frames, so the driver is stepped until both are set.
        // Checking the outside image only after this also gives a late load the chance to show up.
        Assert.True(Framework.CoroutineManagerTests.StepUntilDone(driver, () => routed.sprite != null && raw.sprite != null, 5), $"routed {routed.sprite} raw {raw.sprite} {string.Join("; ", capture.Entries.Select(e => e.ToString()))}");
        Assert.Equal(8, routed.sprite.rect.width);
        Assert.Equal(6, raw.sprite.rect.width);
        Assert.EndsWith("banner.png", raw.sprite.name);
        Assert.Null(outside.sprite);
        Assert.Contains(capture.Messages(LogType.Warning), m => m.Contains("outside the persistent folder"));
    }
}
