using Lodix.Engine.Bundles;

namespace Lodix.Publisher;

/// <summary>One imported source: its asset path in the bundle, what it is, its bytes, and the file it came from.</summary>
internal sealed record SourceAsset(string Path, AssetKind? Kind, byte[] Data, string File, SpriteInfo[]? Sprites = null)
{
    /// <summary>Scenes are entries of their own, not assets.</summary>
    public bool IsScene => Kind is null;
}

/// <summary>A bundle's sources: game/content/&lt;name&gt;/… with a "bundle.json" marker.</summary>
internal sealed record BundleSource(string Name, string Folder, IReadOnlyList<SourceAsset> Assets)
{
    public SourceAsset? Find(string path) => Assets.FirstOrDefault(a => a.Path == path);
}
