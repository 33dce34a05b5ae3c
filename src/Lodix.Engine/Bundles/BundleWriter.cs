using System.IO.Compression;
using System.Text.Json;

namespace Lodix.Engine.Bundles;

/// <summary>
/// Writes a bundle container. The output depends only on the contents: entries in ordinal path order,
/// one fixed timestamp, one compression level, so the same sources always give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset s_timestamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<AssetEntry> _assets = new();
    private readonly List<string> _scenes = new();
    private readonly SortedDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    public BundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = BundlePaths.Normalize(name);
    }

    /// <summary>The bundle name, lower case, "/"-separated.</summary>
    public string Name { get; }

    /// <summary>Adds an asset; its path is lower-cased and must be new to the bundle.</summary>
    public void AddAsset(string path, AssetKind kind, byte[] data, SpriteInfo[]? sprites = null)
    {
        path = AddEntry(path, data);
        _assets.Add(new AssetEntry(path, kind, sprites));
    }

    /// <summary>Adds a scene in the object file format; it is loadable by this path once the bundle is loaded.</summary>
    public void AddScene(string path, byte[] data) => _scenes.Add(AddEntry(path, data));

    private string AddEntry(string path, byte[] data)
    {
        path = BundlePaths.Normalize(path);
        if (path == BundleIndex.EntryName || !_entries.TryAdd(path, data))
            throw new ArgumentException($"Bundle '{Name}' already has an entry '{path}'.", nameof(path));
        return path;
    }

    /// <summary>The container bytes.</summary>
    public byte[] ToBytes()
    {
        var index = new BundleIndex(Name, _assets.ToArray(), _scenes.ToArray());
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleIndex.EntryName, JsonSerializer.SerializeToUtf8Bytes(index, BundleIndex.Json));
            foreach (var (path, data) in _entries) Write(zip, path, data);
        }
        return output.ToArray();
    }

    private static void Write(ZipArchive zip, string path, byte[] data)
    {
        var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
        entry.LastWriteTime = s_timestamp;
        using var s = entry.Open();
        s.Write(data);
    }
}

/// <summary>Spelling of bundle names and asset paths: lower case, "/"-separated, no leading "/".</summary>
public static class BundlePaths
{
    /// <summary>The path lower-cased, with "/" separators and no leading "/".</summary>
    public static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/').ToLowerInvariant();

    /// <summary>The dependency file of a bundle: its name plus ".dep".</summary>
    public static string DependencyFileOf(string bundleName) => Normalize(bundleName) + DependencyExtension;

    /// <summary>What a dependency file's name adds to its bundle's name.</summary>
    public const string DependencyExtension = ".dep";
}
