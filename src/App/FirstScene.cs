/*
 * Builds a simple farm picture in code: sky, field, tilted plots, a turning sun and four lines of
 * text. Register only hands Build to SceneManager under Name; the objects come into being when
 * Build is called. Everything hangs under one root object, placed in a layout 1280 wide and 720
 * high.
 */
using System.Numerics;
using Velmor.Engine;

namespace Velmor.App;

/// <summary>The scene the window opens on until the game's own start-up scenes take over.</summary>
public static class FirstScene
{
    public const string Name = "Start";

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    static void Build()
    {
        var root = new OndraObject("StartScreen");
        // Positions are centres: the sky covers heights 320 to 720 and the field 0 to 320, so they
        // meet without a gap.
        var sky = Child(root, "Sky", new Vector3(640, 520, 0));
        var s = sky.AddComponent<RectRenderer>();
        s.size = new Vector2(1280, 400);
        s.color = new Color(0.45f, 0.72f, 0.95f);
        s.sortingOrder = -10;
        var field = Child(root, "Field", new Vector3(640, 160, 0));
        var f = field.AddComponent<RectRenderer>();
        f.size = new Vector2(1280, 320);
        f.color = new Color(0.42f, 0.68f, 0.3f);
        f.sortingOrder = -10;

        for (int i = 0; i < 5; i++)
        {
            // The centres run from x = 240 to 1040 in steps of 200, symmetric about 640; even
            // plots tilt by 4 degrees, odd ones by -4.
            var plot = Child(root, "Plot" + i, new Vector3(240 + i * 200, 150, 0));
            var r = plot.AddComponent<RectRenderer>();
            r.size = new Vector2(150, 90);
            r.color = new Color(0.55f, 0.38f, 0.22f);
            plot.transform.localEulerAngles = new Vector3(0, 0, i % 2 == 0 ? 4 : -4);
        }

        var sun = Child(root, "Sun", new Vector3(1120, 620, 0));
        sun.AddComponent<ImageRenderer>().texture = Disc(96, new Color(1f, 0.85f, 0.2f));
        sun.AddComponent<Spin>();

        Label(root, "Title", GameInfo.Name, new Vector3(80, 680, 0), 64, Color.white);
        Label(root, "Latin", "A farm of your own: crops, animals and trains.", new Vector3(80, 590, 0), 30, Color.white);
        Label(root, "Japanese", "ようこそ、あなたの農場へ！作物を育てましょう。", new Vector3(80, 540, 0), 30, Color.white);
        Label(root, "TraditionalChinese", "歡迎來到你的農場！一起種植作物吧。", new Vector3(80, 490, 0), 30, Color.white);
    }

    static OndraObject Child(OndraObject parent, string name, Vector3 position)
    {
        var go = new OndraObject(name);
        go.transform.SetParent(parent.transform, false);
        // Set after parenting, so the position counts from the parent.
        go.transform.localPosition = position;
        return go;
    }

    static void Label(OndraObject parent, string name, string text, Vector3 position, float size, Color color)
    {
        var t = Child(parent, name, position).AddComponent<TextRenderer>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
    }

    static Texture2D Disc(int size, Color color)
    {
        var tex = new Texture2D(size, size) { name = "disc" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Adding 0.5 measures from the pixel's centre to the disc's centre.
                float d = MathF.Sqrt((x - r + 0.5f) * (x - r + 0.5f) + (y - r + 0.5f) * (y - r + 0.5f));
                var c = color;
                // Alpha falls from 1 to 0 over the last pixel of the radius, which smooths the
                // edge. With size 96, r is 48: a distance of 47 is opaque, 47.5 half transparent,
                // 48 or more clear.
                c.a = Math.Clamp(r - d, 0f, 1f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    sealed class Spin : OndraBehaviour
    {
        /// <summary>
        /// Scaling by deltaTime gives 20 degrees a second at any frame rate, a full turn in 18
        /// seconds.
        /// </summary>
        protected override void Update() => transform.Rotate(new Vector3(0, 0, 20f * Time.deltaTime));
    }
}
