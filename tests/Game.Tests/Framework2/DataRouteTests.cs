/*
 * Covers the routes that turn a text or JSON address into a value: the named object sets, the
 * registered functions and the resource loader. DataAssembly resolves the text form and
 * JsonAssembly the JSON form, both against schemes registered by the Initialize calls in the
 * static constructor. Data and function routes return their value at once, while resource routes
 * return a Request that completes later as frames run. TryGet tells whether a route was found, so
 * a true result can still carry null.
 */
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Game.Tests.Framework2;

/// <summary>The object dictionary and the route registries are process-wide: these run alone.</summary>
[Collection(SettingsStoreCollection.Name)]
public class DataRouteTests
{
    /// <summary>
    /// Runs once before the first test of the class, so every test finds the schemes registered.
    /// </summary>
    static DataRouteTests()
    {
        TypeCollection.Initialize();
        DataManager.Initialize();
        GlobalFunc.Initialize();
        ObjectResource.Initialize();
    }

    [Fact]
    public void ObjectDictionaryRoutes()
    {
        // Drops whatever another test left in the default set, so the first lookup really meets a
        // missing set.
        DataManager.UnitSet("default");
        // the route exists even while the set does not
        Assert.True(DataAssembly.TryGet("DataManager:default:k", out var none));
        Assert.Null(none);

        DataManager.Set("k", 5);
        Assert.True(DataAssembly.TryGet("DataManager:default:k", out var v));
        Assert.Equal(5, v);
        // The JSON address names no set and falls back to the default one.
        Assert.True(JsonAssembly.TryGet("{\"scheme\":\"DataManager\",\"key\":\"k\"}", out var j));
        Assert.Equal(5, j);
        // The typed read converts the stored int 5 to the text "5".
        Assert.Equal("5", DataManager.Get<string>("k", null));
        // An empty set name in a read means the default set, which is why the value written to the
        // set named "" below cannot be read back this way.
        Assert.Equal(5, DataManager.Get("k", ""));

        // an explicitly empty set name is a set of its own that reads never reach
        DataManager.Set("e", 1, "");
        Assert.NotNull(DataManager.GetSet(""));
        Assert.Null(DataManager.Get("e", ""));

        var set = DataManager.GetSet("default");
        // Initialising an existing set keeps the same instance and therefore its contents.
        DataManager.InitSet("default");
        Assert.Same(set, DataManager.GetSet("default"));
        // Removing a set that does not exist must pass quietly; after the default set goes too, a
        // read gives null instead of throwing.
        DataManager.UnitSet("never-made");
        DataManager.UnitSet("default");
        Assert.Null(DataManager.Get("k"));
    }

    [Fact]
    public void UnknownRoutesAndSchemesAreFalse()
    {
        Assert.False(DataAssembly.TryGet("NoSuchRoute:x", out _));
        Assert.False(DataAssembly.TryGet("", out _));
        // JSON without a scheme, with an empty one, or that is not an object gives false, and
        // malformed text does so without throwing.
        Assert.False(JsonAssembly.TryGet("{\"key\":\"k\"}", out _));
        Assert.False(JsonAssembly.TryGet("{\"scheme\":\"\"}", out _));
        Assert.False(JsonAssembly.TryGet("not json", out _));
        Assert.False(JsonAssembly.TryGet("5", out _));
    }

