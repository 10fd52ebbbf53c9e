/*
 * Checks how build secrets are packaged, looked up and parsed, and that their values stay out of
 * error messages and source code. BuildSecrets is used in two ways: Has and Get read the packaged
 * entries, while Parse takes bytes directly, which lets tests feed it malformed text or the file
 * in the repository. The tests need that file to be present, both beside the binary and under the
 * repository root.
 */
using System.Text;
using Velmor.Util;

namespace Velmor.Game.Tests.Wire;

public class SecretsTests
{
    /// <summary>
    /// Climbs from the output folder until a folder holds Velmor.sln. Past the top of the drive
    /// Parent is null, so the result is null, which the caller asserts against.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmor.sln"))) dir = dir.Parent;
        return dir?.FullName;
    }

    [Fact]
    public void SecretsArePackagedBesideTheBinary()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, BuildSecrets.RelativePath)));
        Assert.True(BuildSecrets.Has("apiBodyIv"));
        Assert.False(BuildSecrets.Has("no such secret"));
    }

    [Fact]
    public void MissingEntryNamesItWithoutValues()
    {
        var e = Assert.Throws<InvalidOperationException>(() => BuildSecrets.Get("no such secret"));
        Assert.Contains("no such secret", e.Message);
        Assert.DoesNotContain(BuildSecrets.Get("apiBodyIv"), e.Message);
    }

    /// <summary>
    /// In order: an array at the top, a number as value, a missing closing brace, a nested object,
    /// and empty input. Only a flat object of strings is accepted.
    /// </summary>
    [Theory]
    [InlineData("[\"Zz00fakeSecret11\"]")]
    [InlineData("{\"a\": 12}")]
    [InlineData("{\"a\": \"Zz00fakeSecret11\"")]
    [InlineData("{\"a\": {\"b\": \"c\"}}")]
    [InlineData("")]
    public void MalformedFileIsRefusedWithoutQuotingIt(string text)
    {
        var e = Assert.Throws<InvalidOperationException>(() => BuildSecrets.Parse(Encoding.UTF8.GetBytes(text)));
        Assert.DoesNotContain("fakeSecret", e.Message);
    }

    [Fact]
    public void SecretValuesAppearInNoSourceFile()
    {
        var root = RepoRoot();
        Assert.NotNull(root);
        var secrets = BuildSecrets.Parse(File.ReadAllBytes(Path.Combine(root, BuildSecrets.RelativePath)));
        // Folders that do not exist are skipped, so a checkout without one of them still passes.
        var sources = new[] { "src", "tests", "bench" }
            .Select(d => Path.Combine(root, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/"));
        foreach (var file in sources)
        {
            var text = File.ReadAllText(file);
            // Uses Assert.False with its own message naming only the file; Assert.DoesNotContain
            // would print the secret in the test output when it fails.
            foreach (var value in secrets.Values)
                Assert.False(text.Contains(value), $"{Path.GetFileName(file)} holds a build secret");
        }
    }
}
