using Lodix.Engine.Core;

namespace Lodix.Engine.Serialization;

/// <summary>
/// Where an object file points at an asset: its path in a bundle (lower case), the bundle when it is another
/// one than the file's own, and the sub-asset name when the path holds several objects (sprites of a sheet).
/// </summary>
public readonly record struct AssetReference(string Path, string? Bundle = null, string? Name = null)
{
    public override string ToString() => (Bundle is null ? "" : Bundle + ":") + Path + (Name is null ? "" : "#" + Name);
}

/// <summary>Turns asset references into objects while reading, and objects into references while writing.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when it cannot be had now (the reader logs a warning and leaves the field empty).</summary>
    EngineObject? Resolve(AssetReference reference, Type expected);

    /// <summary>How to name an object outside the written tree, or null when it is no asset.</summary>
    AssetReference? Describe(EngineObject asset);
}
