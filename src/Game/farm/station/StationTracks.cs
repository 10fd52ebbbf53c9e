using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.UserData;

namespace Velmor.Main.Farm;

/// <summary>
/// Where the station's three tracks lie and how they are laid from the station atlas's pieces.
/// The tracks run side by side along the station's lower right side (one tile and a half apart
/// along grid x, clear of its footprint), each from a buffer stop past the station's front corner
/// up the grid's y axis; behind the trains they bend together (one quarter circle each, about one
/// centre) onto the grid's x axis and run on toward the farm's lower right edge and off it, where
/// the trains come from and go to. Grid units below are tiles (x right and down on screen, y left
/// and down); a track's local origin is where its train stands.
/// </summary>
public static class StationTracks
{
    /// <summary>Grid x of track 0's middle line, the step to the next track, and the grid y where the trains stand (their front locomotive).</summary>
    public const float TRACK_X = 63.5f, TRACK_STEP = 1.5f, REST_Y = 41.5f;
    /// <summary>The station end of every track (its buffer stop), and where the bends start (behind the standing trains).</summary>
    public const float END_Y = 42.5f, BEND_Y = 32.5f;
    /// <summary>Grid x of the bends' common centre: track i turns on a radius of BEND_X - its x.</summary>
    public const float BEND_X = 72.5f;
    /// <summary>Length in tiles of a piece of the straight along x (the rail strip's pieces).</summary>
    public const float STRIP_PIECE = 2f;

    /// <summary>Sorting order (deco layer) of the cached rails: over the locked blocks they cross; the trains stand over them.</summary>
    public const int RAILS_ORDER = 1250;
    public const int TRAIN_ORDER = RAILS_ORDER + 10;

    /// <summary>Layers of the rail pieces, seen only by each farm's rails cache camera (player farm, visited farm).</summary>
    public const int PLAYER_RAILS_LAYER = 20, OTHER_RAILS_LAYER = 21;

    /// <summary>What the rails cover in world units (their pieces' width and the buffer stops included), cut at <paramref name="maxX"/> (the farm's edge).</summary>
    public static Rect Area(float maxX)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < StationService.TRAIN_NUM; i++)
            foreach (var p in Line(i))
            {
                x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X);
                y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
            }
        const float margin = 70f;
        return Rect.MinMaxRect(x0 - margin, y0 - margin, Math.Min(x1 + margin, maxX), y1 + margin);
    }

    public static float TrackX(int index) => TRACK_X + TRACK_STEP * index;
    public static float Radius(int index) => BEND_X - TrackX(index);

    /// <summary>World point of a grid point (fractions allowed): the top corner of tile (0, 0) is at (0, 2970).</summary>
    public static Vector3 World(float gx, float gy) => new((gx - gy) * 60f, 2970f - (gx + gy) * 30f, 0);

    /// <summary>The middle line of track <paramref name="index"/> in world units: buffer stop, straight, bend, then the straight along x to the strip's end.</summary>
    public static List<Vector3> Line(int index)
    {
        float x = TrackX(index), r = Radius(index);
        var points = new List<Vector3> { World(x, END_Y), World(x, BEND_Y) };
        const int steps = 36;
        for (int i = 1; i <= steps; i++)
        {
            float a = i * MathF.PI / 2 / steps;
            points.Add(World(x + r * (1 - MathF.Cos(a)), BEND_Y - r * MathF.Sin(a)));
        }
        points.Add(World(BEND_X + STRIP_PIECE * (FarmRail.COPY_NUM + 2), BEND_Y - r));
        return points;
    }

    /// <summary>
    /// The rail strip of track <paramref name="index"/> under <paramref name="track"/> (which stands
    /// where its train rests): the straight pieces up y (the last with the buffer stop), the bend,
    /// and the two first pieces of the straight along x that <see cref="FarmRail"/> copies on. Every
    /// piece is drawn on <paramref name="pieceLayer"/> (seen only by the rails' cache camera).
    /// </summary>
    public static OndraObject BuildStrip(OndraObject track, int index, Func<string, Sprite> sprite, int pieceLayer)
    {
        var strip = new OndraObject("Rail") { layer = pieceLayer };
        strip.transform.SetParent(track.transform, false);
        float x = TrackX(index), r = Radius(index);
        var origin = World(x, REST_Y);
        OndraObject Piece(string name, string spriteName, Vector3 world)
        {
            var go = new OndraObject(name) { layer = pieceLayer };
            go.transform.SetParent(strip.transform, false);
            go.transform.localPosition = world - origin;
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.sprite = sprite(spriteName);
            renderer.sortingLayerName = FarmDecoController.GROUND_LAYER;
            return go;
        }
        int straight = (int)MathF.Round(END_Y - BEND_Y);
        for (int k = 0; k < straight; k++)
            Piece("Straight" + k, k == 0 ? "rail_y_end" : "rail_y", World(x, END_Y - 0.5f - k));
        Piece("Bend", "rail_curve_" + (int)MathF.Round(r * 2), World(x, BEND_Y));
        var rail = strip.AddComponent<FarmRail>();
        rail.rail0 = Piece("FarmRail0", "rail_x", World(BEND_X + STRIP_PIECE * 0.5f, BEND_Y - r)).transform;
        rail.rail1 = Piece("FarmRail1", "rail_x", World(BEND_X + STRIP_PIECE * 1.5f, BEND_Y - r)).transform;
        var path = track.AddComponent<FarmTrackPath>();
        path.SetLine(Line(index), origin);
        return strip;
    }
}

/// <summary>
/// The middle line of one track, in the track's own coordinates (its origin where the train
/// stands): the moving train puts each of its cars on it, at the distance along the line that the
/// run has reached plus the car's place in the train.
/// </summary>
public class FarmTrackPath : OndraBehaviour
{
    Vector3[] points = Array.Empty<Vector3>();
    float[] along = Array.Empty<float>();
    float origin;

    public int Count => points.Length;

    /// <summary>Takes a line of world points; <paramref name="originWorld"/> (where the train stands, on the line's first straight) is distance 0.</summary>
    public void SetLine(IReadOnlyList<Vector3> world, Vector3 originWorld)
    {
        points = new Vector3[world.Count];
        along = new float[world.Count];
        for (int i = 0; i < world.Count; i++)
        {
            points[i] = world[i] - originWorld;
            if (i > 0) along[i] = along[i - 1] + Vector3.Distance(points[i], points[i - 1]);
        }
        // the origin lies on the first segment
        origin = points.Length > 1 ? Vector3.Distance(points[0], Vector3.Zero) : 0;
    }

    /// <summary>The point of the line <paramref name="distance"/> units from the origin (negative toward the buffer stop); past either end the end segment goes on straight.</summary>
    public Vector3 PointAt(float distance)
    {
        if (points.Length == 0) return Vector3.Zero;
        if (points.Length == 1) return points[0];
        float d = distance + origin;
        int lo = 0, hi = points.Length - 1;
        if (d <= 0) hi = 1;
        else if (d >= along[^1]) lo = points.Length - 2;
        else
        {
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (along[mid] <= d) lo = mid; else hi = mid;
            }
        }
        if (hi != lo + 1) hi = lo + 1;
        float len = along[hi] - along[lo];
        float t = len > 0 ? (d - along[lo]) / len : 0;
        return points[lo] + (points[hi] - points[lo]) * t;
    }
}
