using System.Security.Cryptography;
using Lodix.Engine.Bundles;

namespace Lodix.Publisher;

/// <summary>A bundle file the publisher wrote.</summary>
public sealed record PublishedBundle(string Name, string File, long Size, string Md5, IReadOnlyList<string> Dependencies);

/// <summary>
/// Turns the content folder into bundles: game/content/&lt;name&gt;/… becomes the bundle file &lt;out&gt;/&lt;name&gt;
/// and its dependency file &lt;out&gt;/&lt;name&gt;.dep. The same sources always give the same bytes.
/// </summary>
public static class ContentPublisher
{
    /// <summary>Builds every bundle; throws <see cref="ContentException"/> on a broken source before writing anything.</summary>
    public static IReadOnlyList<PublishedBundle> Publish(string contentRoot, string outputRoot, string? font = null)
    {
        var sources = new SourceImporter(contentRoot, new FontImporter(font)).ReadAll();
        var byName = sources.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var direct = new ReferenceChecker(byName).Check();
        var all = AllDependencies(direct);

        var written = new List<PublishedBundle>();
        foreach (var bundle in sources)
        {
            var writer = new BundleWriter(bundle.Name);
            foreach (var asset in bundle.Assets)
            {
                if (asset.Kind is { } kind) writer.AddAsset(asset.Path, kind, asset.Data, asset.Sprites);
                else writer.AddScene(asset.Path, asset.Data);
            }
            written.Add(Write(outputRoot, bundle.Name, writer.ToBytes(), all[bundle.Name]));

            // The dependency file lists the bundle and each bundle it needs, with their own needs.
            var manifest = new Dictionary<string, string[]> { [bundle.Name] = all[bundle.Name] };
            foreach (var dep in all[bundle.Name]) manifest[dep] = all[dep];
            var depWriter = new BundleWriter(BundlePaths.DependencyFileOf(bundle.Name));
            depWriter.AddAsset(AssetBundleManifest.AssetPath, AssetKind.Manifest, new AssetBundleManifest(manifest).ToJson());
            written.Add(Write(outputRoot, depWriter.Name, depWriter.ToBytes(), []));
        }
        return written;
    }

    private static PublishedBundle Write(string outputRoot, string name, byte[] data, string[] deps)
    {
        var file = Path.Combine(outputRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        return new PublishedBundle(name, file, data.Length, Convert.ToHexStringLower(MD5.HashData(data)), deps);
    }

    /// <summary>Every bundle each one needs, dependencies before dependents; a cycle is a broken source.</summary>
    internal static Dictionary<string, string[]> AllDependencies(IReadOnlyDictionary<string, SortedSet<string>> direct)
    {
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in direct.Keys.Order(StringComparer.Ordinal))
        {
            var order = new List<string>();
            Visit(name, direct, order, new List<string>());
            order.Remove(name);
            result[name] = order.ToArray();
        }
        return result;
    }

    private static void Visit(string name, IReadOnlyDictionary<string, SortedSet<string>> direct, List<string> order, List<string> path)
    {
        if (path.Contains(name)) throw new ContentException($"Bundle dependency cycle: {string.Join(" -> ", path.SkipWhile(p => p != name).Append(name))}.");
        if (order.Contains(name)) return;
        path.Add(name);
        foreach (var dep in direct.TryGetValue(name, out var deps) ? deps : []) Visit(dep, direct, order, path);
        path.RemoveAt(path.Count - 1);
        order.Add(name);
    }
}
