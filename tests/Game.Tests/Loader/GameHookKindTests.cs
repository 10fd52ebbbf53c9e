/*
 * Checks what each hook kind does to a scene object or to the disk. The label and grid tests build
 * an object under a headless driver, describe one hook in XML through the Hook helper, and then
 * look at the changed component. The download tests skip the description and step the kind's
 * routine directly, one of them against a local loopback server. The driver is started before the
 * hook scope or the server, and the using declarations dispose of them in reverse order.
 */
using Kestrin.Game;
using Qz.Hook;
using Qz.Loader;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Hooks;
using static Velmor.Game.Tests.Hooks.HookScope;

namespace Velmor.Game.Tests.Loader;

/// <summary>The hook kinds of the game's own module, fired through descriptions as the hook engine fires them.</summary>
[Collection(HookRegistryCollection.Name)]
public sealed class GameHookKindTests
{
    /// <summary>
    /// Builds a description with a single hook whose path is the object's name, loads it, and only
    /// then passes the object to Root, so the description is in place when the object is handled.
    /// The data text is inserted as raw XML and must be well formed.
    /// </summary>
    static void Hook<T>(OndraObject go, string data) where T : QzHookInterface
    {
        LoadXml($"<hooks><hook type=\"QzDLL:{typeof(T).FullName}\"><attach setting_key=\"Const_True\" path=\"{go.name}\">{data}</attach></hook></hooks>");
        Root(go);
    }

    /// <summary>
    /// The RectTransform is added before the Label, so the label finds its layout component already
    /// there.
    /// </summary>
    static Label LabelOn(string name)
    {
        var go = Child(null, name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Label>();
    }

    [Theory]
    [InlineData("<data font_size=\"20\"/>", false, 20f)]
    [InlineData("<data font_size=\"20\" auto_size=\"10,40,0,0\"/>", true, 20f)]
    [InlineData("<data auto_size=\"12,30,0,0\"/>", true, 36f)]
    public void The_rich_text_kind_sets_the_size_and_automatic_sizing(string data, bool auto, float size)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var label = LabelOn("Styled");
        // Switched on beforehand, so the first case, which expects false, shows that a font_size
        // without auto_size turns it off.
        label.enableAutoSizing = true;
        Hook<QzHookTMText>(label.ondraObject, data);
        Assert.Equal(auto, label.enableAutoSizing);
        // The last case gives no font_size and expects 36, which lies above its maximum of 30:
        // setting the range leaves fontSize itself alone.
        Assert.Equal(size, label.fontSize);
        // Only the last case has this text in its data; its first two numbers are the minimum and
        // maximum size.
        if (data.Contains("auto_size=\"12")) Assert.Equal((12f, 30f), (label.fontSizeMin, label.fontSizeMax));
        Assert.Empty(HooksOn(label.ondraObject));   // it removes itself after firing
    }

