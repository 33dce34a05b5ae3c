/*
 * Exercises the resource manager's bundle handling: where bundles are read from, how requests are
 * merged, how reference counts move with dependencies, and what a failed load or a clear leaves
 * behind. Loads are asynchronous, so a test requests a bundle, calls Settle to run them to their
 * end, and only then looks at the callback's result, the manager's dictionaries or the log. The
 * recurring example is ui/hall, which depends on common/atlas, with ui/shop as a second dependent
 * and ui/plain as a bundle that can load without dependencies. The second class repeats a load
 * over HTTP, from a small listener that serves the same fixture directory.
 */
using System.Net;
using System.Net.Sockets;
using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Engine.Logging;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

public sealed class ResourceManagerTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ResourceManager Res => _f.Res;
    private Lodix.Scripting.LuaState Lua => _f.Lua.lua!;

    /// <summary>
    /// Indexes the dictionary directly, so it throws for a bundle that is not loaded. Keys are
    /// lower case, whatever case the load was asked for in.
    /// </summary>
    private int Count(string name) => Res.m_LoadedAssetBundles[name].m_ReferencedCount;

    private bool Errors(string text) => _f.Shell.Log.Any(l => l.Type == LogType.Error && l.Message.Contains(text));

    private void Settle() => _f.Settle();

    [Fact]
    public void Finds_bundles_in_the_unpacked_data_directory_as_file_addresses()
    {
        Assert.True(Res.isUnpack);
        Assert.Equal("file://" + Util.DataPath + "res/", Res.m_BaseDownloadingURL);
    }

    [Fact]
    public void Without_a_complete_unpack_bundles_come_from_the_packaged_resources()
    {
        // Without files.txt the manager no longer takes the data directory as fully unpacked.
        File.Delete(Util.DataPath + "files.txt");
        var packaged = Util.AppContentPath() + "res/";
        // The bundles are moved, not copied, so a load that still looked in the old directory
        // would fail.
        foreach (var file in Directory.EnumerateFiles(_f.ResDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(packaged, Path.GetRelativePath(_f.ResDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(file, target);
        }

        // The location was already chosen before the file was deleted, so it has to be worked out
        // again.
        Res.GetResourcePath();
        EngineObject?[]? got = null;
        Res.LoadPrefab("ui/hall", r => got = r);
        Settle();

        Assert.False(Res.isUnpack);
        Assert.Equal(packaged, Res.m_BaseDownloadingURL);
        Assert.Equal("HallPanel", Assert.Single(got!)!.Name);
        Assert.Equal(1, Count("common/atlas"));
    }

    [Fact]
    public void Two_loads_of_one_name_while_pending_call_only_the_first_script_function()
    {
        // Both names mean the same bundle because case is ignored. The values in the third
        // argument are passed to the function ahead of the loaded object, so a is "first", b is 7
        // and panel comes last.
        Lua.DoString("""
            calls = {}
            res = LuaHelper.GetResManager()
            res:LoadPrefab("UI/Hall", function(a, b, panel) calls[#calls + 1] = { a, b, panel.Name } end, { "first", 7 })
            res:LoadPrefab("ui/hall", function() calls[#calls + 1] = { "second" } end, {})
            """);
        Settle();

        Assert.Equal(1L, Lua.DoString("return #calls")[0]);
        Assert.Equal(["first", 7L, "HallPanel"], Lua.DoString("return calls[1][1], calls[1][2], calls[1][3]"));
        // The two requests were merged into one load, so each bundle is counted once.
        Assert.Equal((1, 1), (Count("ui/hall"), Count("common/atlas")));
        Assert.Empty(Res.m_LoadRequests);
    }

    [Fact]
    public void Dependency_counts_rise_with_each_dependent_and_fall_without_unloading_the_dependency()
    {
        EngineObject?[]? hall = null;
        Res.LoadPrefab("ui/hall", r => hall = r);
        Settle();
        Assert.Equal(["common/atlas"], Res.GetAllDependencies("ui/hall")!);
        Assert.Equal((1, 1), (Count("ui/hall"), Count("common/atlas")));
        var sprite = Assert.IsType<GameObject>(Assert.Single(hall!)).GetComponent<Lodix.Engine.UI.Image>()!.Sprite;
        Assert.NotNull(sprite);

        Res.LoadPrefab("ui/shop", (Action<EngineObject?[]>)(_ => { }));
        Settle();
        // The second dependent raises the atlas from 1 to 2, though the atlas itself was loaded
        // only once.
        Assert.Equal((1, 2), (Count("ui/shop"), Count("common/atlas")));

        Res.LoadPrefab("ui/hall", (Action<EngineObject?[]>)(_ => { }));
        Settle();
        // Asking again for a loaded bundle raises that bundle's own count but not its
        // dependency's: the atlas stays at 2, one for hall and one for shop.
        Assert.Equal((2, 2), (Count("ui/hall"), Count("common/atlas")));

        Res.UnloadAssetBundle("ui/shop", true);
        Assert.False(Res.m_LoadedAssetBundles.ContainsKey("ui/shop"));
        Assert.Null(AssetBundle.FindLoaded("ui/shop"));
        Assert.Equal(1, Count("common/atlas"));

        // One thorough unload removes hall although its count stood at 2. The atlas drops from 1
        // to 0 and still stays in memory, which is the one bundle the log line below reports.
        Res.UnloadAssetBundle("ui/hall", true);
        Assert.Equal(0, Count("common/atlas"));
        Assert.NotNull(Res.GetLoadedAssetBundle("common/atlas"));
        Assert.Contains(_f.Shell.Log, l => l.Message.EndsWith("3 assetbundle(s) in memory before unloading ui/shop"));
        Assert.Contains(_f.Shell.Log, l => l.Message.EndsWith("1 assetbundle(s) in memory after unloading ui/hall"));
    }

    [Fact]
    public void A_release_that_is_not_thorough_leaves_the_bundle_loaded_and_usable()
    {
        Res.LoadPrefab("ui/hall", (Action<EngineObject?[]>)(_ => { }));
        Settle();

        Res.UnloadAssetBundle("ui/hall", false);
        Res.UnloadAssetBundle("ui/hall", false);

        // Hall falls from 1 through 0 to -1, as the count has no floor at zero, while the atlas
        // goes from 1 to 0 only once over the two releases.
        Assert.Equal((-1, 0), (Count("ui/hall"), Count("common/atlas")));
        Assert.NotNull(Res.GetLoadedAssetBundle("ui/hall"));
        Assert.IsType<GameObject>(Res.GetObject("ui/hall", "hallpanel"));
    }

    [Fact]
    public void Objects_are_found_by_the_file_name_before_its_first_dot_ignoring_case_and_cached()
    {
        Res.LoadAssetBundle("common/atlas", null);
        Settle();

        var icon = Assert.IsType<Sprite>(Res.GetSprite("common/atlas", "Icon"));
        Assert.Same(icon, Res.GetObject("common/atlas", "ICON"));
        // The cache is keyed by bundle and then by lower-case object name, which is why "Icon" and
        // "ICON" give the same instance.
        Assert.Same(icon, Res.m_cacheObject["common/atlas"]["icon"]);
        // The name exists but belongs to a sprite, so asking for it as a material gives null.
        Assert.Null(Res.GetMaterial("common/atlas", "Icon"));

        // Objects are listed under the part before the first dot, here "icon", so a name with its
        // extension finds nothing.
        Assert.Null(Res.LoadObject("common/atlas", "icon.png"));
        Assert.True(Errors("common/atlas没有:icon.png"));
        Assert.Null(Res.LoadObject("ui/none", "x"));
        Assert.True(Errors("未加载ui/none"));

        // The prefix "common" matches common/atlas, and the objects cached for that bundle go with
        // it even though the release is not thorough.
        Res.UnloadAssetBundleWithPrefix("common", false);
        Assert.Empty(Res.m_cacheObject);
    }

    [Fact]
    public void A_bundle_whose_dependency_is_missing_is_not_given_out()
    {
        Res.LoadAssetBundle("common/atlas", null);
        Res.LoadAssetBundle("ui/hall", null);
        Settle();
        Res.UnloadAssetBundle("common/atlas", true);

        // Hall is still in the dictionary, but GetLoadedAssetBundle also wants its dependencies
        // loaded and gives null without the atlas.
        Assert.True(Res.m_LoadedAssetBundles.ContainsKey("ui/hall"));
        Assert.Null(Res.GetLoadedAssetBundle("ui/hall"));
    }

    [Fact]
    public void A_failed_dependency_drops_the_load_without_a_callback_and_a_later_request_loads_it()
    {
        var atlas = Path.Combine(_f.ResDir, "common", "atlas");
        var kept = File.ReadAllBytes(atlas);
        // Forty bytes leave the file in place but cut short, so it is found and then fails to
        // load.
        File.WriteAllBytes(atlas, kept[..40]);
        var calls = 0;

        Res.LoadPrefab("ui/hall", _ => calls++);
        Settle();
        Assert.Equal(0, calls);
        Assert.True(Errors("OnLoadAsset--->>>ui/hall"));
        // The failed request must leave this list, or the next request for the name would be
        // merged into a load that never ends.
        Assert.Empty(Res.m_LoadRequests);

        File.WriteAllBytes(atlas, kept);
        Res.LoadPrefab("ui/hall", _ => calls++);
        Settle();
        Assert.Equal(1, calls);
        Assert.Equal((1, 1), (Count("ui/hall"), Count("common/atlas")));
    }

    [Fact]
    public void A_missing_bundle_is_logged_and_dropped_and_a_missing_dependency_file_means_no_dependencies()
    {
        File.Delete(Path.Combine(_f.ResDir, "ui", "plain.dep"));
        var calls = 0;
        Res.LoadPrefab("ui/nothing", _ => calls++);
        Res.LoadPrefab("ui/plain", _ => calls++);
        Settle();

        // Only ui/plain calls back. Its missing .dep file counts as an empty dependency list,
        // whereas the missing bundle ui/nothing drops its request.
        Assert.Equal(1, calls);
        Assert.True(Errors("OnLoadAsset--->>>ui/nothing"));
        Assert.Equal([], Res.GetAllDependencies("ui/plain")!);
        Assert.Equal([], Res.GetAllDependencies("ui/nothing")!);
        Assert.Empty(Res.m_LoadRequests);
    }

    [Fact]
    public void Clearing_unloads_every_bundle_but_keeps_objects_already_taken_out()
    {
        GameObject? panel = null;
        Res.LoadPrefab("ui/plain", r => panel = (GameObject?)r[0]);
        Settle();
        Res.ClearAll();

        Assert.Empty(Res.m_LoadedAssetBundles);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(EngineObject.IsAlive(panel));
    }

    /// <summary>A restart clears while bundles are still being read; what lands afterwards must not stay loaded.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    [InlineData(6, true)]
    public void Clearing_while_loads_are_on_their_way_leaves_no_bundle_behind_and_the_next_load_works(int framesBefore, bool stopLoads)
    {
        Res.LoadPrefab("ui/hall", _ => { });
        // The number of frames decides how far the load has come when the clear hits it; with 0
        // the clear comes before any frame has run.
        _f.Shell.Host.Step(framesBefore);
        Res.ClearAll();
        // A restart also destroys the manager's object, which ends its stepped tasks.
        if (stopLoads) Res.StopAllCoroutines();
        // Waits for loads the clear has disowned as well as for running tasks, since either could
        // still bring in a bundle after the clear.
        _f.Settle(() => Res.m_DisownedLoads == 0 && _f.Shell.Host.Runtime.Counts.Tasks == 0);

        // A load that went on after the clear keeps what it loaded in the manager's books; nothing is loaded outside them.
        var tracked = Res.m_LoadedAssetBundles.Values.Select(i => i.m_AssetBundle).ToList();
        Assert.All(AssetBundle.GetAllLoadedAssetBundles(), b => Assert.Contains(b, tracked));
        if (stopLoads) Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        EngineObject?[]? got = null;
        Res.LoadPrefab("ui/hall", r => got = r);
        Settle();
        Assert.Equal("HallPanel", Assert.Single(got!)!.Name);
        // A bundle left behind by the first load would make the second one fail with this message.
        Assert.False(Errors("already loaded"));
    }
}

/// <summary>Bundles served over HTTP from a loopback server.</summary>
public sealed class ResourceManagerHttpTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly HttpListener _listener = new();
    private readonly string _base;

    public ResourceManagerHttpTests()
    {
        // Binding to port 0 lets the system pick a free port. The probe is disposed before the
        // HTTP listener takes that port over.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            _base = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
        }
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        // Closing the listener makes the pending GetContextAsync throw, which ends ServeAsync
        // before the fixture goes.
        _listener.Close();
        _f.Dispose();
    }

    // Serves the published bundles by path; 404 for anything else.
    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // The leading slash has to go: Path.Combine drops its first argument when the second
            // is rooted, and ResDir would be lost.
            var file = Path.Combine(_f.ResDir, ctx.Request.Url!.AbsolutePath.TrimStart('/'));
            try
            {
                if (File.Exists(file)) await ctx.Response.OutputStream.WriteAsync(await File.ReadAllBytesAsync(file));
                else ctx.Response.StatusCode = 404;
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    [Fact]
    public void Dependencies_are_read_and_loaded_from_an_http_location()
    {
        _f.Res.m_BaseDownloadingURL = _base;
        // The server now answers 404 for this file, the HTTP counterpart of a missing .dep file on
        // disk.
        File.Delete(Path.Combine(_f.ResDir, "ui", "plain.dep"));
        var got = new List<string>();
        _f.Res.LoadPrefab("ui/hall", r => got.Add(r[0]!.Name));
        _f.Res.LoadPrefab("ui/plain", r => got.Add(r[0]!.Name));
        _f.Settle();

        // Sorted because the two loads may finish in either order.
        Assert.Equal(["HallPanel", "PlainPanel"], got.Order());
        Assert.Equal(1, _f.Res.m_LoadedAssetBundles["common/atlas"].m_ReferencedCount);
        Assert.Equal([], _f.Res.GetAllDependencies("ui/plain")!);
    }
}
