using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lodix.Shell.Boot;

/// <summary>
/// Checks the value kinds of a settings object against the properties of the classes that read it, so a wrong
/// or null value is reported as "key must be KIND" in plain words instead of a serializer's exception.
/// </summary>
public static class SettingsTypes
{
    /// <summary>The first key whose value does not fit its property, as one line; null when all fit. Unknown keys are not checked.</summary>
    public static string? FirstFault(JsonElement root, params Type[] readers)
    {
        var kinds = KindsOf(readers);
        foreach (var p in root.EnumerateObject())
        {
            if (!kinds.TryGetValue(p.Name, out var kind)) continue;
            if (!Fits(p.Value, kind.Type)) return $"{p.Name} must be {kind.Words}, not {Describe(p.Value)}";
        }
        return null;
    }

    /// <summary>Every settings key of the classes with the kind of value it takes, in plain words (for documentation and errors).</summary>
    public static IReadOnlyDictionary<string, (Type Type, string Words)> KindsOf(params Type[] readers)
    {
        var kinds = new Dictionary<string, (Type, string)>(StringComparer.Ordinal);
        foreach (var type in readers)
        {
            foreach (var prop in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (prop.SetMethod is not { IsPublic: true } || prop.IsDefined(typeof(JsonExtensionDataAttribute))) continue;
                var t = Nullable.GetUnderlyingType(prop.PropertyType) ?? prop.PropertyType;
                if (Words(t) is { } words) kinds[JsonNamingPolicy.CamelCase.ConvertName(prop.Name)] = (t, words);
            }
        }
        return kinds;
    }

    private static string? Words(Type t) =>
        t == typeof(string) ? "text (in double quotes)"
        : t == typeof(int) || t == typeof(long) ? "a whole number"
        : t == typeof(double) || t == typeof(float) ? "a number"
        : t == typeof(bool) ? "true or false"
        : t == typeof(int[]) ? "a list of whole numbers, like [1, 2, 3]"
        : t == typeof(string[]) ? "a list of texts"
        : null;

    private static bool Fits(JsonElement v, Type t)
    {
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String;
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _);
        if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out _);
        if (t == typeof(double) || t == typeof(float)) return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d);
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False;
        if (t == typeof(int[])) return v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(e => Fits(e, typeof(int)));
        if (t == typeof(string[])) return v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String);
        return true;
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "the number " + v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "a list with other values",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };
}