    [Fact]
    public void JsonRouteArraysResolveEveryElement()
    {
        int calls = 0;
        GlobalFunc.Regist("one", () => { calls++; return 1; });
        GlobalFunc.Regist("two", () => "2");
        Assert.True(JsonAssembly.TryGet("[{\"scheme\":\"GlobalFunc\",\"method\":\"one\"},{\"scheme\":\"GlobalFunc\",\"method\":\"two\"}]", out var both));
        // Results keep the order of the array elements and their own types, here an int and a
        // string.
        Assert.Equal(new object[] { 1, "2" }, (object[])both);
        // the second fails, the first was still resolved
        Assert.False(JsonAssembly.TryGet("[{\"scheme\":\"GlobalFunc\",\"method\":\"one\"},{\"scheme\":\"Nope\"}]", out _));
        // One call came from each array: a failing element makes the whole lookup false but does
        // not undo the calls made before it.
        Assert.Equal(2, calls);

        // The scheme is known, so the lookup succeeds even though no such function is registered;
        // the missing function shows only as null.
        Assert.True(DataAssembly.TryGet("GlobalFunc:absent", out var absent));
        Assert.Null(absent);
        Assert.Equal("2", GlobalFunc.ExcuteT<string>("two"));
        // A missing function gives the default of the requested type, so 0 here cannot be told
        // apart from a function that returned 0.
        Assert.Equal(0, GlobalFunc.ExcuteT<int>("absent"));
        // The result is cast, not converted, so the string "2" does not become an int as a stored
        // value would in DataManager.
        Assert.Throws<InvalidCastException>(() => GlobalFunc.ExcuteT<int>("two"));
    }

    [Fact]
    public void ARequestCallsBackOnceWhetherAttachedBeforeOrAfter()
    {
        var early = new ObjectResource.Request();
        var seen = new List<object>();
        // A callback attached before the result waits for SetResult; one attached afterwards, as
        // below, runs at once, even when the result is null.
        early.SetComplete(seen.Add);
        Assert.Empty(seen);
        early.SetResult("r");
        Assert.Equal(new object[] { "r" }, seen);

        var late = new ObjectResource.Request();
        late.SetResult(null);
        late.SetComplete(seen.Add);
        Assert.Equal(new object[] { "r", null }, seen);
    }

    [Fact]
    public void ResourceRoutesCompleteOnTheMainThread()
    {
        using var driver = HeadlessDriver.Start();
        // The GUID gives each run its own content folder, so files from earlier runs cannot be
        // found by mistake.
        var content = Path.Combine(Path.GetTempPath(), "velmor-routes", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Text"));
        File.WriteAllText(Path.Combine(content, "Text", "hello.txt"), "hi");
        File.WriteAllBytes(Path.Combine(content, "Text", "pic.png"), new Texture2D(2, 1).EncodeToPNG());
        driver.ContentFolder = content;
        Templates.Register("Routes/Thing", root => root.AddComponent<Marker>());

        // The text form carries the type with its assembly and then the path without extension, so
        // Text/hello finds hello.txt.
        Assert.True(DataAssembly.TryGet("Resources:Velmor.Engine.TextAsset,Velmor.Engine:Text/hello", out var text));
        Assert.True(JsonAssembly.TryGet("{\"scheme\":\"ResourcesPrefab\",\"path\":\"Routes/Thing\"}", out var prefab));
        // The picture exists on disk but no template is registered under that path, so this
        // request must complete with null.
        Assert.True(DataAssembly.TryGet("ResourcesPrefab:Text/pic", out var notTemplate));
        Assert.True(DataAssembly.TryGet("Resources:Velmor.Engine.TextAsset,Velmor.Engine:Text/absent", out var absent));
        var results = new Dictionary<string, object>();
        ((ObjectResource.Request)text).SetComplete(r => results["text"] = r);
        ((ObjectResource.Request)prefab).SetComplete(r => results["prefab"] = r);
        ((ObjectResource.Request)notTemplate).SetComplete(r => results["notTemplate"] = r);
        ((ObjectResource.Request)absent).SetComplete(r => results["absent"] = r);

        // Loading needs both real time and frames. The loop ends when the four callbacks have
        // reported, nulls included, or after twenty seconds, when the missing keys make the checks
        // below fail.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (results.Count < 4 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            driver.Step(0.02f);
        }
        Assert.Equal("hi", Assert.IsType<TextAsset>(results["text"]).text);
        var made = Assert.IsType<OndraObject>(results["prefab"]);
        // The new object is named after the last part of the template path.
        Assert.Equal("Thing", made.name);
        Assert.NotNull(made.GetComponent<Marker>());
        Assert.Null(results["notTemplate"]);
        Assert.Null(results["absent"]);
    }

    /// <summary>
    /// Added only by the registered template, so finding it on the result proves that the template
    /// built the object.
    /// </summary>
    public class Marker : OndraBehaviour { }
}
