using System.Security.Cryptography;
using Velmor.Engine;

namespace Qz.Hotfix;

/// <summary>
/// The one entry of the patch layer for the loader: check a package file against the build's
/// patch key and install it. Safe to run on a worker thread; writes its log line and never
/// throws at its caller. A package that fails any check installs nothing, takes down what an
/// earlier package installed, and the game runs unpatched.
/// </summary>
public static class PatchInstall
{
    /// <summary>
    /// Installs the package file (as downloaded: gzip then RC4 under the default key) with its
    /// registration text ("dyconfig", may be empty). No bytes at all: releases any patch and
    /// installs none (success, nothing installed).
    /// </summary>
    public static PatchResult Install(byte[] packageFile, string registrationText, RuntimePlatform platform) =>
        Install(packageFile, registrationText, platform, PatchKey.Get());

    /// <summary>The same with a given public key (tests sign with their own).</summary>
    public static PatchResult Install(byte[] packageFile, string registrationText, RuntimePlatform platform, ECDsa publicKey)
    {
        try
        {
            if (packageFile == null || packageFile.Length == 0)
                return hotMgr.Install(new QzILRegister(registrationText), platform, null);
            var package = PatchPackage.Open(packageFile, publicKey, out var error);
            if (package == null)
            {
                hotMgr.ReleaseAll();
                var refused = new PatchResult(false, 0, "Patch refused: " + error);
                Log.Warning(refused.Message);
                return refused;
            }
            return hotMgr.Install(new QzILRegister(registrationText), platform, package);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            hotMgr.ReleaseAll();
            var failed = new PatchResult(false, 0, "Patch refused: " + e.Message);
            Log.Warning(failed.Message);
            return failed;
        }
    }

    /// <summary>Installs the package file stored at <paramref name="path"/> (an unreadable file is refused).</summary>
    public static PatchResult InstallFile(string path, string registrationText, RuntimePlatform platform)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            hotMgr.ReleaseAll();
            var r = new PatchResult(false, 0, "Patch refused: the package file does not read (" + e.Message + ")");
            Log.Warning(r.Message);
            return r;
        }
        return Install(bytes, registrationText, platform);
    }

    /// <summary>
    /// A new object of the installed package's class <paramref name="fullName"/> (such as the entry
    /// class "Hot.HotAppInitialize") bound in a <see cref="QzRefType"/>, or null when no package
    /// is installed or it has no such class.
    /// </summary>
    public static QzRefType CreateEntry(string fullName)
    {
        var t = hotMgr.appdomain?.GetType(fullName);
        if (t == null) return null;
        var r = new QzRefType();
        r.Set(t);
        return r.instance == null ? null : r;
    }
}
