/*
 * Turns game objects built in code into files on disk that a bundle can be made from. Export hands
 * this object to the scene writer as its asset resolver, and Describe answers for an asset with a
 * reference while recording it under a file name in the dictionaries. Export then walks those
 * dictionaries and saves what was recorded. The dictionaries and the set of taken names live as
 * long as the instance, so a second Export on it would start from the first one's entries.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Engine.Serialization;

namespace Lodix.Publisher;

/// <summary>
/// Writes a scene built in code as content sources of one bundle folder: the scene file, and every picture
/// and material it uses that comes from no bundle (made in code) as a PNG with its sprites, or a .mat file.
/// </summary>
internal sealed class SceneExporter(string folder, string bundleName) : IAssetResolver
{
    /// <summary>
    /// Keys compare by reference: two textures with equal names or pixels are still two entries and
    /// get two files.
    /// </summary>
    private readonly Dictionary<Texture2D, (string File, List<Sprite> Sprites)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, string> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineObject, (string File, byte[] Data)> _files = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Taken file names, extension included, so "tile.png" and "tile.mat" can exist side by side.
    /// </summary>
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>Writes "<paramref name="sceneFile"/>" and the assets it needs; returns the files written.</summary>
    public List<string> Export(IEnumerable<GameObject> roots, string sceneFile)
    {
        // Has to run before the loops below, because describing the scene's assets is what fills
        // the dictionaries they read.
        var scene = ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteScene(roots, this));
        Directory.CreateDirectory(folder);
        var written = new List<string> { Save(SourceImporter.BundleMarker, "{}\n"u8.ToArray()), Save(sceneFile, Encoding.UTF8.GetBytes(scene + "\n")) };
        foreach (var (texture, (file, sprites)) in _textures)
        {
            // Bytes that are already encoded are written unchanged; only a texture without them is
            // encoded from its pixels, and one with neither throws.
            written.Add(Save(file, texture.EncodedData ?? PngEncoder.Encode(texture.Width, texture.Height, texture.Pixels ?? throw new InvalidOperationException($"Texture '{texture.Name}' has no pixels."))));
            // A texture referenced only directly, never through a sprite, gets an empty "sprites"
            // array.
            var sheet = new JsonObject
            {
                ["sprites"] = new JsonArray(sprites.Select(s => (JsonNode)new JsonObject
                {
                    ["name"] = s.Name,
                    ["rect"] = new JsonArray(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height),
                    ["pivot"] = new JsonArray(s.Pivot.X, s.Pivot.Y),
                    ["border"] = new JsonArray(s.Border.X, s.Border.Y, s.Border.Z, s.Border.W),
                    ["pixelsPerUnit"] = s.PixelsPerUnit,
                }).ToArray()),
            };
            written.Add(Save(file + ".sprites.json", Encoding.UTF8.GetBytes(sheet.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n")));
        }
        foreach (var (file, data) in _files.Values) written.Add(Save(file, data));
        foreach (var (material, file) in _materials)
        {
            // Texture slots holding null are left out of the file; colours are stored as R, G, B,
            // A arrays.
            var node = new JsonObject
            {
                ["shader"] = material.Shader.Name,
                ["colors"] = new JsonObject(material.Colors.Select(c => KeyValuePair.Create(c.Key, (JsonNode?)new JsonArray(c.Value.R, c.Value.G, c.Value.B, c.Value.A)))),
                ["floats"] = new JsonObject(material.Floats.Select(f => KeyValuePair.Create(f.Key, (JsonNode?)JsonValue.Create(f.Value)))),
                ["textures"] = new JsonObject(material.Textures.Where(t => t.Value is not null).Select(t => KeyValuePair.Create(t.Key, (JsonNode?)new JsonObject { ["$asset"] = PathOf(TextureFile(t.Value!)) }))),
            };
            written.Add(Save(file, Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n")));
        }
        return written;
    }

    /// <summary>
    /// Exporting only turns assets into references, so looking one up by reference yields nothing
    /// here.
    /// </summary>
    public EngineObject? Resolve(AssetReference reference, Type expected) => null;

    /// <summary>
    /// An asset that came from a bundle keeps its own origin and is not recorded for writing. Types
    /// without a case give null.
    /// </summary>
    public AssetReference? Describe(EngineObject asset)
    {
        if (AssetBundle.OriginOf(asset) is { } origin) return origin;
        switch (asset)
        {
            case Sprite s:
                // Comes first because it creates the dictionary entry that the next line indexes.
                var file = TextureFile(s.Texture);
                if (!_textures[s.Texture].Sprites.Contains(s)) _textures[s.Texture].Sprites.Add(s);
                return new AssetReference(PathOf(file), Name: s.Name);
            case Texture2D t:
                return new AssetReference(PathOf(TextureFile(t)));
            case AudioClip { IsStreamed: true, EncodedData: { } ogg } clip:
                // A streamed clip holds no decoded samples: its own file goes into the bundle.
                return new AssetReference(PathOf(FileOf(clip, ".ogg", () => ogg)));
            // Also takes a streamed clip whose encoded data is null, since the pattern above does
            // not match it.
            case AudioClip clip:
                return new AssetReference(PathOf(FileOf(clip, ".wav", () => WavEncoder.Encode(clip))));
            case Font font:
                return new AssetReference(PathOf(FileOf(font, ".ttf", () => font.Data)));
            case TextAsset text:
                return new AssetReference(PathOf(FileOf(text, ".bytes", () => text.Bytes)));
            case Material m:
                // Only the name is reserved here; Export builds the material's contents later.
                if (!_materials.TryGetValue(m, out var mat)) _materials[m] = mat = Unique(m.Name, ".mat");
                return new AssetReference(PathOf(mat));
            default:
                return null;
        }
    }

    private string TextureFile(Texture2D t)
    {
        if (!_textures.TryGetValue(t, out var entry)) _textures[t] = entry = (Unique(t.Name, ".png"), new List<Sprite>());
        return entry.File;
    }

    private string FileOf(EngineObject asset, string extension, Func<byte[]> data)
    {
        // The data delegate runs only when the asset is first met, so a clip used by several
        // objects is encoded once.
        if (!_files.TryGetValue(asset, out var entry)) _files[asset] = entry = (Unique(asset.Name, extension), data());
        return entry.File;
    }

    /// <summary>
    /// The path inside the bundle, which references use; Save writes the same file name under the
    /// folder on disk instead.
    /// </summary>
    private string PathOf(string file) => BundlePaths.Normalize($"assets/res/{bundleName}/{file}");

    // Names made in code may be empty or repeat: file names are made unique, in the order the scene meets them.
    private string Unique(string name, string extension)
    {
        // For example, "My Icon (2)" becomes "my_icon__2_" and, trimmed, "my_icon__2". A name with
        // no ASCII letter or digit ends up empty and falls back to "asset".
        var stem = new string(name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray()).Trim('_');
        if (stem.Length == 0) stem = "asset";
        var candidate = stem;
        // Add returns false for a taken name, so three textures called "tile" become "tile.png",
        // "tile_2.png" and "tile_3.png".
        for (var i = 2; !_names.Add(candidate + extension); i++) candidate = $"{stem}_{i}";
        return candidate + extension;
    }

    private string Save(string rel, byte[] data)
    {
        // Needs the folder to exist, which Export ensures before its first save; a file already at
        // this path is overwritten.
        var path = Path.Combine(folder, rel);
        File.WriteAllBytes(path, data);
        return path;
    }
}
