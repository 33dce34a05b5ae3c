using System.Collections;
using System.Reflection;

namespace Lodix.Engine.Core;

/// <summary>Copies object trees with their components' saved state; references inside the tree point at the copies.</summary>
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
        var runtime = EngineRuntime.Current;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject cloneRoot;
        using (runtime.BeginConstruction())
        {
            cloneRoot = CreateTree(sourceRoot, map);
            foreach (var (from, to) in map.ToArray())
                if (from is Component src) CopyFields(src, (Component)to, map);
            cloneRoot.Name = sourceRoot.Name + "(Clone)";
            if (parent is not null) cloneRoot.Transform.SetParent(parent, worldPositionStays);
        }
        cloneRoot.RefreshAfterConstruction();
        return (T)map[original];
    }

    private static GameObject CreateTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var clone = new GameObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        map[source] = clone;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = c is Transform && c.GetType() == typeof(Transform) ? clone.Transform : clone.AddComponent(c.GetType());
            map[c] = copy;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var childClone = CreateTree(child.GameObject, map);
            childClone.Transform.SetParent(clone.Transform, false);
        }
        clone.SetActive(source.ActiveSelf);
        return clone;
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.Of(source.GetType()))
        {
            if (!SerializedFields.IsSerializable(f.FieldType)) continue;
            f.SetValue(target, CopyValue(f.GetValue(source), f.FieldType, map));
        }
        if (source is Behaviour sb && target is Behaviour tb) tb.Enabled = sb.Enabled;
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string:
                return value;
            case Array array:
            {
                var element = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), element, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var element = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, element, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (!SerializedFields.IsSerializable(type)) return null;
        var clone = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in SerializedFields.Of(type))
            if (SerializedFields.IsSerializable(f.FieldType)) f.SetValue(clone, CopyValue(f.GetValue(value), f.FieldType, map));
        return clone;
    }
}
