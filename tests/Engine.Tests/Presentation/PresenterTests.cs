using System.Numerics;
using Velmor.Engine.Render;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>
/// How a frame's record reaches a drawing surface: a render texture of flat pictures is shown through
/// its pictures drawn straight onto the quads that show it, and drawn into only when that would change
/// the picture or when its camera stopped drawing and the surface's copy is behind.
/// </summary>
[Collection(FramePresenterCollection.Name)]
public class PresenterTests
{
    // a 1024 x 1024 figure texture (its camera sees 1024 x 1024 units) and a quad of 512 units in the
    // middle of a 1280 x 720 screen showing its top-left quarter
    sealed class Stage : IDisposable
    {
        public readonly HeadlessDriver Driver = HeadlessDriver.Start();
        public readonly RenderTexture Texture = new(1024, 1024, 24) { name = "figures" };
        public readonly Camera FigureCamera, Main;
        public readonly QuadRenderer Quad;
        public readonly RecordingDrawContext Surface = new(1280, 720);
        public static readonly Color Grass = new(0.3f, 0.5f, 0.25f, 1f);

        public Stage()
        {
            FigureCamera = Camera("figure camera", 512, 1 << 28, -100);
            FigureCamera.targetTexture = Texture;
            FigureCamera.backgroundColor = new Color(0, 0, 0, 0);
            Main = Camera("main", 360, ~(1 << 28), 1);
            Main.backgroundColor = Grass;
            var go = new OndraObject("quad");
            go.transform.localScale = new Vector3(512, 512, 1);
            Quad = go.AddComponent<QuadRenderer>();
            Quad.material = new Material(Shader.Find("Character"))
            {
                mainTexture = Texture, mainTextureScale = new Vector2(0.5f, 0.5f), mainTextureOffset = new Vector2(0, 0.5f),
            };
        }

        static Camera Camera(string name, float size, int mask, float depth)
        {
            var go = new OndraObject(name);
            go.transform.position = new Vector3(0, 0, -10);
            var c = go.AddComponent<Camera>();
            c.orthographicSize = size;
            c.cullingMask = mask;
            c.depth = depth;
            return c;
        }

        /// <summary>A figure of 100 x 100 units in the texture's top-left cell, its centre <paramref name="offset"/> from the cell's.</summary>
        public SpriteRenderer Figure(string name, Vector2 offset = default)
        {
            var go = new OndraObject(name) { layer = 28 };
            go.transform.position = new Vector3(-256 + offset.X, 256 + offset.Y, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = Sprite.Create(new Texture2D(100, 100) { name = name }, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 1f);
            return r;
        }

        /// <summary>Runs a frame and presents it; the surface's calls of that frame.</summary>
        public List<RecordingDrawContext.Command> Frame()
        {
            Driver.Step(1f / 60f);
            Surface.Commands.Clear();
            Surface.Presenter.Draw(PresentationWorld.Current.LastFrame);
            return Surface.Commands.ToList();
        }

        public void Dispose() => Driver.Dispose();
    }

    static string Kinds(List<RecordingDrawContext.Command> calls) => string.Join(" ", calls.Select(c => c.Kind + (c.Texture != null ? ":" + c.Texture.name : c.Text != null ? ":" + c.Text : "")));

    [Fact]
    public void A_figure_alone_in_its_cell_is_drawn_straight_onto_the_quad_where_the_texture_would_show_it_and_the_texture_is_left_alone()
    {
        using var s = new Stage();
        s.Figure("hero");
        s.Quad.color = new Color(1, 1, 1, 0.5f);                 // half faded
        var calls = s.Frame();

        // the screen is cleared, not painted over; no pass into the texture, and no quad of it
        Assert.Equal("clear texture:hero", Kinds(calls));
        Assert.Equal(Stage.Grass, calls[0].Color);
        Assert.Equal(0, s.Surface.Presenter.TargetPassesDrawn);
        Assert.Equal(1, s.Surface.Presenter.StraightPictures);
        // the cell (texture pixels 0..512 x 512..1024) is the quad's 384..896 x 104..616 on screen; the figure
        // (206..306 x 718..818 in the texture) lands at 590..690 x 310..410, with the quad's tint
        var hero = calls[1];
        Assert.Equal(new Vector2(590, 310), Round(hero.A));
        Assert.Equal(new Vector2(690, 410), Round(hero.B));
        Assert.Equal(0.5f, hero.Color.a, 3);
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1));