    [Theory]
    [InlineData("TopLeft", TextAlignment.TopLeft)]
    [InlineData("Center", TextAlignment.Center)]
    [InlineData("BottomRight", TextAlignment.BottomRight)]
    [InlineData("CaplineGeoAligned", TextAlignment.Top)]
    [InlineData("1028", TextAlignment.BottomRight)]
    public void The_rich_text_alignment_maps_to_the_engine_label(string value, TextAlignment expected)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var label = LabelOn("Aligned");
        Hook<QzHookTMText>(label.ondraObject, $"<data alignment=\"{value}\" font_style=\"Bold\" overflow_mode=\"Page\" color=\"1,0,0,1\"/>");
        // The value may be a name or a number: 1028 gives the same result as BottomRight.
        // CaplineGeoAligned has no counterpart of its own in these cases and is expected as Top.
        Assert.Equal(expected, label.alignment);
        Assert.Equal(FontStyles.Bold, label.fontStyle);
        // The description asks for Page, which is expected to arrive as Truncate on the engine
        // label.
        Assert.Equal(TextOverflow.Truncate, label.overflowMode);
        Assert.Equal(new Color(1, 0, 0, 1), label.color);
    }

    [Fact]
    public void The_localisation_kind_takes_the_key_text_the_value_or_a_route()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        // The table has to hold the key before the hook fires, since the Key type looks the text
        // up there.
        Qz.Localization.Runtime.Localization.Parse("kinds", "kind_key=from the table");
        var byKey = LabelOn("ByKey");
        Hook<QzHookLocalization>(byKey.ondraObject, "<data type=\"Key\" key=\"kind_key\"/>");
        Assert.Equal("from the table", byKey.text);
        var byValue = LabelOn("ByValue");
        Hook<QzHookLocalization>(byValue.ondraObject, "<data type=\"Value\" key=\"as written\"/>");
        Assert.Equal("as written", byValue.text);
        Settings.Initialize();
        Settings.Set("kind_route", "from a route");
        var byRoute = LabelOn("ByRoute");
        // A known starting text makes it clear that the later value came from the route.
        byRoute.text = "before";
        Hook<QzHookLocalization>(byRoute.ondraObject, "<data type=\"Func\" key=\"Setting:kind_route\"/>");
        Assert.Equal("from a route", byRoute.text);
        // Clears the entry so that it does not remain in the static settings for later tests.
        Settings.Set("kind_route", null);
    }

    /// <summary>
    /// A row count above zero wins even when a column count is given, so 2 and 3 fix two rows. With
    /// row 0 the column count is used, and with both 0 the grid stays flexible and its count is not
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(2, 3, GridLayoutGroup.Constraint.FixedRowCount, 2)]
    [InlineData(0, 3, GridLayoutGroup.Constraint.FixedColumnCount, 3)]
    [InlineData(0, 0, GridLayoutGroup.Constraint.Flexible, 1)]
    public void The_layout_kind_gathers_the_children_in_a_grid_once(int row, int column, GridLayoutGroup.Constraint constraint, int count)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var panel = Child(null, "Panel");
        panel.AddComponent<RectTransform>();
        // Three children are made but the description names only A and C, so B must stay out of
        // the grid.
        foreach (var name in new[] { "A", "B", "C" }) Child(panel, name).AddComponent<RectTransform>();
        Hook<QzHookLayout>(panel, $"<data row=\"{row}\" column=\"{column}\" cell_width=\"80\" cell_height=\"40\" space_x=\"4\" space_y=\"2\" alignment=\"MiddleCenter\"><child name=\"A,C\"/></data>");

        var layout = panel.transform.Find("qz_layout");
        Assert.NotNull(layout);
        Assert.True(layout.ondraObject.activeSelf);
        // Compares names in child order, so the gathered children must also keep the order of the
        // list.
        Assert.Equal(new[] { "A", "C" }, Enumerable.Range(0, layout.childCount).Select(i => layout.GetChild(i).name));
        var grid = layout.GetComponent<GridLayoutGroup>();
        Assert.Equal(constraint, grid.constraint);
        if (constraint != GridLayoutGroup.Constraint.Flexible) Assert.Equal(count, grid.constraintCount);
        Assert.Equal(new System.Numerics.Vector2(80, 40), grid.cellSize);
        Assert.Equal(Velmor.Engine.Ui.TextAnchor.MiddleCenter, grid.childAlignment);

        // a second attach finds the layout and changes nothing
        new QzHookLayout().Setup(panel.AddComponent<QzPluginHookN>(), new RXMLLayout { row = 1 });
        Assert.Single(panel.GetComponentsInChildren<GridLayoutGroup>(true));
        // The second Setup asked for row = 1. Had it been applied, the column and flexible cases
        // would now show FixedRowCount.
        Assert.Equal(constraint, grid.constraint);
    }

    [Fact]
    public void A_download_node_without_an_address_fetches_nothing()
    {
        using var driver = HeadlessDriver.Start();
        var kind = new QzHookDownload();
        var routine = kind.Download(new RXMLHookDownload { type = RXMLHookDownload.FileType.Zip, url = "", dir = "Fenwold/z" });
        // The first step already reports the end, so the routine finishes without a single yield.
        Assert.False(routine.MoveNext());
        Assert.False(Directory.Exists(Path.Combine(driver.PersistentFolder, "Fenwold/z")));
    }

    [Fact]
    public void A_download_node_of_a_file_keeps_it_current_under_its_folder()
    {
        using var driver = HeadlessDriver.Start();
        using var server = new Velmor.Game.Tests.Framework3.Loopback();
        // Serves the picture together with a version text at the same address plus _ver.
        server.With("/files/pics/banner.png", "picture").With("/files/pics/banner.png_ver", "1");
        var saved = Settings.Get("url_file");
        // The node's url is relative and is resolved against this setting, so it must point at the
        // loopback server before the routine runs. The previous value is put back in the finally
        // block even when an assertion fails.
        Settings.Set("url_file", server.Url("/files"));
        try
        {
            Velmor.Game.Tests.Framework3.Frames.Run(driver, new QzHookDownload().Download(new RXMLHookDownload { type = RXMLHookDownload.FileType.File, url = "pics/banner.png", dir = "Fenwold/Banners" }));
            // The stored path joins the node's dir with the last part of its url: Fenwold/Banners
            // and banner.png.
            Assert.Equal("picture", File.ReadAllText(Path.Combine(driver.PersistentFolder, "Fenwold/Banners/banner.png")));
            // This dir climbs out of the persistent folder, so the routine must end without
            // storing anything there.
            Velmor.Game.Tests.Framework3.Frames.Run(driver, new QzHookDownload().Download(new RXMLHookDownload { type = RXMLHookDownload.FileType.File, url = "pics/banner.png", dir = "../outside" }));
            Assert.False(File.Exists(Path.Combine(driver.PersistentFolder, "..", "outside", "banner.png")));
            // Counts both runs together: one hit means the second node never requested the
            // picture.
            Assert.Equal(1, server.Hits("/files/pics/banner.png"));
        }
        finally
        {
            Settings.Set("url_file", saved);
        }
    }
}
