using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;

namespace Velmor.Ui;

// What a player sees of the farm under the HUD: every picture of it whole beside the HUD's
// controls, and no farm object standing behind another.
public static partial class ScreenAudit
{
    /// <summary>
    /// A picture of the farm that a piece of the HUD (a button, a bar, a label of it, not a
    /// stretched holder; on a visit, the profile panel and its way home) lies over: a building or
    /// field, the station and its trains, a walker (farmer, visitor, animal), a balloon of finished goods or of the station, the
    /// farm commercial's video offer or the sign of a block the player can buy now. The player
    /// cannot see it whole nor tap it there. A building, field, the station, a train, a walker or a block's sign (fixed to its
    /// land) is reported as <see cref="Kind.FarmObjectUnderHud"/>, what floats over the farm for the
    /// player to read (a balloon, the video offer) as <see cref="Kind.FarmUnderHud"/>, and a picture the screen's edge cuts as well as
    /// <see cref="Kind.FarmEdgeUnderHud"/>: where the farm opens none of them stands there, while a
    /// view panned to one object brings the farm's other parts to the HUD's corners and the edges.
    /// </summary>
    static void CheckFarmUnderHud(FrameRecord frame, List<Drawn> order, Rect screen, List<Finding> findings)
    {
        var hud = order.Where(d => d.alpha > 0.05f && !IsInFlight(d.graphic) && d.bounds.width < screen.width / 2 && d.bounds.height < screen.height / 2
                                   && (d.graphic.GetComponentInParent<MainUi>() != null || d.graphic.GetComponentInParent<UiFarmProfile>() != null)).ToList();
        if (hud.Count == 0 || UnderVeil(order, hud.Max(d => d.last), screen)) return;
        foreach (var (owner, picture) in FarmPictures(frame, screen))
        {
            var rect = Intersect(picture.bounds, screen);
            if (Area(rect) <= 0) continue;
            var over = hud.FirstOrDefault(d => Area(Intersect(d.bounds, rect)) > TOLERANCE * TOLERANCE * 4);
            if (over == null) continue;
            // a picture the screen's edge cuts stands at the edge of the part of the farm looked at
            bool atEdge = !Inside(picture.bounds, screen);
            // the farm's standing objects and walkers apart from what a player reads on it (balloons, signs, the offer)
            bool standing = owner is DecoObject or Velmor.Main.Farm.Character or ExpansionArea or FarmStation or FarmTrain;
            findings.Add(new Finding(atEdge ? Kind.FarmEdgeUnderHud : standing ? Kind.FarmObjectUnderHud : Kind.FarmUnderHud, PathOf(owner),
                Describe(rect) + (atEdge ? " (cut by the screen's edge)" : "") + " under " + PathOf(over.graphic) + " " + Describe(over.bounds)));
        }
    }

    /// <summary>Share of a farm object's picture that others drawn over it may hide before it counts as hidden.</summary>
    const float HIDDEN_SHARE = 0.6f;

    /// <summary>Points across a picture's box, each way, at which its cover is looked at.</summary>
    const int HIDDEN_SAMPLES = 12;

    /// <summary>
    /// A farm object (a building, a field, a decoration) whose picture is mostly drawn over by the
    /// pictures of other farm objects standing in front of it: the player cannot see or tap it.
    /// Ground tiles under the objects, and walkers passing in front, do not count.
    /// </summary>
    static void CheckFarmObjectsHidden(FrameRecord frame, List<Drawn> order, Rect screen, List<Finding> findings)
    {
        var pictures = FarmPictures(frame, screen);
        if (pictures.Count == 0 || UnderVeil(order, pictures.Values.Max(p => p.pieces.Max(x => x.order)), screen)) return;
        var objects = pictures.Where(p => p.Key is DecoObject deco && !OnGround(deco)).ToList();
        foreach (var (owner, picture) in objects)
        {
            var b = Intersect(picture.bounds, screen);
            if (b.width < 16 || b.height < 16) continue;
            int own = 0, hidden = 0;
            Velmor.Engine.Component by = null;
            for (int i = 0; i < HIDDEN_SAMPLES; i++)
                for (int j = 0; j < HIDDEN_SAMPLES; j++)
                {
                    var p = new System.Numerics.Vector2(b.xMin + b.width * (i + 0.5f) / HIDDEN_SAMPLES, b.yMin + b.height * (j + 0.5f) / HIDDEN_SAMPLES);
                    int top = picture.TopAt(p);
                    if (top < 0) continue;
                    own++;
                    foreach (var (other, o) in objects)
                    {
                        if (other == owner || o.TopAt(p) <= top) continue;
                        hidden++;
                        by ??= other;
                        break;
                    }
                }
            if (own > 0 && hidden > HIDDEN_SHARE * own)
                findings.Add(new Finding(Kind.FarmObjectHidden, PathOf(owner), Describe(b) + ": " + (int)MathF.Round(100f * hidden / own) + "% of it behind " + PathOf(by)));
        }
    }

    /// <summary>Whether a layer over the whole screen (a popup's veil, a curtain) is drawn after the command at <paramref name="after"/>: the farm is looked at through it, not at.</summary>
    static bool UnderVeil(List<Drawn> order, int after, Rect screen) =>
        order.Any(d => d.first > after && d.alpha >= 0.3f && Covers(d.bounds, screen));

