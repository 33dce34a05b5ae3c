using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Platform;
using Lodix.Engine.UI;
using Lodix.Publisher;
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Bench;

/// <summary>
/// CreatePanel of a 300-object panel whose bundle (and its atlas dependency) is not loaded yet, from the call
/// to the script callback: dependency file, atlas, panel bundle, template, instantiation. Bundles are
/// published by the publisher and read from file:// addresses; frames are stepped as fast as they go.
/// </summary>
[MemoryDiagnoser]
public class PanelBenchmark
{
    private const int Objects = 300;
    private string _root = "";
    private HeadlessHost _host = null!;
    private ResourceManager _res = null!;
    private PanelManager _panels = null!;
    private LuaState _lua = null!;
    private readonly List<int> _frames = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("lodix-bench-panel-").FullName;
        var content = Path.Combine(_root, "content");
        Write(content, "bench/atlas/bundle.json", "{}");
        File.WriteAllBytes(Path.Combine(content, "bench/atlas/icon.png"), PngEncoder.Encode(32, 32, new byte[32 * 32 * 4]));
        Write(content, "ui/benchpanel/bundle.json", "{}");
        Write(content, "ui/benchpanel/BenchPanel.prefab", Template());
        var data = Path.Combine(_root, "persistent");
        // The publisher runs an engine of its own: publish before ours starts.
        var published = Path.Combine(_root, "published");
        ContentPublisher.Publish(content, published);

        _host = new HeadlessHost(30, new AppEnvironment { PersistentDataPath = data, DataPath = Path.Combine(_root, "install"), Platform = RuntimePlatform.LinuxPlayer });
        foreach (var file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Util.DataPath, "res", Path.GetRelativePath(published, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(Util.DataPath + "lua");
        File.WriteAllText(Util.DataPath + "files.txt", "");
        AppFacade.Instance.Clear();
        var main = new GameObject("Main");
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua, main).lua!;
        _res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource, main);
        _res.Initialize(false);
        _panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel, main);
        new GameObject("Canvas") { Tag = Tags.Canvas }.AddComponent<RectTransform>();
        _lua.DoString("shown = 0 function onShown(panel) shown = shown + 1 end");
    }

    private static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // 1 root + 13 rows × 22 items + 13 row objects = 300 objects, every item an image of the atlas.
    private static string Template()
    {
        var json = new StringBuilder("""{ "name": "BenchPanel", "components": [ { "type": "Lodix.Engine.UI.RectTransform" } ], "children": [""");
        var count = 1;
        for (var r = 0; count < Objects; r++)
        {
            json.Append(r == 0 ? "" : ",").Append($$"""{ "name": "Row{{r}}", "components": [ { "type": "Lodix.Engine.UI.RectTransform" } ], "children": [""");
            count++;
            for (var i = 0; i < 22 && count < Objects; i++, count++)
                json.Append(i == 0 ? "" : ",").Append($$"""
                    { "name": "Item{{i}}", "components": [ { "type": "Lodix.Engine.UI.RectTransform" },
                      { "type": "Lodix.Engine.UI.Image", "fields": { "_sprite": { "$asset": "assets/res/bench/atlas/icon.png", "bundle": "bench/atlas" } } } ] }
                    """);
            json.Append("] }");
        }
        return json.Append("] }").ToString();
    }

    [IterationSetup]
    public void Reset()
    {
        _panels.ClearPanel();
        _res.ClearAll();
        _host.Step();
    }

    /// <summary>From CreatePanel to the callback, frames stepped back to back; returns the frames it took.</summary>
    [Benchmark]
    public int CreatePanelFromUnloadedBundle() => Run(TimeSpan.Zero);

    // frame = 0: as fast as frames go (the milliseconds); else frames paced like the game's 30 per second (the frame count).
    private int Run(TimeSpan frame)
    {
        var before = (long)_lua.GetGlobal("shown")!;
        _panels.CreatePanel("ui/benchpanel", false, _lua.GetFunction("onShown"));
        var frames = 0;
        var watch = Stopwatch.StartNew();
        while ((long)_lua.GetGlobal("shown")! == before)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the panel never arrived");
            _host.Step();
            frames++;
            if (frame > TimeSpan.Zero) Thread.Sleep(frame);
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        for (var i = 0; i < 5; i++)
        {
            Reset();
            _frames.Add(Run(TimeSpan.FromSeconds(1.0 / 30)));
        }
        Console.WriteLine($"// CreatePanel frames to the callback at 30 frames/s: {string.Join(", ", _frames)}");
        var panel = _panels.panelPool.Values.FirstOrDefault();
        if (panel != null && panel.GetComponentsInChildren<Transform>(true).Length != Objects) throw new InvalidOperationException("The panel lost objects.");
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        AppFacade.Instance.Clear();
        _host.Dispose();
        Directory.Delete(_root, true);
    }
}
