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

    /// <summary>Whether the struct is a plain tuple of numbers (vectors, rectangles, colours), written as a JSON array.</summary>
    public static bool IsNumberTuple(Type type) =>
        type.IsValueType && !type.IsPrimitive && !type.IsEnum && Of(type) is { Length: > 0 } f && f.All(x => x.Field.FieldType == typeof(float) || x.Field.FieldType == typeof(double) || x.Field.FieldType == typeof(int));

    private static string FileName(FieldInfo f)
    {
        var n = f.Name;
        return n.StartsWith('<') && n.IndexOf(">k__BackingField", StringComparison.Ordinal) is var end and > 0 ? n[1..end] : n;
    }
}
