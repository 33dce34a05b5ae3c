/*
 * Reduces a C# parameter to a ParamKind once, at construction, so that a Lua value can be scored
 * against it without inspecting the type afresh. From builds the spec from reflection data and
 * KindOf picks the kind. Cost then reads the Lua type at a stack index and turns the pair into a
 * number, asking the translator or the type registry only for userdata and class tables.
 */
using System.Reflection;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting.Binding;

internal enum ParamKind { Integer, Float, Bool, String, Bytes, Object, Function, Delegate, Table, Array, Userdata }

/// <summary>What one parameter accepts, and how well each Lua value fits it.</summary>
internal sealed class ParamSpec
{
    public ParamSpec(Type type, string name, bool optional, object? defaultValue)
    {
        Type = type;
        Name = name;
        Optional = optional;
        DefaultValue = defaultValue;
        // For int? the target is int, so Kind is Integer and Nullable is true. A string has no
        // underlying type but is nullable as a reference type, and a plain int is not nullable.
        var target = System.Nullable.GetUnderlyingType(type);
        Nullable = target != null || !type.IsValueType;
        target ??= type;
        Kind = KindOf(target);
    }

    public Type Type { get; }
    public string Name { get; }
    public bool Optional { get; }
    public object? DefaultValue { get; }
    public bool Nullable { get; }
    public ParamKind Kind { get; }

    /// <summary>
    /// The order matters: byte[] must be caught before the general array test, or it would become
    /// Array. Enums count as Integer and char as String, and a type that matches nothing falls to
    /// Userdata.
    /// </summary>
    public static ParamKind KindOf(Type t)
    {
        if (t == typeof(bool)) return ParamKind.Bool;
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return ParamKind.Float;
        if (t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)) return ParamKind.Integer;
        if (t == typeof(string) || t == typeof(char)) return ParamKind.String;
        if (t == typeof(byte[])) return ParamKind.Bytes;
        if (t == typeof(object)) return ParamKind.Object;
        if (t == typeof(LuaFunction)) return ParamKind.Function;
        if (t == typeof(LuaTable)) return ParamKind.Table;
        if (typeof(Delegate).IsAssignableFrom(t)) return ParamKind.Delegate;
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return ParamKind.Array;
        return ParamKind.Userdata;
    }

    /// <summary>Cost of passing the Lua value at idx: 0 is exact, higher is looser, -1 does not fit.</summary>
    public unsafe int Cost(IntPtr L, int idx, ObjectTranslator t)
    {
        var lt = lua_type(L, idx);
        switch (lt)
        {
            // Optional plays no part here: a missing argument scores like nil.
            case TNIL or TNONE:
                return Nullable ? 1 : -1;
            case TBOOLEAN:
                return Kind == ParamKind.Bool ? 0 : Kind == ParamKind.Object ? 5 : -1;
            case TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                    return Kind switch { ParamKind.Integer => 0, ParamKind.Float => 1, ParamKind.Object => 5, ParamKind.String => 6, _ => -1 };
                // A float fits an integer parameter only when it converts exactly: 3.0 costs 2,
                // 3.5 gives -1.
                if (Kind == ParamKind.Integer)
                {
                    int ok;
                    lua_tointegerx(L, idx, &ok);
                    return ok != 0 ? 2 : -1;
                }
                return Kind switch { ParamKind.Float => 0, ParamKind.Object => 5, ParamKind.String => 6, _ => -1 };
            case TSTRING:
                return Kind switch { ParamKind.String => 0, ParamKind.Bytes => 1, ParamKind.Object => 5, _ => -1 };
            case TTABLE:
                // A Type parameter has kind Userdata, which the switch below would reject for a
                // table.
                if (Type == typeof(Type)) return t.State.Types.ClassOf(L, idx) != null ? 0 : -1;
                return Kind switch { ParamKind.Table => 0, ParamKind.Array => 1, ParamKind.Object => 5, _ => -1 };
            case TFUNCTION:
                return Kind switch { ParamKind.Function or ParamKind.Delegate => 0, ParamKind.Object => 5, _ => -1 };
            case TUSERDATA:
            {
                var o = t.ToUserObject(L, idx);
                if (o == null) return -1;
                if (Kind == ParamKind.Object) return 5;
                var target = System.Nullable.GetUnderlyingType(Type) ?? Type;
                if (!target.IsInstanceOfType(o)) return -1;
                var d = 0;
                // Counts the steps up to the target class, so a direct subclass costs 1. An
                // interface is not met on this walk: a class deriving straight from object costs 2
                // for it. The cap of 4 keeps a typed match cheaper than the 5 of an object
                // parameter.
                for (var ot = o.GetType(); ot != null && ot != target && d < 4; ot = ot.BaseType) d++;
                return d;
            }
            default:
                return Kind == ParamKind.Object ? 5 : -1;
        }
    }

    public override string ToString() => $"{TypeRegistry.DisplayName(Type)} {Name}{(Optional ? " = default" : "")}";

    public static ParamSpec From(ParameterInfo p) =>
        new(p.ParameterType, p.Name ?? "arg", p.IsOptional || p.HasDefaultValue, p.HasDefaultValue ? p.DefaultValue : null);
}
