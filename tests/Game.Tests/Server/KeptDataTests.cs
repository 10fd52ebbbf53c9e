/*
 * Checks the notes kept about damaged files that were set aside, and the text that tells the
 * player of them. KeptData holds its notes in static state, and Take both returns and clears them,
 * so the first test empties it before adding its own.
 */
using Velmor.Common;
using Velmor.Engine;

namespace Velmor.Game.Tests.Server;

/// <summary>The files a start set aside are told of once, on the title, each where it was kept.</summary>
[Collection(Velmor.Game.Tests.Net.NetworkCollection.Name)]
public class KeptDataTests
{
    [Fact]
    public void TheSetAsideDatabaseAndPreferenceFileAreToldOnceEach()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmor-kept-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Cut-off JSON, which cannot be parsed, so the preference file is set aside as
            // prefs.json.bad.
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ torn");
            using var driver = HeadlessDriver.Start();
            KeptData.Take();
            driver.PersistentFolder = folder;
            KeptData.Add("/data/players.db.damaged-20261229-150051");
            // The same path a second time must still give a single note.
            KeptData.Add("/data/players.db.damaged-20261229-150051");
            Assert.Equal(new[] { "/data/players.db.damaged-20261229-150051", Path.Combine(folder, "prefs.json.bad") }, KeptData.Take());
            Assert.Empty(KeptData.Take());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TheMessageNamesTheKeptFileInEveryLanguage()
    {
        var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Json", "localize.json")));
        var text = table.RootElement.ToString();
        Assert.Contains(KeptData.MessageKey, text);
        foreach (var line in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "tools", "content", "ui_texts.tsv")).Where(l => l.StartsWith(KeptData.MessageKey + "\t", StringComparison.Ordinal)))
        {
            // The first column is the key; the three left are the translations, each needing {0}
            // for the kept file's path.
            var texts = line.Split('\t').Skip(1).ToArray();
            Assert.Equal(3, texts.Length);
            Assert.All(texts, t => Assert.Contains("{0}", t));
        }
    }
}
