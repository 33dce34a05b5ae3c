/*
 * Turns a content folder into in-memory bundle sources and stops with a ContentException on the
 * first problem it finds. ReadAll locates the bundle folders by their marker file, rejects nested
 * ones, and hands each to Read, which walks its files and picks a route by suffix or extension.
 * Fonts, tile sheets and proto files go through their own converters; the rest pass through
 * Import, which checks some kinds and keeps the bytes as they are. Pictures also get their sprites
 * from SpritesOf, cut by an optional JSON file beside the picture.
 */
using System.Text.Json;
using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;

namespace Lodix.Publisher;

/// <summary>Reads the content folder: finds bundle folders and turns each file into an asset by its extension.</summary>
internal sealed class SourceImporter(string contentRoot, FontImporter fonts)
{
    public const string BundleMarker = "bundle.json";
    private const string SpriteSheetSuffix = ".sprites.json";

    /// <summary>
    /// A null value is a real entry here: it marks a scene, which is not an asset. Lookups must
    /// therefore go by TryGetValue's result, not by whether the kind is null.
    /// </summary>
    private static readonly Dictionary<string, AssetKind?> s_kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Texture, [".jpg"] = AssetKind.Texture, [".jpeg"] = AssetKind.Texture,
        [".wav"] = AssetKind.Audio, [".ogg"] = AssetKind.Audio,
        [".ttf"] = AssetKind.Font, [".otf"] = AssetKind.Font,
        [".txt"] = AssetKind.Text, [".bytes"] = AssetKind.Text, [".pb"] = AssetKind.Text, [".json"] = AssetKind.Text,
        [".csv"] = AssetKind.Text, [".xml"] = AssetKind.Text, [".lua"] = AssetKind.Text,
        [".mat"] = AssetKind.Material, [".shader"] = AssetKind.Shader, [".shadervariants"] = AssetKind.ShaderVariants,
        [".prefab"] = AssetKind.Prefab,
        [".scene"] = null,
    };

    public List<BundleSource> ReadAll()
    {
        if (!Directory.Exists(contentRoot)) throw new ContentException($"Content folder '{contentRoot}' does not exist.");
        // Ordinal sorting keeps the bundle order independent of the file system and of the
        // machine's culture.
        var folders = Directory.EnumerateFiles(contentRoot, BundleMarker, SearchOption.AllDirectories)
            .Select(Path.GetDirectoryName).Select(d => d!).OrderBy(d => d, StringComparer.Ordinal).ToList();
        // Read descends into subfolders, so a nested bundle's files would be imported twice. The
        // separator is appended so that a sibling such as "ui2" does not count as lying inside
        // "ui".
        foreach (var f in folders)
            if (folders.FirstOrDefault(o => o != f && f.StartsWith(o + Path.DirectorySeparatorChar, StringComparison.Ordinal)) is { } outer)
                throw new ContentException($"Bundle folder '{Rel(f)}' lies inside bundle folder '{Rel(outer)}'.");
        var bundles = folders.Select(Read).ToList();
        foreach (var dup in bundles.GroupBy(b => b.Name).Where(g => g.Count() > 1))
            throw new ContentException($"Two bundle folders are both named '{dup.Key}' once lower-cased.");
        return bundles;
    }

    /// <summary>
    /// Forward slashes on every platform, because the result feeds bundle names as well as error
    /// messages.
    /// </summary>
    private string Rel(string path) => Path.GetRelativePath(contentRoot, path).Replace('\\', '/');

    private BundleSource Read(string folder)
    {
        var name = BundlePaths.Normalize(Rel(folder));
        var assets = new List<SourceAsset>();
        // A dot at the start of any path segment excludes the file, so the contents of a dotted
        // folder are skipped too.
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, Rel: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .Where(f => !f.Rel.Split('/').Any(p => p.StartsWith('.')))
            .OrderBy(f => f.Rel, StringComparer.Ordinal);
        foreach (var (file, rel) in files)
        {
            // Sprite sheets produce no asset of their own; SpritesOf reads them together with
            // their picture.
            if (rel == BundleMarker || rel.EndsWith(SpriteSheetSuffix, StringComparison.OrdinalIgnoreCase) || rel.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            var assetPath = BundlePaths.Normalize($"assets/res/{name}/{rel}");
            // The suffix routes must come before the extension table, since GetExtension sees only
            // the last part of a name. The suffix is replaced by ".ttf", so the result is stored
            // like an ordinary font.
            if (rel.EndsWith(FontImporter.Suffix, StringComparison.OrdinalIgnoreCase))
            {
                assets.Add(new SourceAsset(assetPath[..^FontImporter.Suffix.Length] + ".ttf", AssetKind.Font, fonts.Import(file), Rel(file)));
                continue;
            }
            // One source is converted twice: first into font data, then into a drawn picture
            // stored as ".png". Its sprites come from TileFaces, not from a JSON file.
            if (rel.EndsWith(TileFaces.Suffix, StringComparison.OrdinalIgnoreCase))
            {
                var sheet = TileFaces.Draw(fonts.Import(file));
                assets.Add(new SourceAsset(assetPath[..^TileFaces.Suffix.Length] + ".png", AssetKind.Texture, sheet, Rel(file), TileFaces.Sprites()));
                continue;
            }
            if (rel.EndsWith(ProtoCompiler.Extension, StringComparison.OrdinalIgnoreCase))
            {
                assets.Add(new SourceAsset(ProtoCompiler.AssetPath(assetPath), AssetKind.Text, ProtoCompiler.Compile(file, Rel(file)), Rel(file)));
                continue;
            }
            if (!s_kinds.TryGetValue(Path.GetExtension(file), out var kind))
                throw new ContentException($"{Rel(file)}: no importer for '{Path.GetExtension(file)}' files.");
            assets.Add(Import(file, assetPath, kind));
        }
        // Different sources can end at one path, for instance "title.ttf" next to a "title" font
        // import file, as both become "title.ttf".
        foreach (var dup in assets.GroupBy(a => a.Path).Where(g => g.Count() > 1))
            throw new ContentException($"{string.Join(" and ", dup.Select(d => d.File))} both become '{dup.Key}'.");
        return new BundleSource(name, folder, assets);
    }

    private SourceAsset Import(string file, string assetPath, AssetKind? kind)
    {
        var data = File.ReadAllBytes(file);
        var rel = Rel(file);
        try
        {
            switch (kind)
            {
                case AssetKind.Texture:
                    var size = Texture2D.ReadSize(data) ?? throw new ContentException($"{rel}: not a PNG or JPEG picture.");
                    return new SourceAsset(assetPath, kind, data, rel, SpritesOf(file, size.Width, size.Height));
                case AssetKind.Audio:
                    // The decoded result is dropped; the call is there so that unreadable audio
                    // fails at import, with the InvalidDataException below rethrown under the
                    // file's name.
                    AudioDecoder.Decode(data, rel);
                    break;
                case AssetKind.Font:
                    if (TrueTypeCollection.IsCollection(data)) throw new ContentException($"{rel}: a font collection; import one face with a '{FontImporter.Suffix}' file.");
                    break;
            }
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"{rel}: {e.Message}", e);
        }
        return new SourceAsset(assetPath, kind, data, rel);
    }

    // "<picture>.sprites.json": {"pivot", "border", "pixelsPerUnit"} for the whole picture, or {"sprites": [...]} to cut a sheet.
    private SpriteInfo[] SpritesOf(string picture, int width, int height)
    {
        var name = AssetBundle.ShortName(BundlePaths.Normalize(Path.GetFileName(picture)));
        // The suffix follows the full file name, so "logo.png" is paired with
        // "logo.png.sprites.json".
        var sheetFile = picture + SpriteSheetSuffix;
        if (!File.Exists(sheetFile)) return [new SpriteInfo(name, [0, 0, width, height])];
        SpriteSheet sheet;
        try
        {
            sheet = JsonSerializer.Deserialize<SpriteSheet>(File.ReadAllBytes(sheetFile), SheetJson) ?? throw new ContentException($"{Rel(sheetFile)}: empty.");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{Rel(sheetFile)}: {e.Message}", e);
        }
        // When a "sprites" list is present, the top-level pivot, border and pixelsPerUnit are
        // ignored. Without one, they apply to a single sprite covering the whole picture.
        var sprites = sheet.Sprites ?? [new SpriteInfo(name, [0, 0, width, height], sheet.Pivot, sheet.Border, sheet.PixelsPerUnit ?? 100f)];
        foreach (var s in sprites)
        {
            // Touching the edge is allowed: in a 64×64 picture [32, 0, 32, 64] passes because 32 +
            // 32 = 64, while [40, 0, 32, 64] fails at 72.
            if (s.Rect is not { Length: 4 } r || r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0 || r[0] + r[2] > width || r[1] + r[3] > height)
                throw new ContentException($"{Rel(sheetFile)}: sprite '{s.Name}' needs a rect [x, y, width, height] inside the {width}×{height} picture.");
            // Opposite borders may meet but not overlap: on a sprite 32 wide, left 16 and right 16
            // pass, while 20 and 20 fail.
            if (s.Border is { } b && (b.Length != 4 || b[0] + b[2] > r[2] || b[1] + b[3] > r[3]))
                throw new ContentException($"{Rel(sheetFile)}: sprite '{s.Name}' has a border [left, bottom, right, top] larger than the sprite.");
        }
        foreach (var dup in sprites.GroupBy(s => s.Name).Where(g => g.Count() > 1))
            throw new ContentException($"{Rel(sheetFile)}: two sprites are named '{dup.Key}'.");
        return sprites;
    }

    private static readonly JsonSerializerOptions SheetJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Every field may be missing from the JSON and is then null, which SpritesOf relies on to
    /// choose between a cut sheet and a whole picture.
    /// </summary>
    private sealed record SpriteSheet(SpriteInfo[]? Sprites, float[]? Pivot, float[]? Border, float? PixelsPerUnit);
}
