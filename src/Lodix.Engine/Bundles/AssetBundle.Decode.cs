/*
 * Turns the stored bytes of one bundle entry into live engine objects and resolves the references
 * those objects make to other assets. Decoded calls Decode on the first load of a path, then
 * caches the returned array and records the origin of its objects. Materials and prefabs look up
 * their references through Resolver, which goes back into LoadAssetWithSubAssets of this or
 * another loaded bundle, so decoding one asset can decode others on the way. Bad data is reported
 * by exceptions, which Decoded wraps with the asset path and bundle name.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Serialization;

namespace Lodix.Engine.Bundles;

public sealed partial class AssetBundle
{
    /// <summary>Resolves references of this bundle's object files: its own assets, or assets of other loaded bundles.</summary>
    internal IAssetResolver Resolver => field ??= new BundleResolver(this);

    /// <summary>
    /// The main object must come first in the array: Decoded records no sub-asset name for element
    /// 0, but does so for the ones after it.
    /// </summary>
    private EngineObject[] Decode(AssetEntry entry, byte[] data)
    {
        // The short name ends at the first dot, so "ui/icon.big.png" gives "icon".
        var name = ShortName(entry.Path);
        var where = $"{Name}:{entry.Path}";
        switch (entry.Kind)
        {
            case AssetKind.Texture:
            {
                var texture = Texture2D.FromEncoded(data, name);
                // Without a sprite list the picture gets one sprite made from the texture; a list
                // that is present but empty gives the texture alone.
                var sprites = entry.Sprites?.Select(s => MakeSprite(texture, s)) ?? [Sprite.Create(texture, name)];
                return [texture, .. sprites];
            }
            case AssetKind.Audio:
                return [AudioDecoder.Decode(data, name)];
            case AssetKind.Text:
                return [new TextAsset(data, name)];
            case AssetKind.Font:
                return [new Font(data, name)];
            case AssetKind.Material:
                return [ReadMaterial(ObjectTreeReader.Parse(data, where), name, where)];
            case AssetKind.Shader:
                // The shader goes by the "name" in its JSON, not by its path. It belongs to the
                // registry, which is why Unload leaves shaders alone.
                return [ShaderRegistry.Register(Json(data, where)["name"]?.GetValue<string>() ?? throw new InvalidDataException($"{where}: a shader needs a \"name\""))];
            case AssetKind.ShaderVariants:
            {
                var shaders = Json(data, where)["shaders"] as JsonArray ?? throw new InvalidDataException($"{where}: a variant collection needs \"shaders\"");
                return [new ShaderVariantCollection(shaders.Select(s => s!.GetValue<string>()), name)];
            }
            case AssetKind.Prefab:
            {
                var reader = new ObjectTreeReader(where, Resolver, _runtime.Log.Warning);
                // The template is read before the using scope closes, so its objects are created
                // while the Assets scene is the target.
                using (_runtime.Scenes.CreateObjectsIn(_runtime.Scenes.Assets)) return [reader.ReadTemplate(ObjectTreeReader.Parse(data, where))];
            }
            case AssetKind.Manifest:
                return [AssetBundleManifest.FromJson(data, where)];
            default:
                throw new InvalidDataException($"{where}: unknown asset kind {entry.Kind}");
        }
    }

    /// <summary>
    /// Also rejects a literal null or an array at the top level, so callers can index the result
    /// directly.
    /// </summary>
    private static JsonObject Json(byte[] data, string where) =>
        ObjectTreeReader.Parse(data, where) as JsonObject ?? throw new InvalidDataException($"{where}: expected a JSON object");

    private static Sprite MakeSprite(Texture2D texture, SpriteInfo s)
    {
        if (s.Rect is not { Length: 4 }) throw new InvalidDataException($"sprite '{s.Name}' needs a rect [x, y, width, height]");
        // A pivot or border that is missing or of the wrong length falls back to the centre or to
        // zero, while a bad rect throws.
        var pivot = s.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = s.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        return new Sprite(texture, new Rect(s.Rect[0], s.Rect[1], s.Rect[2], s.Rect[3]), pivot, s.PixelsPerUnit, border, s.Name);
    }

    // {"shader": name, "colors": {prop: "#RRGGBBAA" | [r,g,b,a]}, "floats": {prop: n}, "textures": {prop: {"$asset": path}}}
    private Material ReadMaterial(JsonNode node, string name, string where)
    {
        var obj = node as JsonObject ?? throw new InvalidDataException($"{where}: expected a JSON object");
        var shaderName = obj["shader"]?.GetValue<string>() ?? throw new InvalidDataException($"{where}: a material needs a \"shader\"");
        var material = new Material(ShaderRegistry.Register(shaderName), name);
        foreach (var (prop, value) in obj["colors"]?.AsObject() ?? [])
            material.SetColor(prop, ReadColor(value, $"{where}: colors.{prop}"));
        foreach (var (prop, value) in obj["floats"]?.AsObject() ?? [])
            material.SetFloat(prop, value!.GetValue<float>());
        foreach (var (prop, value) in obj["textures"]?.AsObject() ?? [])
        {
            var reference = value as JsonObject ?? throw new InvalidDataException($"{where}: textures.{prop} is no asset reference");
            var path = reference["$asset"]?.GetValue<string>() ?? throw new InvalidDataException($"{where}: textures.{prop} needs \"$asset\"");
            // Without "bundle" the reference stays null there, which Resolve reads as the owning
            // bundle.
            var target = new AssetReference(BundlePaths.Normalize(path), reference["bundle"]?.GetValue<string>() is { } b ? BundlePaths.Normalize(b) : null);
            var texture = Resolver.Resolve(target, typeof(Texture2D)) as Texture2D;
            // An unavailable texture only warns and is set as null, so the material still loads; a
            // malformed reference throws.
            if (texture is null) _runtime.Log.Warning($"{where}: texture {target} is not available.");
            material.SetTexture(prop, texture);
        }
        return material;
    }

    private static Color ReadColor(JsonNode? value, string where)
    {
        // Numbers are passed on unscaled, and three of them mean opaque: [1, 0.5, 0] becomes (1,
        // 0.5, 0, 1).
        if (value is JsonArray { Count: 3 or 4 } a)
            return new Color(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>(), a.Count == 4 ? a[3]!.GetValue<float>() : 1f);
        if (value?.GetValueKind() == JsonValueKind.String && Color.TryParseHtml(value.GetValue<string>(), out var c)) return c;
        throw new InvalidDataException($"{where}: a colour is \"#RRGGBB(AA)\" or [r, g, b, a]");
    }

    private sealed class BundleResolver(AssetBundle owner) : IAssetResolver
    {
        public EngineObject? Resolve(AssetReference reference, Type expected)
        {
            var bundle = reference.Bundle is null || reference.Bundle == owner.Name ? owner : FindLoaded(reference.Bundle);
            if (bundle is null) return null;
            // A prefab is stored as its object, so a reference expecting a component yields the
            // GameObject and not the component.
            var wanted = typeof(Component).IsAssignableFrom(expected) ? typeof(GameObject) : expected;
            var found = bundle.LoadAssetWithSubAssets(reference.Path, wanted);
            // Without a sub-asset name the first object of the wanted type wins.
            return reference.Name is null ? found.FirstOrDefault() : found.FirstOrDefault(o => o.Name == reference.Name);
        }

        /// <summary>
        /// The reverse of Resolve: the owner's own name is replaced by null, which Resolve maps
        /// back to the owner. Objects of no bundle give null.
        /// </summary>
        public AssetReference? Describe(EngineObject asset) =>
            OriginOf(asset) is { } origin ? origin with { Bundle = origin.Bundle == owner.Name ? null : origin.Bundle } : null;
    }
}