    static bool OnGround(DecoObject deco)
    {
        for (var t = deco.transform; t != null; t = t.parent)
            if (t.ondraObject.name == FarmDecoController.GROUND_LAYER) return true;
        return false;
    }

    /// <summary>The pieces one farm picture was drawn in: their boxes and places in the drawing order.</summary>
    sealed class FarmPicture
    {
        public Rect bounds;
        public readonly List<(Rect box, int order)> pieces = new();

        /// <summary>The last place in the drawing order at which a piece of this picture covers the point; -1 where none does.</summary>
        public int TopAt(System.Numerics.Vector2 p)
        {
            int top = -1;
            foreach (var (box, at) in pieces)
                if (at > top && box.Contains(p)) top = at;
            return top;
        }
    }

    /// <summary>The farm's pictures drawn in the frame (screen pixels, clipped), by the object each belongs to.</summary>
    static Dictionary<Velmor.Engine.Component, FarmPicture> FarmPictures(FrameRecord frame, Rect screen)
    {
        var pictures = new Dictionary<Velmor.Engine.Component, FarmPicture>();
        int index = 0;
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                int at = index++;
                if (c.Source is not Velmor.Engine.Component comp || !comp || comp is Graphic || c.Color.a <= 0.05f) continue;
                var owner = FarmPictureOf(comp);
                if (owner == null) continue;
                var drawn = owner is Velmor.Main.Farm.Character walker && comp is QuadRenderer quad ? FigureOf(frame, walker, quad, c.Bounds) : c.Bounds;
                var b = c.Clip is { } clip ? Intersect(drawn, clip) : drawn;
                if (Area(b) <= 0) continue;
                if (!pictures.TryGetValue(owner, out var picture)) pictures[owner] = picture = new FarmPicture { bounds = b };
                else picture.bounds = Rect.Union(picture.bounds, b);
                picture.pieces.Add((b, at));
            }
        return pictures;
    }

    /// <summary>
    /// Where a walker's figure stands on the screen: its quad shows the walker's cell of the farm's
    /// character texture, most of it clear; the figure is what the texture's pass drew of the
    /// walker, taken through the cell to the quad. The whole quad when the pass is not in the frame.
    /// </summary>
    public static Rect FigureOf(FrameRecord frame, Velmor.Main.Farm.Character walker, QuadRenderer quad, Rect onScreen)
    {
        var material = quad.material;
        if (material?.mainTexture is not RenderTexture texture || walker.TextureCharacter == null || texture.width <= 0 || texture.height <= 0) return onScreen;
        var pass = frame.Passes.FirstOrDefault(p => ReferenceEquals(p.Target, texture));
        if (pass == null) return onScreen;
        Rect? figure = null;
        var own = walker.TextureCharacter.transform;
        foreach (var c in pass.Commands)
            if (c.Source is Velmor.Engine.Component comp && comp && c.Color.a > 0.05f && comp.transform.IsChildOf(own))
                figure = figure is Rect had ? Rect.Union(had, c.Bounds) : c.Bounds;
        if (figure is not Rect f) return onScreen;
        var o = material.mainTextureOffset;
        var k = material.mainTextureScale;
        if (k.X <= 0 || k.Y <= 0) return onScreen;
        float U(float px) => (px / texture.width - o.X) / k.X;
        float V(float py) => (py / texture.height - o.Y) / k.Y;
        var cell = Rect.MinMaxRect(Math.Clamp(U(f.xMin), 0, 1), Math.Clamp(V(f.yMin), 0, 1), Math.Clamp(U(f.xMax), 0, 1), Math.Clamp(V(f.yMax), 0, 1));
        if (cell.width <= 0 || cell.height <= 0) return onScreen;
        return Rect.MinMaxRect(onScreen.xMin + cell.xMin * onScreen.width, onScreen.yMin + cell.yMin * onScreen.height,
            onScreen.xMin + cell.xMax * onScreen.width, onScreen.yMin + cell.yMax * onScreen.height);
    }

    /// <summary>
    /// The farm picture a drawn piece belongs to: a balloon, the station's balloon, the video offer,
    /// the sign of a block for sale now, a walker, the station or a train on its tracks, else
    /// the farm object it is part of; null for anything else.
    /// </summary>
    static Velmor.Engine.Component FarmPictureOf(Velmor.Engine.Component c)
    {
        var balloon = c.GetComponentInParent<FacilityItemIconArea>();
        if (balloon != null) return balloon;
        var stationBalloon = c.GetComponentInParent<FarmStationBubble>();
        if (stationBalloon != null) return stationBalloon;
        var video = c.GetComponentInParent<VideoIconObject>();
        if (video != null) return video;
        var block = c.GetComponentInParent<ExpansionArea>();
        // the sign of a block the player can buy now beside the farm; the farther blocks' signs are the land round it
        if (block != null) return block.signboardObject != null && c.transform.IsChildOf(block.signboardObject.transform) && FarmFraming.IsSignBesideFarm(block) ? block : null;
        var walker = c.GetComponentInParent<Velmor.Main.Farm.Character>();
        if (walker != null) return walker;
        // the station and the trains on its tracks
        var station = c.GetComponentInParent<FarmStation>();
        if (station != null)
        {
            var train = c.GetComponentInParent<FarmTrain>();
            if (train != null) return train;
            return station.spriteRenderer != null && c.transform.IsChildOf(station.spriteRenderer.transform) ? station : null;
        }
        return c.GetComponentInParent<DecoObject>();
    }
}
