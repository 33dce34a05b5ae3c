/*
 * Checks content references by reading the content. Check walks the assets of each bundle, builds
 * scenes and prefabs with ObjectTreeReader inside a HeadlessHost, and inspects materials directly.
 * Both ways end in a CheckingResolver, which tests that the target exists, has a fitting kind and
 * holds the named sprite, but loads nothing. The resolvers of one bundle write into one shared set
 * of bundle names, which becomes that bundle's entry in the result. The first problem stops the
 * whole check with an exception.
 */
using System.Text.Json.Nodes;
using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Serialization;

namespace Lodix.Publisher;

/// <summary>
/// Reads every template, scene and material the way the engine will, so unknown components or fields and
/// references to missing assets fail the publish; collects which other bundles each bundle uses.
/// </summary>
internal sealed class ReferenceChecker(IReadOnlyDictionary<string, BundleSource> bundles)
{
    /// <summary>Assemblies whose components content may use: the engine's and the shell's (panel scripts, managers).</summary>
    internal static readonly System.Reflection.Assembly[] ComponentAssemblies = [typeof(GameObject).Assembly, typeof(ScriptFramework.CoroutineComponent).Assembly];

    /// <summary>Direct dependencies of each bundle, by name.</summary>
    public Dictionary<string, SortedSet<string>> Check()
    {
        // Naming the assemblies loads them, so their component types can be found by name.
        _ = ComponentAssemblies;
        var result = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        // Reading creates real engine objects, so the host stays open for the whole walk.
        using var host = new HeadlessHost();
        foreach (var bundle in bundles.Values)
        {
            // Sorted, so the same content lists its dependencies in the same order.
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var asset in bundle.Assets)
            {
                // A new resolver per asset lets errors name the file at fault, while deps is
                // shared across the bundle.
                var resolver = new CheckingResolver(bundle, bundles, asset.File, deps);
                switch (asset.Kind)
                {
                    // A null kind marks a scene. Kinds without a case, such as textures and audio,
                    // are not read here.
                    case null:
                        Read(asset, resolver, (reader, doc) => reader.ReadScene(doc));
                        break;
                    case AssetKind.Prefab:
                        // The single template root is put in a list so that Read can treat it like
                        // a scene's roots.
                        Read(asset, resolver, (reader, doc) => [reader.ReadTemplate(doc)]);
                        break;
                    case AssetKind.Material:
                        CheckMaterial(asset, resolver);
                        break;
                }
            }
            // A bundle that uses no other still gets an entry, with an empty set.
            result[bundle.Name] = deps;
        }
        return result;
    }

    private static void Read(SourceAsset asset, CheckingResolver resolver, Func<ObjectTreeReader, JsonNode, List<GameObject>> build)
    {
        try
        {
            // Building the objects is itself the test. They are destroyed at once so that they do
            // not pile up over the whole content.
            foreach (var root in build(new ObjectTreeReader(asset.File, resolver), ObjectTreeReader.Parse(asset.Data, asset.File)))
                EngineObject.DestroyImmediate(root);
        }
        catch (ObjectFileException e)
        {
            throw new ContentException(e.Message, e);
        }
    }

    private static void CheckMaterial(SourceAsset asset, CheckingResolver resolver)
    {
        JsonNode node;
        try
        {
            node = ObjectTreeReader.Parse(asset.Data, asset.File);
        }
        catch (ObjectFileException e)
        {
            throw new ContentException(e.Message, e);
        }
        // An absent shader and one that is not a string are refused alike. The name is not looked
        // up.
        if (node["shader"]?.GetValueKind() != System.Text.Json.JsonValueKind.String) throw new ContentException($"{asset.File}: a material needs a \"shader\" name.");
        // A material without "textures" passes, as the loop then runs over an empty list.
        foreach (var (prop, value) in node["textures"]?.AsObject() ?? [])
        {
            if (value?["$asset"]?.GetValue<string>() is not { } path) throw new ContentException($"{asset.File}: textures.{prop} needs \"$asset\".");
            // The result is ignored because Resolve throws on a problem; the call also records the
            // texture's bundle in deps. Without "bundle" the reference means the material's own
            // bundle.
            resolver.Resolve(new AssetReference(BundlePaths.Normalize(path), value["bundle"]?.GetValue<string>() is { } b ? BundlePaths.Normalize(b) : null), typeof(Texture2D));
        }
    }

    /// <summary>
    /// The types that an asset of each kind can fill a field with. Resolve indexes this table
    /// directly, so a kind added to AssetKind needs an entry here.
    /// </summary>
    private static readonly Dictionary<AssetKind, Type[]> s_provides = new()
    {
        [AssetKind.Texture] = [typeof(Texture2D), typeof(Sprite)],
        [AssetKind.Audio] = [typeof(AudioClip)],
        [AssetKind.Text] = [typeof(TextAsset)],
        [AssetKind.Font] = [typeof(Font)],
        [AssetKind.Material] = [typeof(Material)],
        [AssetKind.Shader] = [typeof(Shader)],
        [AssetKind.ShaderVariants] = [typeof(ShaderVariantCollection)],
        [AssetKind.Prefab] = [typeof(GameObject), typeof(Component)],
        [AssetKind.Manifest] = [typeof(AssetBundleManifest)],
    };

    private sealed class CheckingResolver(BundleSource bundle, IReadOnlyDictionary<string, BundleSource> all, string file, SortedSet<string> deps) : IAssetResolver
    {
        /// <summary>
        /// Returns null even when the reference is good: what counts is that it did not throw and
        /// that deps was updated.
        /// </summary>
        public EngineObject? Resolve(AssetReference reference, Type expected)
        {
            var targetName = reference.Bundle ?? bundle.Name;
            if (!all.TryGetValue(targetName, out var target))
                throw new ContentException($"{file}: {reference} names bundle '{targetName}', which the content does not have.");
            var asset = target.Find(reference.Path) ?? throw new ContentException($"{file}: missing referenced asset '{reference.Path}' in bundle '{targetName}'.");
            // The types are compared both ways. A field of a base type accepts a texture, and a
            // field of a specific component type accepts a prefab, because Component is its base;
            // whether the prefab has that component is not tested here. Scenes cannot be
            // referenced.
            if (asset.Kind is not { } kind || !s_provides[kind].Any(t => expected.IsAssignableFrom(t) || t.IsAssignableFrom(expected)))
                throw new ContentException($"{file}: '{reference.Path}' is {(asset.Kind is null ? "a scene" : "a " + asset.Kind)}, which gives no {expected.Name}.");
            // An asset without a sprite list fails this test too, since null is not true.
            if (reference.Name is not null && asset.Sprites?.Any(s => s.Name == reference.Name) != true)
                throw new ContentException($"{file}: '{reference.Path}' has no sprite named '{reference.Name}'.");
            // The bundle itself is left out, and what the target uses in turn is not followed, so
            // the set holds direct dependencies.
            if (targetName != bundle.Name) deps.Add(targetName);
            return null;
        }

        /// <summary>
        /// Resolve hands out no assets, so there is none to describe.
        /// </summary>
        public AssetReference? Describe(EngineObject asset) => null;
    }
}
