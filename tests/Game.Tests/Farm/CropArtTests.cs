using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Game.Tests.Session;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Farm;

/// <summary>
/// Every crop ripe on a field, on the player's farm and on a visited one, read from what the farm
/// camera drew: the plant is drawn from the crop's farm art (its ripe picture, never the item's
/// interface icon), that picture carries no sticker rim (the interface's white outline), and each
/// crop's young and ripe plants are its own.
/// </summary>
[Collection(SessionCollection.Name)]
public class CropArtTests
{
    /// <summary>Where the fields stand: the starting farm's six, then one more row beside them.</summary>
    static readonly (int facilityId, int x, int y)[] Fields =
    {
        (101, 50, 46), (102, 52, 46), (103, 50, 48), (104, 52, 48), (105, 50, 50), (106, 52, 50),
        (107, 54, 46), (108, 54, 48), (109, 54, 50), (110, 56, 48), (111, 56, 46), (112, 56, 50),
    };

    /// <summary>The crops: items grown on the field decoration.</summary>
    static List<int> CropIds()
    {
        int field = MasterDataManager.Facility.FindById(101).decoId;
        return MasterDataManager.Item.data.Values.Where(i => i.enabled && i.decoId == field).Select(i => i.id).OrderBy(i => i).ToList();
    }

    /// <summary>The fields' tiles and their records, each field ripe with the next crop.</summary>
    static (List<TileData> tiles, Dictionary<int, FacilityData> records) RipeFields(List<int> crops, long now)
    {
        Assert.True(crops.Count <= Fields.Length, "a field for every crop");
        int fieldDeco = MasterDataManager.Facility.FindById(101).decoId;
        var tiles = new List<TileData>();
        var records = new Dictionary<int, FacilityData>();
        for (int i = 0; i < crops.Count; i++)
        {
            var (id, x, y) = Fields[i];
            tiles.Add(new TileData { x = x, y = y, decoId = fieldDeco, facilityId = id });
            records[id] = new FacilityData { buildCompleted = true, slots = new List<FacilitySlotData>(), cropId = crops[i], cropStartTime = now - 600_000, cropEndTime = now - 1000 };
        }
        return (tiles, records);
    }

    /// <summary>The bytes of the part of a texture a command drew (rows from the top).</summary>
    static byte[] DrawnPixels(Texture2D texture, Rect uv, out int width, out int height)
    {
        int x0 = (int)MathF.Round(MathF.Min(uv.xMin, uv.xMax) * texture.width), x1 = (int)MathF.Round(MathF.Max(uv.xMin, uv.xMax) * texture.width);
        int y0 = (int)MathF.Round((1 - MathF.Max(uv.yMin, uv.yMax)) * texture.height), y1 = (int)MathF.Round((1 - MathF.Min(uv.yMin, uv.yMax)) * texture.height);
        (width, height) = (x1 - x0, y1 - y0);
        var all = texture.GetRawTextureData();
        var part = new byte[width * height * 4];
        for (int y = 0; y < height; y++) Array.Copy(all, ((y0 + y) * texture.width + x0) * 4, part, y * width * 4, width * 4);
        return part;
    }

    static byte[] SpritePixels(Sprite s) => DrawnPixels((Texture2D)s.texture, s.UvRect, out _, out _);

    /// <summary>
    /// The share of the picture's edge (opaque pixels next to a clear one) that is the sticker's
    /// pure white: an interface icon's outline runs all round its shape, a farm plant has none.
    /// </summary>
    static float WhiteRim(byte[] rgba, int width, int height)
    {
        bool Clear(int x, int y) => x < 0 || y < 0 || x >= width || y >= height || rgba[(y * width + x) * 4 + 3] < 40;
        int edge = 0, white = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (rgba[i + 3] < 250) continue;
                if (!Clear(x - 2, y) && !Clear(x + 2, y) && !Clear(x, y - 2) && !Clear(x, y + 2)) continue;
                edge++;
                if (rgba[i] >= 250 && rgba[i + 1] >= 250 && rgba[i + 2] >= 250) white++;
            }
        return edge == 0 ? 0 : (float)white / edge;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_ripe_crop_is_drawn_from_its_own_farm_art_with_no_sticker_rim(bool visited)
    {
        long now = 0;
        List<int> crops = null;
        using var rig = new FarmRig(level: 20, edit: one =>
        {
            now = DateTimeUtil.DeviceUnixTime;
            crops = CropIds();
            if (visited) return;
            var (tiles, records) = RipeFields(crops, now);
            one.farmData.tiles.RemoveAll(t => tiles.Any(f => f.facilityId == t.facilityId));
            one.farmData.tiles.AddRange(tiles);
            foreach (var (id, record) in records) one.facilityList.facilities[id] = record;
        });
        Assert.True(crops.Count >= 10, "the crops of the master table");
        BaseFarm farm = rig.Farm;
        if (visited)
        {
            var (tiles, records) = RipeFields(crops, now);
            SocialService.CurrentProfile = new SocialShowProfile { userId = 12 };
            SocialService.CurrentFarmData = new SocialFarmData
            {
                coreData = new CoreData { userId = 12, lv = 12, name = "Maple Hollow" },
                farmData = new FarmData { expansion = new List<int>(), tiles = tiles },
                facilityList = new FacilityList { facilities = records },
            };
            rig.Manager.ShowOtherFarm();
            Assert.True(rig.Driver.StepUntil(() => FarmManager.OtherFarm != null && FarmManager.OtherFarm.IsBuilt, 300));
            farm = FarmManager.OtherFarm;
        }
        farm.CameraCtrl.SetCameraPosition(new GridPos(53, 48));
        rig.Step(3);

        var commands = PresentationWorld.Current.LastFrame.ScreenPasses.SelectMany(p => p.Commands).ToList();
        var sprites = SpriteManager.Instance;
        var ripe = new Dictionary<int, byte[]>();
        foreach (var cropId in crops)
        {
            var field = farm.DecoContoroller.GetCropList().Single(c => c.GetFacilityData()?.cropId == cropId);
            Assert.True(field.CanHarvest(), cropId + " is ripe");
            var plant = field.PlantObject.cropSprite;
            var drawn = commands.Where(c => ReferenceEquals(c.Source, plant)).ToList();
            Assert.True(drawn.Count == 1, "the ripe " + cropId + " is drawn once, not " + drawn.Count + " times");
            var own = sprites.GetCropSprite(cropId, 3);
            Assert.NotNull(own);
            Assert.Same(own.texture, drawn[0].Texture);
            Assert.NotSame(sprites.GetItemSprite(cropId).texture, drawn[0].Texture);

            var pixels = DrawnPixels((Texture2D)drawn[0].Texture, drawn[0].Uv, out int w, out int h);
            Assert.Equal(SpritePixels(own), pixels);
            float rim = WhiteRim(pixels, w, h);
            Assert.True(rim < 0.02f, "the ripe " + cropId + "'s edge is " + (rim * 100).ToString("0") + "% sticker white");
            ripe[cropId] = pixels;
        }
        // each crop's ripe plant is its own, and so is its young plant: no crop borrows another's picture
        foreach (var a in crops)
            foreach (var b in crops.Where(b => b > a))
            {
                Assert.False(ripe[a].AsSpan().SequenceEqual(ripe[b]), "ripe " + a + " and " + b + " look the same");
                Assert.False(SpritePixels(sprites.GetCropSprite(a, 2)).AsSpan().SequenceEqual(SpritePixels(sprites.GetCropSprite(b, 2))), "young " + a + " and " + b + " look the same");
            }
    }
}
