using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.LocalServer.Content;

/// <summary>
/// The master document the server hands out at login: the packaged tables (every table but tips,
/// which the client keeps from its package) plus the tutorial table that only the server has,
/// read once through the client's own table bindings, under a master version that rises each time
/// the document changes.
/// </summary>
public sealed class MasterDocument
{
    /// <summary>Folder of the server-only tables below "Json/".</summary>
    public const string ServerFolder = "Server";

    MasterDocument(MasterJSON document, string json, IReadOnlyList<string> missing)
    {
        Document = document;
        Json = json;
        Missing = missing;
        Digest = SHA256.HashData(Encoding.UTF8.GetBytes(json));
    }

    public MasterJSON Document { get; }

    /// <summary>The document as the client's binding writes it.</summary>
    public string Json { get; }

    public byte[] Digest { get; }

    /// <summary>Tables that could not be read (left null in the document).</summary>
    public IReadOnlyList<string> Missing { get; }

    /// <summary>Reads the tables from "<paramref name="contentFolder"/>/Json"; a table that is missing or broken stays null and is logged.</summary>
    public static MasterDocument Load(string contentFolder, ILogger log)
    {
        var doc = new MasterJSON();
        var missing = new List<string>();
        foreach (var field in typeof(MasterJSON).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var rowType = RowTypeOf(field.FieldType);
            if (rowType == null) continue;
            var name = MasterDataManager.GetMasterJsonName(rowType);
            var path = rowType == typeof(Velmor.Master.Tutorial)
                ? Path.Combine(contentFolder, "Json", ServerFolder, name + ".json")
                : Path.Combine(contentFolder, "Json", name + ".json");
            try
            {
                var bytes = File.ReadAllBytes(path);
                var read = typeof(MasterDocument).GetMethod(nameof(ReadTable), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(field.FieldType);
                var table = read.Invoke(null, new object[] { bytes });
                if (table == null) throw new InvalidDataException("the file holds null");
                field.SetValue(doc, table);
            }
            catch (Exception e)
            {
                var reason = (e as TargetInvocationException)?.InnerException ?? e;
                missing.Add(name);
                log.LogError("master table {Table} not served: {Reason}", name, reason.Message);
            }
        }
        return new MasterDocument(doc, JsonUtil.ToJson(doc), missing);
    }

    static T ReadTable<T>(byte[] bytes) => JsonUtil.ToObject<T>(bytes);

    static Type RowTypeOf(Type wrapper)
    {
        for (var t = wrapper; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(MasterRows<>)) return t.GetGenericArguments()[0];
        return null;
    }
}
