using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Scenes;
using Lodix.Engine.Serialization;

namespace Lodix.Engine.Bundles;

/// <summary>
/// A loaded bundle: one container file with an index of its assets (by lower-case path, in the bundle's
/// order) and of its scenes. Assets are decoded on first load and kept, so every load of a path gives the
/// same object; loading the bundle registers its scenes with the scene manager.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    private static readonly ConditionalWeakTable<EngineRuntime, List<AssetBundle>> s_loaded = new();
    private static readonly ConditionalWeakTable<EngineObject, AssetOrigin> s_origins = new();

    private readonly ZipArchive _zip;
    private readonly BundleIndex _index;
    private readonly Dictionary<string, AssetEntry> _byPath;
    private readonly Dictionary<string, EngineObject[]> _decoded = new(StringComparer.Ordinal);
    private readonly EngineRuntime _runtime;
    private bool _unloaded;

    private AssetBundle(ZipArchive zip, BundleIndex index, string source, EngineRuntime runtime)
    {
        _zip = zip;
        _index = index;
        _runtime = runtime;
        Source = source;
        Name = index.Name;
        _byPath = index.Assets.ToDictionary(a => a.Path, StringComparer.Ordinal);
    }

    /// <summary>Where the bundle was read from (a file path, an address, or "memory").</summary>
    public string Source { get; }

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => _index.Scenes.Length > 0;

    /// <summary>Loads a bundle file; throws <see cref="AssetBundleLoadException"/> naming it when it is missing, corrupt or truncated.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleLoadException($"Asset bundle '{path}' cannot be read: {e.Message}", e);
        }
        return LoadFromMemory(data, path);
    }

    /// <summary>Loads a bundle from its bytes; <paramref name="source"/> names it in errors.</summary>
    public static AssetBundle LoadFromMemory(byte[] data, string source = "memory")
    {
        ArgumentNullException.ThrowIfNull(data);
        var runtime = EngineRuntime.Current;
        var (zip, index) = Open(data, source);
        var loaded = LoadedIn(runtime);
        if (loaded.Any(b => b.Name == index.Name))
        {
            zip.Dispose();
            throw new AssetBundleLoadException($"Asset bundle '{source}' cannot be loaded: a bundle named '{index.Name}' is already loaded.");
        }
        var bundle = new AssetBundle(zip, index, source, runtime);
        loaded.Add(bundle);
        foreach (var scene in index.Scenes) runtime.Scenes.RegisterScene(scene, new BundleScene(bundle, scene));
        return bundle;
    }

    /// <summary>Builds the bundle index and manifest readers ahead of the first load (a start can do it on another thread).</summary>
    public static void PrepareReaders()
    {
        JsonSerializer.Deserialize<BundleIndex>("""{"name":"w","assets":[{"path":"a","kind":"Texture","sprites":[{"name":"s","rect":[0,0,1,1]}]}],"scenes":[]}""", BundleIndex.Json);
        AssetBundleManifest.FromJson("""{"bundles":{"w":[]}}"""u8.ToArray(), "warm-up");
    }

    // Reads and checks the whole index before anything is registered, so a bad file leaves no trace.
    private static (ZipArchive, BundleIndex) Open(byte[] data, string source)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var entry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException($"it has no {BundleIndex.EntryName}");
            BundleIndex index;
            using (var s = entry.Open()) index = JsonSerializer.Deserialize<BundleIndex>(s, BundleIndex.Json) ?? throw new InvalidDataException("its index is empty");
            if (index.Format != 1) throw new InvalidDataException($"its format {index.Format} is not supported");
            if (string.IsNullOrEmpty(index.Name) || index.Assets is null || index.Scenes is null) throw new InvalidDataException("its index lacks a name, assets or scenes");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in index.Assets.Select(a => a.Path).Concat(index.Scenes))
            {
                if (!seen.Add(path)) throw new InvalidDataException($"it lists '{path}' twice");
                var stored = zip.GetEntry(path) ?? throw new InvalidDataException($"it lists '{path}' but does not hold it");
                Verify(stored);
            }
            return (zip, index);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or NotSupportedException)
        {
            zip?.Dispose();
            throw new AssetBundleLoadException($"Asset bundle '{source}' is corrupt or truncated: {e.Message}", e);
        }
    }

    // A damaged entry is found now, not when a panel first needs it: the checksum of every entry is compared.
    private static void Verify(ZipArchiveEntry entry)
    {
        var crc = new Crc32();
        var buffer = new byte[81920];
        using var s = entry.Open();
        int read;
        while ((read = s.Read(buffer)) > 0) crc.Append(buffer.AsSpan(0, read));
        if (crc.GetCurrentHashAsUInt32() != entry.Crc32) throw new InvalidDataException($"'{entry.FullName}' is damaged (checksum mismatch)");
    }

    private static List<AssetBundle> LoadedIn(EngineRuntime runtime) => s_loaded.GetValue(runtime, static _ => new List<AssetBundle>());

    /// <summary>The bundles loaded and not yet unloaded, in load order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => LoadedIn(EngineRuntime.Current).ToArray();

    /// <summary>The loaded bundle of that name, or null.</summary>
    public static AssetBundle? FindLoaded(string name)
    {
        name = BundlePaths.Normalize(name);
        return LoadedIn(EngineRuntime.Current).FirstOrDefault(b => b.Name == name);
    }

    /// <summary>The asset paths, lower case, in the bundle's order.</summary>
    public string[] GetAllAssetNames() => _index.Assets.Select(a => a.Path).ToArray();

    /// <summary>The scene paths, loadable through the scene manager while the bundle is loaded.</summary>
    public string[] GetAllScenePaths() => _index.Scenes.ToArray();

    /// <summary>Whether the bundle holds an asset of that path or name.</summary>
    public bool Contains(string name) => Find(name) is not null;

    /// <summary>The asset of that path (or file name without extension) as the type, or null when it is absent or of another type.</summary>
    public EngineObject? LoadAsset(string name, Type type) => LoadAssetWithSubAssets(name, type).FirstOrDefault();

    /// <summary>The asset of that path or name as <typeparamref name="T"/>, or null.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>All objects of the type at that path (a picture's texture and sprites).</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type)
    {
        var entry = Find(name);
        return entry is null ? [] : Decoded(entry).Where(type.IsInstanceOfType).ToArray();
    }

    /// <summary>Every asset of the type, in the bundle's order.</summary>
    public EngineObject[] LoadAllAssets(Type type) => _index.Assets.SelectMany(a => Decoded(a).Where(type.IsInstanceOfType)).ToArray();

    /// <summary>Every asset of type <typeparamref name="T"/>, in the bundle's order.</summary>
    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Loads one asset in a later step; stepped tasks can wait on the request.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(() => LoadAssetWithSubAssets(name, type));

    /// <summary>Loads every asset of the type in a later step.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type) => new(() => LoadAllAssets(type));

    /// <summary>
    /// Unloads the bundle and unregisters its scenes. With <paramref name="unloadAllLoadedObjects"/> every object
    /// taken out of it (textures, clips, templates…) is destroyed too and compares equal to null; without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        LoadedIn(_runtime).Remove(this);
        foreach (var scene in _index.Scenes) _runtime.Scenes.UnregisterScene(scene);
        // Shaders belong to the registry and are shared by every material: they outlive any bundle.
        if (unloadAllLoadedObjects)
            foreach (var obj in _decoded.Values.SelectMany(o => o))
                if (obj is not Shader) DestroyImmediate(obj);
        _decoded.Clear();
        _zip.Dispose();
        IsDestroyed = true;
    }

    /// <summary>The bundle, path and sub-asset name an object was loaded from, or null for objects of no bundle.</summary>
    public static AssetReference? OriginOf(EngineObject obj) =>
        s_origins.TryGetValue(obj, out var o) ? new AssetReference(o.Path, o.Bundle, o.Name) : null;

    private AssetEntry? Find(string name)
    {
        if (_unloaded) throw new InvalidOperationException($"Asset bundle '{Name}' has been unloaded.");
        var key = BundlePaths.Normalize(name);
        if (_byPath.TryGetValue(key, out var entry)) return entry;
        foreach (var a in _index.Assets)
            if (ShortName(a.Path) == key) return a;
        return null;
    }

    /// <summary>The name an asset goes by: the part of its path after the last "/" and before the first ".".</summary>
    public static string ShortName(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    private EngineObject[] Decoded(AssetEntry entry)
    {
        if (_unloaded) throw new InvalidOperationException($"Asset bundle '{Name}' has been unloaded.");
        if (_decoded.TryGetValue(entry.Path, out var objects)) return objects;
        try
        {
            objects = Decode(entry, ReadEntry(entry.Path));
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or ObjectFileException or ArgumentException)
        {
            throw new AssetBundleLoadException($"Asset '{entry.Path}' of bundle '{Name}' cannot be loaded: {e.Message}", e);
        }
        foreach (var o in objects) s_origins.AddOrUpdate(o, new AssetOrigin(Name, entry.Path, objects.Length > 1 && o != objects[0] ? o.Name : null));
        _decoded[entry.Path] = objects;
        return objects;
    }

    /// <summary>
    /// Drops every decoded asset that nothing outside the bundles holds any more, so the collector can free it and a
    /// later load decodes it again; an asset still held anywhere (a panel's picture, a script) stays and keeps its identity.
    /// Returns how many assets were dropped.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        var bundles = LoadedIn(EngineRuntime.Current).ToArray();
        var held = bundles.Select(b => b.LetGo()).ToArray();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var dropped = 0;
        for (var i = 0; i < bundles.Length; i++) dropped += bundles[i].TakeBack(held[i]);
        return dropped;
    }

    /// <summary>An asset's objects (a picture's texture and its sprites) held as long as any one of them is held.</summary>
    private sealed record LetGoAssets(ConditionalWeakTable<EngineObject, EngineObject[]> Together, Dictionary<string, WeakReference<EngineObject[]>> Assets);

    // Out of line, so no strong reference to the decoded objects stays in the caller's frame across the collection.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LetGoAssets LetGo()
    {
        var together = new ConditionalWeakTable<EngineObject, EngineObject[]>();
        var assets = new Dictionary<string, WeakReference<EngineObject[]>>(StringComparer.Ordinal);
        foreach (var (path, objects) in _decoded)
        {
            foreach (var o in objects) together.AddOrUpdate(o, objects);
            assets[path] = new WeakReference<EngineObject[]>(objects);
        }
        _decoded.Clear();
        return new LetGoAssets(together, assets);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int TakeBack(LetGoAssets held)
    {
        var dropped = 0;
        foreach (var (path, weak) in held.Assets)
        {
            if (!_unloaded && weak.TryGetTarget(out var objects) && !objects.Any(o => o.IsDestroyed)) _decoded[path] = objects;
            else dropped++;
        }
        GC.KeepAlive(held.Together);
        return dropped;
    }

    private byte[] ReadEntry(string path)
    {
        var entry = _zip.GetEntry(path) ?? throw new InvalidDataException($"the bundle does not hold '{path}'");
        var data = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(data);
        return data;
    }

    private sealed record AssetOrigin(string Bundle, string Path, string? Name);

    /// <summary>Builds a scene of the bundle when the scene manager loads it.</summary>
    private sealed class BundleScene(AssetBundle bundle, string path) : ISceneSource
    {
        public void Build(Scene scene)
        {
            var data = bundle.ReadEntry(path);
            var reader = new ObjectTreeReader($"{bundle.Name}:{path}", bundle.Resolver, bundle._runtime.Log.Warning);
            reader.ReadScene(ObjectTreeReader.Parse(data, $"{bundle.Name}:{path}"));
        }
    }
}

/// <summary>A bundle that cannot be loaded; the message names it.</summary>
public sealed class AssetBundleLoadException(string message, Exception? inner = null) : Exception(message, inner);
