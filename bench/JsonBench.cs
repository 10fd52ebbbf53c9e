/*
 * Compares two JSON serializers on one generated document, in both directions. MakeDoc builds the
 * document from a fixed seed, and Setup serializes it once with each library, checks that both
 * outputs read back, and keeps them as input for the read benchmarks. Setup must therefore run
 * before any benchmark method. The record types carry attributes for both serializers, so a field
 * added to them changes the work of both.
 */
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using Velmor.Serialization;
using Velmor.Util;
using Stj = System.Text.Json.JsonSerializer;

namespace Velmor.Bench;

/// <summary>
/// MakeDoc casts i2 % 4 to this type, so the members have to keep the values 0 to 3.
/// </summary>
public enum RowKind
{
    CROP,
    ANIMAL,
    FACTORY,
    DECO,
}

[Bound]
public partial class BenchItem
{
    public int itemId;
    public int count;
}

[Bound]
public partial class BenchRowBase
{
    public int id;
    public bool enabled;
}

[Bound]
public partial class BenchRow : BenchRowBase
{
    public long startTime;
    public long endTime;
    public uint crc;
    public float ratio;
    public double score;
    public string name;
    public string note;
    public RowKind kind;
    public List<int> tags;
    public BenchItem[] items;
    public byte[] key;
}

[Bound]
public partial class BenchDoc
{
    public string title;
    public List<BenchRow> rows;
    /// <summary>
    /// JSON property names are strings, so both serializers must convert the integer keys each way.
    /// </summary>
    public Dictionary<int, BenchItem> stock;
}

[JsonSerializable(typeof(BenchDoc))]
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
internal partial class BenchJsonContext : JsonSerializerContext
{
}

/// <summary>
/// Writing and reading one document of about 1 MiB (rows of mixed kinds: integers, times,
/// floats, strings with escapes and non-ASCII text, enumerations, lists, nested records, Base64,
/// an integer-keyed map) through the game's bindings, against System.Text.Json's
/// source-generated serializer on the same types.
/// </summary>
[MemoryDiagnoser]
public class JsonBench
{
    static readonly IJsonFormatterResolver Chain = JsonUtil.CreateResolver(Velmor.Bench.Resolvers.GeneratedResolver.Instance);

    BenchDoc doc;
    /// <summary>
    /// Each read benchmark parses the bytes its own library wrote, so the two inputs may differ in
    /// length and form.
    /// </summary>
    byte[] ours;
    byte[] theirs;

    /// <summary>
    /// Adds rows until the serialized size reaches targetBytes. Size is tested only after every
    /// 256th row, because each test serializes the whole document; the row count is thus a multiple
    /// of 256 and the result can overshoot.
    /// </summary>
    public static BenchDoc MakeDoc(int targetBytes)
    {
        // The fixed seed gives the same values on each run, as long as the order of the rng calls
        // stays the same.
        var rng = new Random(7);
        var d = new BenchDoc { title = "bench", rows = new List<BenchRow>(), stock = new Dictionary<int, BenchItem>() };
        for (int i = 0; i < 500; i++) d.stock[10000 + i] = new BenchItem { itemId = 10000 + i, count = rng.Next(1000) };
        string[] notes = { "plain", "caf\u00e9 au lait", "line\nbreak \"quoted\"", "\u6e29\u6cc9 field", "" };
        int i2 = 0;
        while (true)
        {
            var r = new BenchRow
            {
                id = i2,
                enabled = (i2 & 1) == 0,
                startTime = 1_700_000_000_000L + rng.Next(),
                endTime = 1_700_000_000_000L + rng.Next() * 3L,
                crc = (uint)rng.NextInt64(uint.MaxValue),
                ratio = (float)rng.NextDouble(),
                score = rng.NextDouble() * 1e6,
                name = "row_" + i2,
                note = notes[i2 % notes.Length],
                kind = (RowKind)(i2 % 4),
                tags = new List<int> { rng.Next(100), rng.Next(100000), -rng.Next(50) },
                items = new[] { new BenchItem { itemId = rng.Next(99999), count = rng.Next(20) }, new BenchItem { itemId = 1, count = 2 } },
                key = new byte[16],
            };
            rng.NextBytes(r.key);
            d.rows.Add(r);
            i2++;
            if (i2 % 256 == 0 && JsonSerializer.Serialize(d, Chain).Length >= targetBytes) break;
        }
        return d;
    }

    [GlobalSetup]
    public void Setup()
    {
        doc = MakeDoc(1 << 20);
        ours = WriteVelmor();
        theirs = WriteStj();
        var back = JsonSerializer.Deserialize<BenchDoc>(ours, Chain);
        var backStj = Stj.Deserialize(theirs, BenchJsonContext.Default.BenchDoc);
        // Our output must survive a round trip byte for byte; for System.Text.Json only the row
        // count is compared.
        if (back.rows.Count != doc.rows.Count || backStj.rows.Count != doc.rows.Count ||
            !JsonSerializer.Serialize(back, Chain).AsSpan().SequenceEqual(ours))
            throw new InvalidOperationException("round trip failed");
        Console.WriteLine($"// document: {doc.rows.Count} rows, {ours.Length} bytes (System.Text.Json: {theirs.Length} bytes)");
    }

    /// <summary>
    /// The benchmarks return their results so that BenchmarkDotNet consumes them and the JIT cannot
    /// drop the work as unused.
    /// </summary>
    [Benchmark]
    public byte[] WriteVelmor() => JsonSerializer.Serialize(doc, Chain);

    [Benchmark]
    public byte[] WriteStj() => Stj.SerializeToUtf8Bytes(doc, BenchJsonContext.Default.BenchDoc);

    [Benchmark]
    public BenchDoc ReadVelmor() => JsonSerializer.Deserialize<BenchDoc>(ours, Chain);

    [Benchmark]
    public BenchDoc ReadStj() => Stj.Deserialize(theirs, BenchJsonContext.Default.BenchDoc);
}
