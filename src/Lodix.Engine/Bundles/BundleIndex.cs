using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lodix.Engine.Bundles;

/// <summary>What an asset entry of a bundle holds, and so how it is decoded.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AssetKind>))]
public enum AssetKind
{
    /// <summary>A PNG or JPEG picture; its sprites are sub-assets.</summary>
    Texture,
    /// <summary>A WAV or Ogg Vorbis sound.</summary>
    Audio,
    /// <summary>Raw bytes (protocol descriptions, tables, texts).</summary>
    Text,
    /// <summary>A TrueType/OpenType face.</summary>
    Font,
    /// <summary>JSON: shader name, colours, numbers, textures.</summary>
    Material,
    /// <summary>JSON: a shader name for the shader registry.</summary>
    Shader,
    /// <summary>JSON: a list of shader names to warm up.</summary>
    ShaderVariants,
    /// <summary>An object template in the object file format.</summary>
    Prefab,
    /// <summary>A dependency manifest.</summary>
    Manifest,
}

/// <summary>One sprite cut from a picture: pixel rectangle (top-left origin), pivot, 9-slice border (left, bottom, right, top).</summary>
public sealed record SpriteInfo(string Name, float[] Rect, float[]? Pivot = null, float[]? Border = null, float PixelsPerUnit = 100f);

/// <summary>One asset: its lower-case path (also its entry in the container), its kind, and the sprites of a picture.</summary>
public sealed record AssetEntry(string Path, AssetKind Kind, SpriteInfo[]? Sprites = null);

/// <summary>The index stored in every bundle: its name, its assets in order, its scenes, and the version of its layout (readers refuse others).</summary>
/// <remarks>The version is a constructor parameter: generated readers give an init-only property its type's default, not 1, when a file leaves it out.</remarks>
public sealed record BundleIndex(string Name, AssetEntry[] Assets, string[] Scenes, int Format = 1)
{
    /// <summary>The container entry that holds the index.</summary>
    public const string EntryName = "index.json";

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
        // Generated metadata: building it by reflection costs the first bundle load tens of milliseconds.
        TypeInfoResolver = BundleJson.Default,
    };
}

[JsonSerializable(typeof(BundleIndex))]
[JsonSerializable(typeof(AssetBundleManifest.ManifestFile))]
internal sealed partial class BundleJson : JsonSerializerContext;
