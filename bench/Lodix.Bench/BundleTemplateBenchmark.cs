/*
 * Measures what a prefab costs from bundle file to live objects, and separately the instantiation
 * alone. Setup writes the prefab as JSON text, packs it with its icon into a bundle in the temp
 * folder, and loads a copy from memory as the ready template. One benchmark replaces the open
 * bundle on each call, while the other clones the loaded template. Both destroy their instance at
 * once, so objects do not pile up between calls.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Mathematics;

namespace Lodix.Bench;

/// <summary>Panel template of 500 objects in a bundle file on disk: open the bundle, load the template, instantiate it.</summary>
[MemoryDiagnoser]
public class BundleTemplateBenchmark
{
    /// <summary>
    /// One panel, 20 rows and 20 × 24 items make 501 objects.
    /// </summary>
    private const int Rows = 20;
    private const int ItemsPerRow = 24;
    private HeadlessHost _host = null!;
    private string _file = "";
    private GameObject _template = null!;
    private AssetBundle _loaded = null!;

    /// <summary>
    /// Gives the loader different kinds of field to fill: an asset, text, a colour, a number and a
    /// reference to another component.
    /// </summary>
    public sealed class Cell : Component
    {
        public Sprite? Icon;
        public string Label = "";
        public Color Tint = Color.White;
        public int Index;
        public Cell? Next;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var json = new StringBuilder("""{ "id": 1, "name": "Panel", "children": [""");
        var id = 2;
        for (var r = 0; r < Rows; r++)
        {
            json.Append(r == 0 ? "" : ",").Append($$"""{ "id": {{id++}}, "name": "Row{{r}}", "components": [ { "type": "Transform", "fields": { "_localPosition": [0, {{r * 40}}, 0] } } ], "children": [""");
            for (var i = 0; i < ItemsPerRow; i++)
            {
                var self = id++;
                // Ids are handed out in document order, so the next item in the row will be self +
                // 1, a reference to an object not yet written. Row 0 has id 2 and items 3 to 26;
                // item 26 is the last and gets no Next.
                var next = i + 1 < ItemsPerRow ? $$""", "Next": { "$ref": {{self + 1}} }""" : "";
                json.Append(i == 0 ? "" : ",").Append($$"""
                    { "id": {{self}}, "name": "Item{{i}}", "components": [
                      { "type": "Transform", "fields": { "_localPosition": [{{i * 50}}, 0, 0] } },
                      { "type": "Cell", "fields": { "Icon": { "$asset": "assets/res/bench/panel/icon.png" }, "Label": "第{{i}}项", "Tint": "#FFCC00", "Index": {{i}}{{next}} } } ] }
                    """);
            }
            json.Append("] }");
        }
        json.Append("] }");
        var writer = new BundleWriter("bench/panel");
        writer.AddAsset("assets/res/bench/panel/icon.png", AssetKind.Texture, PngEncoder.Encode(32, 32, new byte[32 * 32 * 4]));
        writer.AddAsset("assets/res/bench/panel/panel.prefab", AssetKind.Prefab, Encoding.UTF8.GetBytes(json.ToString()));
        _file = Path.Combine(Path.GetTempPath(), $"lodix-bench-{Environment.ProcessId}.bundle");
        File.WriteAllBytes(_file, writer.ToBytes());
        // Leaves a bundle open in _loaded, so the first LoadAndInstantiate has one to unload.
        _loaded = AssetBundle.LoadFromMemory(File.ReadAllBytes(_file), "bench copy");
        _template = _loaded.LoadAsset<GameObject>("panel")!;
        // Expects 1 + 20 × 25 = 501 transforms, inactive ones included, so a template that was
        // only partly read cannot yield a good-looking time.
        if (_template.GetComponentsInChildren<Transform>(true).Length != 1 + Rows * (1 + ItemsPerRow)) throw new InvalidOperationException("The template lost objects.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        File.Delete(_file);
    }

    /// <summary>Open the file, read the template (parse and build), instantiate it, then drop everything.</summary>
    [Benchmark]
    public GameObject LoadAndInstantiate()
    {
        // Unloads the bundle of the previous call with its assets, so each call pays for one
        // unload and one load.
        _loaded.Unload(true);
        _loaded = AssetBundle.LoadFromFile(_file);
        var instance = EngineObject.Instantiate(_loaded.LoadAsset<GameObject>("panel")!);
        EngineObject.DestroyImmediate(instance);
        return instance;
    }

    /// <summary>Instantiate an already loaded template.</summary>
    [Benchmark]
    public GameObject Instantiate()
    {
        var instance = EngineObject.Instantiate(_template);
        EngineObject.DestroyImmediate(instance);
        return instance;
    }
}
