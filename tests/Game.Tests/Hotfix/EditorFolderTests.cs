using Qz.Hotfix;
using Qz.Loader;
using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Framework3;
using Velmor.PatchPack;
using Velmor.Platform;
using Velmor.Testing;

namespace Velmor.Game.Tests.Hotfix;

/// <summary>A development build loads an unpackaged module from a folder the patch tool wrote, through the same checks as a package.</summary>
[Collection(PatchCollection.Name)]
public sealed class EditorFolderTests : IDisposable
{
    readonly HeadlessDriver driver = HeadlessDriver.Start();
    readonly KeyValuePair<string, string>[] saved = Settings.dic.ToArray();
    readonly IHotUpdateInstaller installer = HotUpdateInstall.Current;
    readonly string name = "devpatch-" + Guid.NewGuid().ToString("N");

    string Folder => Path.Combine(PathOndra.cached_straming, "..", "Data", name);

    public void Dispose()
    {
        hotMgr.ReleaseAll();
        HotUpdateInstall.Current = installer;
        Settings.Clear();
        foreach (var pair in saved) Settings.Set(pair.Key, pair.Value);
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        driver.Dispose();
    }

    const string Source = @"namespace Hot { public static class Dev {
        [PatchEntry(""Kestrin.Game.QzHookHotEvent"", ""__Hotfix_GetStep"")] public static QzHookStep S(QzHookHotEvent e) => QzHookStep.Start; } }";

    [Theory]
    [InlineData(true, true, true)]     // a development build with the setting: the folder's module is installed
    [InlineData(false, true, false)]   // a player's build never reads the folder
    [InlineData(true, false, false)]   // a map signed by another key is refused like a package
    public void TheFolderReaderInstallsTheToolsFolderOnlyInADevelopmentBuildAndOnlyWhenSigned(bool development, bool signedByTrusted, bool installed)
    {
        var trusted = Patches.NewKey();
        Assert.True(PatchPacker.PackFolder(new[] { Patches.Usings + Source }, signedByTrusted ? trusted : Patches.NewKey(), Folder, out var errors), string.Join("\n", errors));
        Assert.True(File.Exists(Path.Combine(Folder, "DyncDll.dll")) && File.Exists(Path.Combine(Folder, "qzrf")));
        HostInfo.isEditor = development;
        Settings.Set("dydata_editor", name);
        HotUpdateInstall.Current = new KeyedLayer(Patches.PublicOf(trusted));

        Frames.Run(driver, Qz.Loader.Hotfix.Init(null, ""));

        // a map refused by its signature never reaches the install, so the last install's outcome may be
        // an earlier test's: what the hook answers tells whether the module went in
        if (installed) Assert.Equal(1, hotMgr.LastResult.Installed);
        Assert.Equal(installed ? Qz.Hook.QzHookStep.Start : Qz.Hook.QzHookStep.All, new Kestrin.Game.QzHookHotEvent().GetStep());
    }
}
