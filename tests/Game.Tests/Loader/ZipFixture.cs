using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Velmor.Game.Tests.Loader;

/// <summary>Tests that change the zip limits, the download switches or the text table run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class LoaderStateCollection
{
    public const string Name = "loader state";
}

/// <summary>Small zip archives made in memory; an entry name ending in "/" is a folder, others files. Names are stored as given.</summary>
static class ZipFixture
{
    public static byte[] Make(string password, bool aes, params (string name, string body)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false })
        {
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            foreach (var (name, body) in entries)
            {
                var entry = new ZipEntry(name) { DateTime = new DateTime(2030, 1, 1) };
                if (aes && !name.EndsWith('/')) entry.AESKeySize = 256;
                zip.PutNextEntry(entry);
                if (!name.EndsWith('/'))
                {
                    var bytes = Encoding.UTF8.GetBytes(body ?? "");
                    zip.Write(bytes, 0, bytes.Length);
                }
                zip.CloseEntry();
            }
            zip.Finish();
        }
        return memory.ToArray();
    }

    /// <summary>Renames entries in place (same length): names the writer would clean, such as rooted ones.</summary>
    public static byte[] Rename(byte[] zip, string from, string to)
    {
        var a = Encoding.ASCII.GetBytes(from);
        var b = Encoding.ASCII.GetBytes(to);
        var copy = (byte[])zip.Clone();
        for (int i = 0; i + a.Length <= copy.Length; i++)
            if (copy.AsSpan(i, a.Length).SequenceEqual(a)) b.CopyTo(copy, i);
        return copy;
    }

    public static byte[] Plain(params (string name, string body)[] entries) => Make("", false, entries);
}
