/*
 * Converts between Lua values and JSON text for scripts. Encode walks the value at stack index 1,
 * with EncodeValue and EncodeTable calling each other, and gathers the output in one byte list
 * that is pushed to Lua only once the walk has succeeded. Decode steps a Utf8JsonReader over the
 * text and builds the result directly on the Lua stack. JSON null is a light userdata holding a
 * null pointer in both directions, so it can sit in a table where nil cannot. The class keeps no
 * state between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lodix.Scripting.Native;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting.Modules;

/// <summary>
/// The lua-cjson interface: encode, decode, <c>cjson.null</c>, empty tables as objects, excessively sparse
/// arrays refused. The safe variant returns nil and the message instead of raising.
/// </summary>
internal static unsafe class CJson
{
    /// <summary>
    /// Shared by both directions: EncodeTable compares its depth with it, and the JSON reader gets
    /// it as its own nesting limit.
    /// </summary>
    public const int MaxDepth = 1000;
    private const int SparseRatio = 2, SparseSafe = 10;

    /// <summary>Builds the module table on top of the stack.</summary>
    public static void Push(LuaState state, IntPtr L, bool safe)
    {
        lua_createtable(L, 0, 8);
        // The safe flag goes to PushModuleFunction alone; Encode and Decode throw ScriptException
        // in either variant.
        state.PushModuleFunction(L, safe, Encode);
        SetField(L, -2, "encode");
        state.PushModuleFunction(L, safe, Decode);
        SetField(L, -2, "decode");
        lua_pushlightuserdata(L, IntPtr.Zero);
        SetField(L, -2, "null");
        PushString(L, safe ? "cjson.safe" : "cjson");
        SetField(L, -2, "_NAME");
        PushString(L, "2.1.0-lodix");
        SetField(L, -2, "_VERSION");
    }

    private static int Encode(LuaState state, IntPtr L)
    {
        if (lua_gettop(L) != 1) throw new ScriptException("bad argument #1 to 'encode' (expected 1 argument)");
        var buf = new List<byte>(64);
        EncodeValue(L, 1, buf, 0);
        var arr = buf.ToArray();
        PushBytes(L, arr);
        return 1;
    }

    /// <summary>
    /// Narrows each char to one byte, so it is only fit for ASCII text; script strings go through
    /// EncodeString instead.
    /// </summary>
    private static void Append(List<byte> b, string s)
    {
        foreach (var c in s) b.Add((byte)c);
    }

    private static void EncodeValue(IntPtr L, int idx, List<byte> b, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNIL: Append(b, "null"); return;
            case TBOOLEAN: Append(b, lua_toboolean(L, idx) != 0 ? "true" : "false"); return;
            // Only the null pointer stands for cjson.null; another light userdata fails the guard
            // and ends in the default case.
            case TLIGHTUSERDATA when lua_touserdata(L, idx) == IntPtr.Zero: Append(b, "null"); return;
            case TNUMBER:
                // Integers are printed separately to keep all their digits: 9007199254740993 would
                // be rounded by the 14-digit format below.
                if (lua_isinteger(L, idx) != 0) Append(b, lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture));
                else
                {
                    var d = lua_tonumberx(L, idx, null);
                    if (double.IsNaN(d) || double.IsInfinity(d)) throw new ScriptException("Cannot serialise number: must not be NaN or Infinity");
                    // Fourteen significant digits: 0.1 gives 0.1, one third gives
                    // 0.33333333333333, and the float 3.0 gives 3.
                    Append(b, d.ToString("G14", CultureInfo.InvariantCulture));
                }
                return;
            case TSTRING: EncodeString(ToSpan(L, idx), b); return;
            // The index is made absolute because EncodeTable pushes keys and values, which would
            // shift a relative one. The outermost table has depth 1.
            case TTABLE: EncodeTable(L, lua_absindex(L, idx), b, depth + 1); return;
            default:
                throw new ScriptException($"Cannot serialise {TypeName(L, idx)}: type not supported");
        }
    }

    private static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TFUNCTION => "function", TUSERDATA => "userdata", TTHREAD => "thread", TLIGHTUSERDATA => "lightuserdata", _ => "value",
    };

    private static void EncodeString(ReadOnlySpan<byte> s, List<byte> b)
    {
        b.Add((byte)'"');
        foreach (var c in s)
        {
            switch (c)
            {
                case (byte)'"': Append(b, "\\\""); break;
                case (byte)'\\': Append(b, "\\\\"); break;
                case (byte)'/': Append(b, "\\/"); break;
                case (byte)'\n': Append(b, "\\n"); break;
                case (byte)'\r': Append(b, "\\r"); break;
                case (byte)'\t': Append(b, "\\t"); break;
                case (byte)'\b': Append(b, "\\b"); break;
                case (byte)'\f': Append(b, "\\f"); break;
                default:
                    if (c < 0x20 || c == 0x7F) Append(b, $"\\u{c:x4}");
                    else b.Add(c);
                    break;
            }
        }
        b.Add((byte)'"');
    }

    private static void EncodeTable(IntPtr L, int t, List<byte> b, int depth)
    {
        if (depth > MaxDepth) throw new ScriptException($"Cannot serialise, excessive nesting ({depth})");
        // An array is a table whose keys are all positive integers, not excessively sparse.
        long max = 0, items = 0;
        var isArray = true;
        lua_pushnil(L);
        // This first pass only classifies the table. The value is popped at once, leaving the key
        // on top, where lua_next needs it for the next step.
        while (lua_next(L, t) != 0)
        {
            lua_pop(L, 1);
            if (isArray && lua_type(L, -1) == TNUMBER && lua_isinteger(L, -1) != 0 && lua_tointegerx(L, -1, null) is var k and > 0)
            {
                max = Math.Max(max, k);
                items++;
            }
            else isArray = false;
        }
        // An empty table has no keys to judge by and is written as {}.
        if (items == 0) isArray = false;
        // Keys 1, 2 and 30 give max 30 and items 3, and 30 exceeds both 10 and 6, so the table is
        // refused. Keys 1 and 5 pass, because max is not above 10.
        if (isArray && max > SparseSafe && max > items * SparseRatio)
            throw new ScriptException("Cannot serialise table: excessively sparse array");
        if (isArray)
        {
            b.Add((byte)'[');
            // Counts up to the largest key rather than the number of items, so holes are read as
            // nil and written as null: keys 1 and 3 give three elements.
            for (long i = 1; i <= max; i++)
            {
                if (i > 1) b.Add((byte)',');
                lua_rawgeti(L, t, i);
                EncodeValue(L, -1, b, depth);
                lua_pop(L, 1);
            }
            b.Add((byte)']');
            return;
        }
        b.Add((byte)'{');
        var first = true;
        lua_pushnil(L);
        // Second pass, for objects. Inside the loop the key is at -2 and the value at -1, and the
        // key must survive unchanged until the next lua_next.
        while (lua_next(L, t) != 0)
        {
            if (!first) b.Add((byte)',');
            first = false;
            switch (lua_type(L, -2))
            {
                case TSTRING: EncodeString(ToSpan(L, -2), b); break;
                case TNUMBER:
                    // Copy first: converting the key itself in place would break lua_next.
                    lua_pushvalue(L, -2);
                    EncodeString(Encoding.UTF8.GetBytes(LuaNative.ToString(L, -1)!), b);
                    lua_pop(L, 1);
                    break;
                default: throw new ScriptException("Cannot serialise table: table key must be a number or string");
            }
            b.Add((byte)':');
            EncodeValue(L, -1, b, depth);
            lua_pop(L, 1);
        }
        b.Add((byte)'}');
    }

    private static int Decode(LuaState state, IntPtr L)
    {
        if (lua_gettop(L) != 1) throw new ScriptException("bad argument #1 to 'decode' (expected 1 argument)");
        if (lua_type(L, 1) != TSTRING) throw new ScriptException("bad argument #1 to 'decode' (string expected)");
        var text = ToSpan(L, 1).ToArray();
        // The reader enforces strict JSON by itself; comments are refused, and nesting beyond the
        // limit raises JsonException, which is translated below.
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read()) throw new ScriptException("Expected value but found T_END at character 1");
            DecodeValue(L, ref reader, text);
            // Reads once more after the value, so that anything but white space behind it is an
            // error.
            if (reader.Read()) throw new ScriptException($"Expected the end but found T_VALUE at character {reader.TokenStartIndex + 1}");
        }
        catch (JsonException e)
        {
            // BytesConsumed counts from zero, hence the + 1. Only the first sentence of the
            // reader's message is kept.
            throw new ScriptException($"Expected value but found invalid token at character {reader.BytesConsumed + 1} ({e.Message.Split('.')[0]})");
        }
        return 1;
    }

    /// <summary>
    /// Expects the reader to stand on the first token of a value and leaves it on the last one,
    /// with exactly one new Lua value pushed.
    /// </summary>
    private static void DecodeValue(IntPtr L, ref Utf8JsonReader r, byte[] text)
    {
        // Every open level keeps its table, and in an object the pending key, on the Lua stack, so
        // room is requested at each recursion.
        lua_checkstack(L, 4);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                lua_createtable(L, 0, 4);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    PushJsonString(L, ref r);
                    r.Read();
                    DecodeValue(L, ref r, text);
                    // The key is at -2 and the value at -1, so the table is at -3. When a name
                    // occurs twice, the later value replaces the earlier one.
                    lua_rawset(L, -3);
                }
                return;
            case JsonTokenType.StartArray:
                lua_createtable(L, 4, 0);
                long i = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    DecodeValue(L, ref r, text);
                    // A null element is a light userdata, not nil, so it takes up its index and
                    // leaves no hole.
                    lua_rawseti(L, -2, ++i);
                }
                return;
            case JsonTokenType.String: PushJsonString(L, ref r); return;
            case JsonTokenType.Number:
                // Numbers written with a fraction, or too large for 64 bits, become floats: 1.0
                // and 9223372036854775808 both take the second path.
                if (r.TryGetInt64(out var l)) lua_pushinteger(L, l);
                else lua_pushnumber(L, r.GetDouble());
                return;
            case JsonTokenType.True: lua_pushboolean(L, 1); return;
            case JsonTokenType.False: lua_pushboolean(L, 0); return;
            case JsonTokenType.Null: lua_pushlightuserdata(L, IntPtr.Zero); return;
            default: throw new ScriptException($"Expected value but found invalid token at character {r.TokenStartIndex + 1}");
        }
    }

    private static void PushJsonString(IntPtr L, ref Utf8JsonReader r)
    {
        // Without escapes the raw UTF-8 bytes can go to Lua as they are; otherwise GetString has
        // to resolve the escapes first.
        if (!r.ValueIsEscaped && !r.HasValueSequence)
        {
            PushBytes(L, r.ValueSpan);
            return;
        }
        PushString(L, r.GetString()!);
    }
}
