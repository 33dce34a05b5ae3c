using System.Text.Json.Nodes;
using Lodix.Engine.Core;

namespace Lodix.Engine.Serialization;

/// <summary>How references to objects outside the tree are written and read back.</summary>
internal abstract class ExternalLinks
{
    public abstract JsonNode Write(EngineObject target, Place where);

    /// <summary>Reads a reference node that is not an in-tree "$ref"; false when the node is none of this kind.</summary>
    public abstract bool TryRead(JsonObject node, Type expected, Place where, ObjectTreeReader reader, out EngineObject? value);
}

/// <summary>Object files: outside objects are assets, named by bundle path.</summary>
internal sealed class AssetLinks(IAssetResolver? assets) : ExternalLinks
{
    public override JsonNode Write(EngineObject target, Place where)
    {
        // Objects taken out of a bundle know where they came from, so trees that use them can be written as they are.
        var reference = assets?.Describe(target) ?? Bundles.AssetBundle.OriginOf(target)
            ?? throw new ObjectFileException($"{where}: '{target}' is neither in the tree nor an asset of a bundle.");
        var node = new JsonObject { ["$asset"] = reference.Path };
        if (reference.Bundle is not null) node["bundle"] = reference.Bundle;
        if (reference.Name is not null) node["name"] = reference.Name;
        return node;
    }

    public override bool TryRead(JsonObject node, Type expected, Place where, ObjectTreeReader reader, out EngineObject? value)
    {
        value = null;
        if (!node.TryGetPropertyValue("$asset", out var pathNode)) return false;
        foreach (var (key, _) in node)
            if (key is not ("$asset" or "bundle" or "name")) throw reader.Fail(where, $"unknown key '{key}' in an asset reference");
        var reference = new AssetReference(
            reader.Text(pathNode, where["$asset"]).ToLowerInvariant(),
            node["bundle"] is { } b ? reader.Text(b, where["bundle"]).ToLowerInvariant() : null,
            node["name"] is { } n ? reader.Text(n, where["name"]) : null);
        value = assets?.Resolve(reference, expected);
        if (value is null) reader.Warn($"{where}: asset {reference} is not available; the field stays empty.");
        return true;
    }
}

/// <summary>Cloning: outside objects (assets, objects of other trees) are kept as they are.</summary>
internal sealed class CloneLinks : ExternalLinks
{
    private readonly List<EngineObject> _targets = new();

    public override JsonNode Write(EngineObject target, Place where)
    {
        _targets.Add(target);
        return new JsonObject { ["$ext"] = _targets.Count - 1 };
    }

    public override bool TryRead(JsonObject node, Type expected, Place where, ObjectTreeReader reader, out EngineObject? value)
    {
        value = null;
        if (!node.TryGetPropertyValue("$ext", out var index)) return false;
        value = _targets[index!.GetValue<int>()];
        return true;
    }
}
