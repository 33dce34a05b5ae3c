using System.Text.Json;
using Lodix.Engine.Core;

namespace Lodix.Engine.Bundles;

/// <summary>The dependency manifest: for each bundle name, every bundle it needs loaded first (dependencies before dependents).</summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset path of the manifest inside a dependency file.</summary>
    public const string AssetPath = "assetbundlemanifest";

    private readonly SortedDictionary<string, string[]> _dependencies;

    public AssetBundleManifest(IReadOnlyDictionary<string, string[]> dependencies, string name = "AssetBundleManifest")
    {
        _dependencies = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, deps) in dependencies) _dependencies[BundlePaths.Normalize(bundle)] = deps.Select(BundlePaths.Normalize).ToArray();
        Name = name;
    }

    /// <summary>The bundles the manifest describes, in name order.</summary>
    public string[] GetAllAssetBundles() => _dependencies.Keys.ToArray();

    /// <summary>Every bundle the named one depends on, directly or not; empty when the manifest does not list it.</summary>
    public string[] GetAllDependencies(string assetBundleName) =>
        _dependencies.TryGetValue(BundlePaths.Normalize(assetBundleName), out var deps) ? deps.ToArray() : [];

    /// <summary>The manifest as the JSON a dependency file stores.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new ManifestFile(_dependencies), BundleIndex.Json);

    /// <summary>Reads a manifest written by <see cref="ToJson"/>.</summary>
    public static AssetBundleManifest FromJson(byte[] json, string where)
    {
        try
        {
            var file = JsonSerializer.Deserialize<ManifestFile>(json, BundleIndex.Json) ?? throw new InvalidDataException("empty manifest");
            return new AssetBundleManifest(file.Bundles ?? throw new InvalidDataException("no \"bundles\""));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: not a dependency manifest: {e.Message}", e);
        }
    }

    internal sealed record ManifestFile(SortedDictionary<string, string[]>? Bundles);
}
