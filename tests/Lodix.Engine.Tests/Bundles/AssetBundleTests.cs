/*
 * Exercises asset bundles from writing to loading: bundles are built in code, mostly saved to a
 * temporary folder, loaded through AssetBundle, and checked by the assets, scenes, errors or
 * asynchronous requests that come out. A headless host supplies the running engine, its scene
 * registry and the frame steps that coroutines and requests need. Loaded bundles are kept in a
 * list shared by the whole engine and keyed by the name inside the bundle, so the checks for an
 * empty list hold only when no earlier test has left one loaded. The private helpers at the end
 * make the special archives: a shader bundle, a damaged copy and hand-made zips.
 */
using System.Collections;
using System.IO.Compression;
using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Serialization;
using Lodix.Engine.Tests.Serialization;

namespace Lodix.Engine.Tests.Bundles;

/// <summary>
/// xUnit creates a new instance for each test, so every test case gets its own host and its own
/// folder, and Dispose runs after it.
/// </summary>
public sealed class AssetBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TestBundles _files = new();

    public void Dispose()
    {
        // The host goes first, so the engine is shut down before the folder its bundles were read
        // from is deleted.
        _host.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Covers lookup by full path and by bare file name, always together with the requested type.
    /// The atlas bundle gets three more kinds of asset here, so one bundle holds a picture, a
    /// sound, raw bytes, a material and a shader list.
    /// </summary>
    [Fact]
    public void Lists_and_loads_assets_by_path_or_name_and_type()
    {
        var w = TestBundles.Atlas();
        w.AddAsset("assets/res/ui/atlas/proto.pb", AssetKind.Text, [0, 1, 2, 0]);
        // The zero bytes show that content is kept as bytes, neither cut at a zero nor decoded as
        // text.
        w.AddAsset("assets/res/ui/atlas/gray.mat", AssetKind.Material, TestBundles.Utf8("""
            { "shader": "UI/DefaultGray", "colors": { "_Color": "#80808080" }, "textures": { "_MainTex": { "$asset": "assets/res/ui/atlas/buttons.png" } } }
            """));
        w.AddAsset("assets/res/ui/atlas/warm.shadervariants", AssetKind.ShaderVariants, TestBundles.Utf8("""{ "shaders": ["UI/Default", "Custom/Glow"] }"""));
        var bundle = AssetBundle.LoadFromFile(_files.Save(w));

        Assert.Equal("res/ui/atlas", bundle.Name);
        // Names come back in the order they were added to the writer, with the atlas's own two
        // assets first.
        Assert.Equal(["assets/res/ui/atlas/buttons.png", "assets/res/ui/atlas/click.wav", "assets/res/ui/atlas/proto.pb", "assets/res/ui/atlas/gray.mat", "assets/res/ui/atlas/warm.shadervariants"],
            bundle.GetAllAssetNames());
        // The path is stored in lower case and asked for in mixed case, so lookup by path must
        // ignore case.
        var texture = bundle.LoadAsset<Texture2D>("Assets/Res/UI/Atlas/Buttons.png")!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        var sprites = bundle.LoadAllAssets<Sprite>();
        Assert.Equal(["btn_ok", "btn_cancel"], sprites.Select(s => s.Name));
        // Sprites point at the very texture object that was loaded before them; a second decode of
        // the picture would fail this.
        Assert.Same(texture, sprites[1].Texture);
        Assert.Equal(new System.Numerics.Vector4(4, 4, 4, 4), sprites[0].Border);
        // "buttons" is the file name without folder and extension. One picture holds two sprites,
        // and a plain load by type gives the first, btn_ok.
        Assert.Same(sprites[0], bundle.LoadAsset<Sprite>("buttons"));
        // The name exists but holds no sound, and a mismatch of type gives null instead of an
        // exception.
        Assert.Null(bundle.LoadAsset<AudioClip>("buttons"));
        // The sound is 0.1 seconds at 8000 samples a second, hence 800.
        Assert.Equal(800, bundle.LoadAsset<AudioClip>("click")!.SampleCount);
        Assert.Equal([0, 1, 2, 0], bundle.LoadAsset<TextAsset>("proto")!.Bytes);
        var material = bundle.LoadAsset<Material>("gray")!;
        Assert.Equal(ShaderRegistry.UiDefaultGray, material.Shader.Name);
        // The material names its texture by path without a bundle, and that resolves to the object
        // already loaded from this same bundle.
        Assert.Same(texture, material.MainTex);
        Assert.Equal(["UI/Default", "Custom/Glow"], bundle.LoadAsset<ShaderVariantCollection>("warm")!.Shaders.Select(s => s.Name));
        Assert.Null(bundle.LoadAsset<Texture2D>("missing"));
    }

    /// <summary>
    /// Writes a live tree as a template, loads it back from a bundle and compares the JSON of both.
    /// The atlas stays loaded throughout because the panel's sprites are saved as references to it.
    /// </summary>
    [Fact]
    public void Panel_template_round_trips_through_a_bundle_into_an_equal_tree()
    {
        var atlas = AssetBundle.LoadFromFile(_files.Save(TestBundles.Atlas()));
        var sprites = atlas.LoadAllAssets<Sprite>();
        var original = SampleTrees.Panel(sprites[0], sprites[1]);
        var w = new BundleWriter("res/ui/panel");
        w.AddAsset("assets/res/ui/panel/panel.prefab", AssetKind.Prefab, TestBundles.Utf8(ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(original))));
        // Taken before the template is loaded, so the comparison rests on the original's state
        // alone.
        var expected = ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(original));

        var bundle = AssetBundle.LoadFromFile(_files.Save(w));
        var template = bundle.LoadAsset<GameObject>("panel")!;
        var copy = EngineObject.Instantiate(template);
        // Instantiate appends "(Clone)" to the name, which would otherwise be the one difference
        // in the JSON.
        copy.Name = original.Name;

        Assert.Equal(expected, ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(copy)));
        Assert.Same(sprites[1], copy.GetComponent<SampleList>()!.Items[1].Picture);
        Assert.Equal(1, copy.GetComponent<SampleList>()!.Items[0].AwakeCalls);
        // The template itself belongs to no scene: it is neither found nor woken.
        Assert.Equal(0, template.GetComponent<SampleList>()!.Items[0].AwakeCalls);
        // Destroyed at once, not at the end of a frame, so that the name lookup below can meet
        // only the copy or, wrongly, the template.
        EngineObject.DestroyImmediate(original);
        Assert.Same(copy, GameObject.Find("Panel"));
    }

    /// <summary>
    /// Both load orders must give the same result, so opening the panel's file may not demand that
    /// the atlas is there. The reference is needed only when the prefab itself is loaded, after
    /// both files are open.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dependent_bundle_works_whether_its_dependency_is_loaded_first_or_last(bool dependencyFirst)
    {
        var deps = AssetBundle.LoadFromFile(_files.Save(TestBundles.Dependencies("res/ui/panel", "res/ui/atlas")));
        var manifest = deps.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetPath)!;
        Assert.Equal("res/ui/panel.dep", deps.Name);
        Assert.Equal(["res/ui/atlas"], manifest.GetAllDependencies("res/ui/panel"));
        // A bundle the manifest does not know gives an empty list, not null or an exception.
        Assert.Empty(manifest.GetAllDependencies("res/other"));
        deps.Unload(true);

        var atlasFile = _files.Save(TestBundles.Atlas());
        var panelFile = _files.Save(TestBundles.Panel());
        AssetBundle atlas, panel;
        if (dependencyFirst)
        {
            atlas = AssetBundle.LoadFromFile(atlasFile);
            panel = AssetBundle.LoadFromFile(panelFile);
        }
        else
        {
            panel = AssetBundle.LoadFromFile(panelFile);
            atlas = AssetBundle.LoadFromFile(atlasFile);
        }

        var widget = EngineObject.Instantiate(panel.LoadAsset<GameObject>("panel")!).GetComponent<SampleWidget>()!;
        Assert.Same(atlas.LoadAsset<Sprite>("buttons"), atlas.LoadAssetWithSubAssets("buttons", typeof(Sprite))[0]);
        // Index 1 is btn_cancel, the sprite that the panel's JSON names; index 0 would mean that
        // the sub-asset name was ignored and the picture's first sprite taken.
        Assert.Same(atlas.LoadAssetWithSubAssets("buttons", typeof(Sprite))[1], widget.Picture);
        // The target is saved as a reference to id 2, which is the child object in the same
        // template.
        Assert.Equal("Child", widget.Target!.Name);
    }

    /// <summary>
    /// Unload(true) takes the loaded objects along, Unload(false) closes only the bundle. The atlas
    /// is unloaded the first way and the panel the second, while an instance of the panel still
    /// refers to a sprite of the atlas.
    /// </summary>
    [Fact]
    public void Unloading_with_objects_makes_them_absent_and_without_keeps_them()
    {
        var atlas = AssetBundle.LoadFromFile(_files.Save(TestBundles.Atlas()));
        var panel = AssetBundle.LoadFromFile(_files.Save(TestBundles.Panel()));
        var clip = atlas.LoadAsset<AudioClip>("click");
        // "shaders" is only the label given for the memory load. The bundle is found further down
        // as "res/shaders", the name written inside it.
        var shader = AssetBundle.LoadFromMemory(ShaderBundle(), "shaders").LoadAsset<Shader>("default")!;
        var template = panel.LoadAsset<GameObject>("panel");
        var instance = EngineObject.Instantiate(template!);

        atlas.Unload(true);
        panel.Unload(false);
        AssetBundle.FindLoaded("res/shaders")!.Unload(true);

        // Uses the engine's own equality, under which a destroyed object equals null although the
        // variable still holds a reference. Assert.Null would look at the reference and fail.
        Assert.True(clip == null);
        Assert.False(instance.GetComponent<SampleWidget>()!.Picture);
        Assert.True(template != null);
        // The shader outlives Unload(true) of its bundle, because loading it gave the same object
        // that Shader.Find returns for that name.
        Assert.Same(shader, Shader.Find(ShaderRegistry.UiDefault));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Even after Unload(false), which leaves the template alive, the bundle object itself can
        // no longer load anything.
        Assert.Throws<InvalidOperationException>(() => panel.LoadAsset<GameObject>("panel"));
        // Both can be loaded again once unloaded.
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(_files.Folder, "res/ui/atlas")).LoadAsset<AudioClip>("click"));
    }

    /// <summary>
    /// An asset counts as used while something still refers to it. The test holds one sprite in a
    /// local variable and keeps only a weak reference to the sound.
    /// </summary>
    [Fact]
    public void Unloading_unused_assets_keeps_what_is_held_with_its_sub_assets_and_decodes_the_rest_again()
    {
        var atlas = AssetBundle.LoadFromFile(_files.Save(TestBundles.Atlas()));
        var sprite = atlas.LoadAssetWithSubAssets("buttons", typeof(Sprite))[1];
        var clip = LoadAndForget(atlas);

        // Only the sound is dropped. The texture and both sprites of the picture stay, since one
        // held sprite keeps the whole group.
        Assert.Equal(1, AssetBundle.UnloadUnusedAssets());

        Assert.False(clip.TryGetTarget(out _));
        // The held sprite keeps its picture's texture and sibling sprite: the same objects come back.
        Assert.Same(sprite, atlas.LoadAssetWithSubAssets("buttons", typeof(Sprite))[1]);
        Assert.Equal(2, atlas.LoadAssetWithSubAssets("buttons", typeof(Sprite)).Length);
        Assert.NotNull(atlas.LoadAsset<AudioClip>("click"));
    }

    /// <summary>
    /// Must not be inlined: the strong reference to the clip has to vanish with this method's
    /// frame. Inside the caller it could stay alive on the stack, and the clip would then not be
    /// collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<AudioClip> LoadAndForget(AssetBundle atlas) => new(atlas.LoadAsset<AudioClip>("click")!);

    /// <summary>
    /// A scene can be loaded only while its bundle is loaded, and it answers both to its full path
    /// and to its short name.
    /// </summary>
    [Fact]
    public void Scenes_of_a_loaded_bundle_load_by_path_until_it_is_unloaded()
    {
        var w = new BundleWriter("res/scenes/hall");
        w.AddScene("assets/res/scenes/hall.scene", TestBundles.Utf8("""
            { "roots": [ { "name": "Main", "components": [ { "type": "SampleWidget", "fields": { "Count": 3 } } ] }, { "name": "Camera" } ] }
            """));
        var bundle = AssetBundle.LoadFromFile(_files.Save(w));

        Assert.Equal(["assets/res/scenes/hall.scene"], bundle.GetAllScenePaths());
        var scene = _host.Runtime.Scenes.LoadScene(bundle.GetAllScenePaths()[0]);

        Assert.Equal(["Main", "Camera"], scene.GetRootGameObjects().Select(g => g.Name));
        // No frame has been stepped, so the objects are woken by LoadScene itself.
        Assert.Equal(1, GameObject.Find("Main")!.GetComponent<SampleWidget>()!.AwakeCalls);
        Assert.True(_host.Runtime.Scenes.IsRegistered("hall"));
        // Scenes are unregistered even when the bundle's objects are kept.
        bundle.Unload(false);
        Assert.False(_host.Runtime.Scenes.IsRegistered("assets/res/scenes/hall.scene"));
    }

    /// <summary>
    /// Each row holds a label, a function that turns the bytes of a valid bundle into broken ones,
    /// and a part of the expected message. Cutting the file in half loses the zip directory, which
    /// stands at the end. The last row has a readable index whose entries are absent, and the
    /// message names the first of them.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenFiles => new()
    {
        { "truncated", b => b[..(b.Length / 2)], "corrupt or truncated" },
        { "not a container", _ => TestBundles.Utf8("hello, not a bundle"), "corrupt or truncated" },
        { "no index", _ => Zip(("assets/a.txt", [1])), "has no index.json" },
        { "damaged entry", Damage, "'assets/s.scene' is damaged" },
        { "lists a missing entry", _ => Zip(("index.json", TestBundles.Utf8("""{"name":"res/x","assets":[{"path":"assets/a.png","kind":"texture"}],"scenes":["assets/s.scene"]}"""))), "lists 'assets/a.png' but does not hold it" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_bundle_fails_naming_it_and_registers_nothing(string label, Func<byte[], byte[]> damage, string expected)
    {
        // The label serves as the file name, so each row has its own path for the message to
        // contain.
        var path = Path.Combine(_files.Folder, label);
        var w = new BundleWriter("res/broken");
        w.AddScene("assets/s.scene", TestBundles.Utf8("""{ "roots": [] }"""));
        File.WriteAllBytes(path, damage(w.ToBytes()));

        var e = Assert.Throws<AssetBundleLoadException>(() => AssetBundle.LoadFromFile(path));

        Assert.Contains(path, e.Message);
        Assert.Contains(expected, e.Message);
        // A failed load must leave nothing behind, even where the index could be read and the
        // fault shows only later, as with the damaged scene entry.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(_host.Runtime.Scenes.IsRegistered("assets/s.scene"));
    }

    [Fact]
    public void Loading_a_second_bundle_of_the_same_name_fails()
    {
        var path = _files.Save(TestBundles.Atlas());
        AssetBundle.LoadFromFile(path);

        // The same bytes under another label still clash, because identity comes from the name
        // inside the bundle and not from the path or label.
        var e = Assert.Throws<AssetBundleLoadException>(() => AssetBundle.LoadFromMemory(File.ReadAllBytes(path), "copy"));
        Assert.Contains("'res/ui/atlas' is already loaded", e.Message);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// A coroutine yields on two requests in turn and goes on only when each is done. The missing
    /// file is requested alongside and never waited for, which shows that a request completes
    /// without a coroutine behind it.
    /// </summary>
    [Fact]
    public void Stepped_task_waits_for_asynchronous_loads()
    {
        var path = _files.Save(TestBundles.Atlas());
        var owner = new GameObject("Loader").AddComponent<SampleWidget>();
        AssetBundleCreateRequest? missing = null;
        EngineObject[]? clips = null;
        int? loadedAtFrame = null;

        IEnumerator Load()
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            missing = AssetBundle.LoadFromFileAsync(Path.Combine(_files.Folder, "none"));
            yield return request;
            loadedAtFrame = Time.FrameCount;
            var assets = request.AssetBundle!.LoadAllAssetsAsync(typeof(AudioClip));
            yield return assets;
            clips = assets.AllAssets;
        }

        owner.StartCoroutine(Load());
        var startFrame = Time.FrameCount;
        Assert.Null(loadedAtFrame);

        // The limit turns a load that never ends into a failed assertion instead of a hanging
        // test.
        Assert.True(_host.StepUntil(() => clips != null, 10));
        // The bundle may not be ready within the frame that started the load. If the coroutine
        // never got that far, the comparison with null is false and fails too.
        Assert.True(loadedAtFrame > startFrame);
        Assert.Single(clips!);
        // Failure is reported through the request: it is done, its bundle is null and its error
        // names the file. Nothing is thrown.
        Assert.True(missing!.IsDone);
        Assert.Null(missing.AssetBundle);
        Assert.Contains("none", missing.Error);
    }

    /// <summary>
    /// Each load that finishes must resume the coroutine in time for the next one to start and
    /// finish in the same frame, so a chain of loads costs one frame and not one per load.
    /// </summary>
    [Fact]
    public void A_chain_of_loads_finishes_in_the_frame_its_first_load_is_done_but_never_inside_the_starting_call()
    {
        var url = new Uri(_files.Save(TestBundles.Atlas())).AbsoluteUri;
        var owner = new GameObject("Loader").AddComponent<SampleWidget>();
        var steps = new List<(string Step, int Frame)>();

        IEnumerator Load()
        {
            var request = AssetBundle.LoadFromWebRequestAsync(url);
            yield return request;
            steps.Add(("bundle", Time.FrameCount));
            var clips = request.AssetBundle!.LoadAllAssetsAsync(typeof(AudioClip));
            yield return clips;
            steps.Add(("assets", Time.FrameCount));
            var sprites = request.AssetBundle.LoadAllAssetsAsync(typeof(Sprite));
            yield return sprites;
            steps.Add(($"{clips.AllAssets.Length} clip, {sprites.AllAssets.Length} sprites", Time.FrameCount));
        }

        owner.StartCoroutine(Load());
        // Nothing may complete during StartCoroutine, so the caller can finish its own work first.
        Assert.Empty(steps);
        var startFrame = Time.FrameCount;
        _host.Step();
        // One step passes all three yields, so every entry carries startFrame + 1. A delay of one
        // frame per load would show +1, +2, +3.
        Assert.Equal([("bundle", startFrame + 1), ("assets", startFrame + 1), ("1 clip, 2 sprites", startFrame + 1)], steps);
    }

    [Fact]
    public void Bundle_loads_through_a_file_address_and_a_missing_one_fails_naming_it()
    {
        var url = new Uri(_files.Save(TestBundles.Atlas())).AbsoluteUri;
        var missingUrl = new Uri(Path.Combine(_files.Folder, "gone")).AbsoluteUri;

        var found = AssetBundle.LoadFromWebRequestAsync(url);
        var missing = AssetBundle.LoadFromWebRequestAsync(missingUrl);
        // The number of frames needed is not fixed here, so the wait is limited by the clock.
        // Yielding the thread between steps gives background work a chance to run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!(found.IsDone && missing.IsDone) && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Yield();
        }

        Assert.Equal("res/ui/atlas", found.AssetBundle!.Name);
        Assert.Null(missing.AssetBundle);
        Assert.Contains(missingUrl, missing.Error);
    }

    private static byte[] ShaderBundle()
    {
        var w = new BundleWriter("res/shaders");
        // With two dollar signs only double braces interpolate, so the single braces stay as JSON.
        w.AddAsset("assets/res/shaders/default.shader", AssetKind.Shader, TestBundles.Utf8($$"""{ "name": "{{ShaderRegistry.UiDefault}}" }"""));
        return w.ToBytes();
    }

    // Flips one byte inside the (stored, uncompressed) scene entry's data.
    private static byte[] Damage(byte[] bundle)
    {
        // Copies the entries uncompressed, so that the scene's JSON stands in the file as plain
        // text and can be searched for. The archive is closed before its bytes are taken, because
        // the zip directory is written on closing.
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            using (var r = new ZipArchive(new MemoryStream(bundle)))
                foreach (var e in r.Entries)
                    using (var from = e.Open())
                    using (var to = zip.CreateEntry(e.FullName, CompressionLevel.NoCompression).Open()) from.CopyTo(to);
        var bytes = ms.ToArray();
        var at = bytes.AsSpan().IndexOf("\"roots\""u8);
        // The match begins at the quotation mark, so at + 1 is the "r", which becomes "R". The
        // length stays the same and the zip remains readable, but the data no longer matches the
        // checksum recorded for the entry.
        bytes[at + 1] ^= 0x20;
        return bytes;
    }

    /// <summary>
    /// Packs arbitrary entries without BundleWriter, which allows archives with no index or with an
    /// index that does not match the content.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
                using (var s = zip.CreateEntry(name).Open()) s.Write(data);
        return ms.ToArray();
    }
}
