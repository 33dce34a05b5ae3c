using Lodix.Engine.Serialization;

namespace Lodix.Engine.Core;

/// <summary>
/// Copies object trees with their components' saved state through the object file format, so a clone holds
/// exactly what a saved template would; references inside the tree point at the copies, others stay.
/// </summary>
internal static class ObjectCloner
{
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot clone a {original.GetType().Name}.", nameof(original)),
        };
        var links = new CloneLinks();
        var (tree, ids) = ObjectTreeWriter.WriteForClone(sourceRoot, links);
        var reader = new ObjectTreeReader(sourceRoot.Name, links, warn: null);
        GameObject cloneRoot;
        using (EngineRuntime.Current.BeginConstruction())
        {
            cloneRoot = reader.ReadTemplate(tree);
            cloneRoot.Name = sourceRoot.Name + "(Clone)";
            if (parent is not null) cloneRoot.Transform.SetParent(parent, worldPositionStays);
        }
        cloneRoot.RefreshAfterConstruction();
        return (T)reader.ObjectsById[ids[original]];
    }
}
