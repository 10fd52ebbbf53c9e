/*
 * Runs real `dotnet build` processes on a generated project to check that weaving fits incremental
 * builds. The one test copies the built weaver, builds the fixture with it, then swaps in a weaver
 * with a changed string constant and builds again over the existing outputs. That result must
 * carry the new names and match, byte for byte, a build made after obj and bin are deleted.
 * RepoRoot finds the weaver and its targets, and Woven reads the names out of the built module.
 */
using System.Diagnostics;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Velmor.Game.Tests.Hotfix;

/// <summary>
/// The weave as the build runs it (tools/patch-weave/PatchWeave.targets), on a small project built
/// here with `dotnet build`: the woven module depends on the sources and the weaver alone.
/// </summary>
public sealed class WeaveBuildTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmor-weave-build", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is locked or was not created raises an IOException, which must not turn a
        // finished test into a failure.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Velmor.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("no Velmor.sln above " + AppContext.BaseDirectory);
    }

    const string Sources = @"using Qz.Hotfix;
namespace Fixture;
[Patchable] public class Stall
{
    int stock;
    public Stall(int start) { stock = start; }
    public int Take(int n) { if (n > stock) return 0; stock -= n; return n; }
    public int Take() => Take(1);
    public System.Collections.IEnumerator Restock() { stock++; yield return null; }
    public int Count(System.ReadOnlySpan<int> s) => s.Length;
}
[Patchable] public class Shelf<T> { public T Put(T t) => t; }
";

    /// <summary>
    /// VelmorWeaver points the imported targets at the test's own copy of the weaver, so it can be
    /// replaced between builds. Deterministic output is what makes comparing bytes meaningful.
    /// </summary>
    string Project(string weaver) => $@"<Project Sdk=""Microsoft.NET.Sdk"">
  <PropertyGroup>
    <TargetFramework>net10.0</TargetFramework>
    <AssemblyName>Fixture</AssemblyName>
    <ImplicitUsings>enable</ImplicitUsings>
    <Deterministic>true</Deterministic>
    <VelmorWeaver>{weaver}</VelmorWeaver>
  </PropertyGroup>
  <ItemGroup>
    <Reference Include=""Velmor.Game""><HintPath>{typeof(Qz.Hotfix.PatchBridge).Assembly.Location}</HintPath></Reference>
  </ItemGroup>
  <Import Project=""{Path.Combine(RepoRoot(), "tools/patch-weave/PatchWeave.targets")}"" />
</Project>";

    /// <summary>Builds the fixture project; the build's output when it fails.</summary>
    string Build(string project)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(project),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Node reuse and the shared compiler are off so that no build server outlives the test or
        // carries state from one build to the next.
        foreach (var a in new[] { "build", project, "-c", "Release", "-nologo", "-v", "n", "-nodeReuse:false", "-p:UseSharedCompilation=false" })
            info.ArgumentList.Add(a);
        // the test host's own MSBuild settings are not the fixture's
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        using var p = Process.Start(info);
        // Both streams are drained while the build runs; waiting first could block for good once
        // the child fills a pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(240_000), "the fixture's build did not end");
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, output);
        return output;
    }

    /// <summary>A copy of the weaver whose typed calls have another prefix, as a new weaver's would.</summary>
    static void NewWeaver(string from, string to, string prefix)
    {
        using var m = ModuleDefinition.ReadModule(from, new ReaderParameters { InMemory = true });
        int changed = 0;
        // A constant is compiled into the weaver as a string literal, so changing the matching
        // ldstr operands is enough to alter the names it writes.
        foreach (var method in m.GetTypes().SelectMany(t => t.Methods).Where(x => x.HasBody))
            foreach (var i in method.Body.Instructions)
                if (i.OpCode == OpCodes.Ldstr && (string)i.Operand == Qz.Hotfix.PatchContract.HelperPrefix)
                {
                    i.Operand = prefix;
                    changed++;
                }
        // Without a changed literal both weavers would act alike, and the comparison after the
        // rebuild would prove nothing.
        Assert.True(changed > 0, "the weaver names its typed calls elsewhere");
        m.Write(to);
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    static (string[] Bridges, string[] Helpers) Woven(string dll)
    {
        using var m = ModuleDefinition.ReadModule(dll);
        // Nested types have an empty namespace in metadata, so compiler-made ones, such as the
        // class behind Restock's iterator, drop out.
        var types = m.GetTypes().Where(t => t.Namespace == "Fixture").ToList();
        return (types.SelectMany(t => t.Fields).Where(f => f.FieldType.Name == "PatchBridge").Select(f => f.DeclaringType.Name + "." + f.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray(),
            types.SelectMany(t => t.Methods).Where(x => x.Name.StartsWith("__", StringComparison.Ordinal)).Select(x => x.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void ANewWeaverRebuildsIncrementallyToTheModuleACleanBuildGives()
    {
        var source = Path.Combine(RepoRoot(), "tools/patch-weave/bin/Release/net10.0");
        Assert.True(File.Exists(Path.Combine(source, "patch-weave.dll")), "the weaver is built with the solution");
        var weaverDir = Path.Combine(dir, "weaver");
        CopyFolder(source, weaverDir);
        var weaver = Path.Combine(weaverDir, "patch-weave.dll");
        var projectDir = Path.Combine(dir, "fixture");
        Directory.CreateDirectory(projectDir);
        var project = Path.Combine(projectDir, "Fixture.csproj");
        File.WriteAllText(project, Project(weaver));
        File.WriteAllText(Path.Combine(projectDir, "Stall.cs"), Sources);
        var dll = Path.Combine(projectDir, "bin/Release/net10.0/Fixture.dll");

        var first = Build(project);
        Assert.Contains("Fixture.dll: 6 bridges in 2 classes", first);
        // the member of the explicitly patchable class that goes without is named, with why
        Assert.Contains("Stall.cs(10): VP100: 'Fixture.Stall.Count(ReadOnlySpan`1)' has no bridge: it takes or returns a span", first);
        var (bridges, helpers) = Woven(dll);
        Assert.Contains("__Call_Take_0", helpers);

        // the weaver changes its output form; the sources stay as they were
        NewWeaver(Path.Combine(source, "patch-weave.dll"), weaver, "__Relay_");
        Build(project);
        // The bytes are kept in memory because the clean build below replaces the file.
        var incremental = File.ReadAllBytes(dll);
        var (bridgesAfter, helpersAfter) = Woven(dll);
        Assert.Equal(bridges, bridgesAfter);
        // Both lists are sorted, and swapping a shared prefix keeps their order, so they can be
        // compared item by item.
        Assert.Equal(helpers.Select(h => h.Replace("__Call_", "__Relay_")), helpersAfter);

        // With obj gone as well as bin, no intermediate output is left to reuse, and the next
        // build has to compile and weave from the start.
        Directory.Delete(Path.Combine(projectDir, "obj"), true);
        Directory.Delete(Path.Combine(projectDir, "bin"), true);
        Build(project);
        Assert.Equal(File.ReadAllBytes(dll), incremental);
    }
}
