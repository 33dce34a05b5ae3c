using System.Collections.Concurrent;
using System.Reflection;
using Lodix.Engine.Core;

namespace Lodix.Engine.Serialization;

/// <summary>A saved field and the name it has in object files.</summary>
internal readonly record struct SavedField(string Name, FieldInfo Field);

/// <summary>
/// The saved fields of a type as object files name them. Components and [Serializable] classes save what
/// <see cref="SerializedFields"/> says; a struct's whole value is its state, so all its fields are saved,
/// with a record's backing fields named after their properties.
/// </summary>
internal static class ValueFields
{
    private static readonly ConcurrentDictionary<Type, SavedField[]> s_cache = new();

    public static SavedField[] Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        IEnumerable<FieldInfo> fields = t.IsValueType
            ? t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Where(f => !f.IsDefined(typeof(NonSerializedAttribute)))
            : SerializedFields.Of(t);
        return fields.Where(f => SerializedFields.IsSerializable(f.FieldType)).Select(f => new SavedField(FileName(f), f)).ToArray();
    });

    private static readonly ConcurrentDictionary<Type, ValueShape> s_shapes = new();

    /// <summary>How values of a type are saved; asked for every value, so it is worked out once per type.</summary>
    public static ValueShape ShapeOf(Type type) => s_shapes.GetOrAdd(type, static t =>
    {
        if (typeof(EngineObject).IsAssignableFrom(t)) return new ValueShape(ValueKind.Reference);
        if (t == typeof(string)) return new ValueShape(ValueKind.Text);
        if (t.IsEnum) return new ValueShape(ValueKind.Enum, Enum.GetUnderlyingType(t));
        if (t.IsPrimitive || t == typeof(decimal)) return new ValueShape(ValueKind.Primitive);
        if (!SerializedFields.IsSerializable(t)) return new ValueShape(ValueKind.Unsaved);
        if (t.IsArray) return new ValueShape(ValueKind.Array, t.GetElementType());
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return new ValueShape(ValueKind.List, t.GetGenericArguments()[0]);
        var fields = Of(t);
        // Plain tuples of numbers (vectors, rectangles, colours) are written as JSON arrays.
        var tuple = t.IsValueType && fields.Length > 0 && fields.All(x => x.Field.FieldType == typeof(float) || x.Field.FieldType == typeof(double) || x.Field.FieldType == typeof(int));
        return new ValueShape(tuple ? ValueKind.Tuple : ValueKind.Composite, null, fields);
    });

    private static string FileName(FieldInfo f)
    {
        var n = f.Name;
        return n.StartsWith('<') && n.IndexOf(">k__BackingField", StringComparison.Ordinal) is var end and > 0 ? n[1..end] : n;
    }
}

internal enum ValueKind { Reference, Text, Enum, Primitive, Array, List, Tuple, Composite, Unsaved }

/// <summary>A type's kind of saved value, with its element (arrays, lists) or underlying type (enums) and its fields (structs, classes).</summary>
internal sealed record ValueShape(ValueKind Kind, Type? Element = null, SavedField[]? Fields = null);