    [Theory]
    // two figures overlapping: only the texture holds what they make together
    [InlineData(30f, 0f, true)]
    // side by side within the cell: each is drawn straight
    [InlineData(150f, 0f, false)]
    // one across the cell's edge: an upright picture is cut to the cell, still straight
    [InlineData(300f, 0f, false)]
    public void Figures_that_overlap_in_a_cell_are_drawn_into_the_texture_first(float dx, float dy, bool throughTexture)
    {
        using var s = new Stage();
        s.Figure("hero");
        s.Figure("friend", new Vector2(dx, dy));
        var calls = s.Frame();
        if (throughTexture)
        {
            Assert.Equal("target:figures texture:hero texture:friend endtarget clear rendertexture:figures", Kinds(calls));
            Assert.Equal(1, s.Surface.Presenter.TargetPassesDrawn);
        }
        else
        {
            Assert.Equal(0, s.Surface.Presenter.TargetPassesDrawn);
            Assert.DoesNotContain(calls, c => c.Kind is "target" or "rendertexture");
            Assert.Equal(2, calls.Count(c => c.Kind == "texture"));
        }
        if (dx == 300f)
        {
            // the friend stands 206 + 300 .. 306 + 300 in the texture: cut at 512, the quad's right edge on screen
            var friend = calls.Single(c => c.Texture?.name == "friend");
            Assert.Equal(new Vector2(890, 310), Round(friend.A));
            Assert.Equal(new Vector2(896, 410), Round(friend.B));
        }
    }

    [Fact]
    public void A_texture_nothing_shows_is_not_drawn_and_its_content_is_there_when_a_quad_shows_it_after_its_camera_stopped()
    {
        using var s = new Stage();
        s.Figure("hero");
        s.Figure("friend", new Vector2(30, 0));                  // overlapping: shown only through the texture
        s.Quad.enabled = false;
        Assert.Equal("clear", Kinds(s.Frame()));
        Assert.Equal(0, s.Surface.Presenter.TargetPassesDrawn);

        // the camera goes off; the quad shows the texture: the kept content is drawn into it once
        s.FigureCamera.enabled = false;
        s.Quad.enabled = true;
        Assert.Equal("clear target:figures texture:hero texture:friend endtarget rendertexture:figures", Kinds(s.Frame()));
        Assert.Equal("clear rendertexture:figures", Kinds(s.Frame()));
    }

    [Fact]
    public void A_figure_drawn_straight_stays_on_its_quad_after_its_camera_stopped()
    {
        using var s = new Stage();
        s.Figure("hero");
        s.Frame();
        s.FigureCamera.enabled = false;
        Assert.Equal("clear texture:hero", Kinds(s.Frame()));
        Assert.Equal("clear texture:hero", Kinds(s.Frame()));
    }

    [Fact]
    public void A_screen_camera_that_clears_part_of_the_screen_or_with_a_see_through_colour_paints_its_viewport()
    {
        using var s = new Stage();
        s.Quad.enabled = false;
        s.Main.rect = new Rect(0, 0, 0.5f, 1f);
        var calls = s.Frame();
        Assert.Equal("quad clip unclip", Kinds(calls));
        Assert.Equal(new Vector2(640, 720), calls[0].B);
        s.Main.rect = new Rect(0, 0, 1, 1);
        s.Main.backgroundColor = new Color(0.3f, 0.5f, 0.25f, 0.5f);
        Assert.Equal("quad", Kinds(s.Frame()));
    }
}
