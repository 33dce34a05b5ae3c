/*
 * Encodes Lua tables to protobuf bytes and back, guided by descriptors that scripts load at run
 * time. Load has to register a message type before Encode or Decode can find it, and Clear forgets
 * them all. Both directions recurse through nested messages: EncodeMessage walks the descriptor's
 * fields and looks each one up in the table, while DecodeMessage follows the tags in the input and
 * fills a new table. Values travel over the Lua stack, so each helper has to leave it as its
 * caller expects. The loaded files and types belong to one Pb instance, shared by the functions of
 * the module table it was pushed with.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting.Modules;

/// <summary>
/// The lua-protobuf core interface over Google.Protobuf's descriptors: <c>pb.load(descriptorSet)</c>,
/// <c>pb.encode(type, table)</c> → bytes, <c>pb.decode(type, bytes)</c> → table, <c>pb.type(name)</c>, <c>pb.clear()</c>.
/// Enums decode to their names (numbers when unknown) and encode from names or numbers; 64-bit integers are Lua integers.
/// </summary>
internal sealed unsafe class Pb
{
    /// <summary>
    /// Serialized file descriptors in load order, kept so that a later Load can rebuild them
    /// together with new files that import them.
    /// </summary>
    private readonly List<(string Name, ByteString Data)> _files = new();
    /// <summary>
    /// Message types by full name without the leading dot, nested ones included. Rebuilt from
    /// _files at each successful Load.
    /// </summary>
    private readonly Dictionary<string, MessageDescriptor> _types = new();

    public static void Push(LuaState state, IntPtr L)
    {
        // The delegates below keep this instance alive, and each call to Push starts with an empty
        // set of types.
        var pb = new Pb();
        lua_createtable(L, 0, 6);
        state.PushModuleFunction(L, false, pb.Load);
        SetField(L, -2, "load");
        state.PushModuleFunction(L, false, pb.Encode);
        SetField(L, -2, "encode");
        state.PushModuleFunction(L, false, pb.Decode);
        SetField(L, -2, "decode");
        state.PushModuleFunction(L, false, pb.TypeOf);
        SetField(L, -2, "type");
        state.PushModuleFunction(L, false, pb.Clear);
        SetField(L, -2, "clear");
    }

    /// <summary>
    /// Adds the files of a serialized descriptor set to those already loaded, then returns true and
    /// the number of bytes read.
    /// </summary>
    private int Load(LuaState s, IntPtr L)
    {
        if (lua_type(L, 1) != TSTRING) throw new ScriptException("bad argument #1 to 'load' (string expected)");
        var bytes = ToSpan(L, 1).ToArray();
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ScriptException("pb.load: not a descriptor set: " + e.Message);
        }
        // Works on a copy: if building the descriptors throws, _files and _types still hold the
        // previous state. A file whose name is already present is skipped, so the first one loaded
        // wins.
        var files = new List<(string, ByteString)>(_files);
        foreach (var f in set.File)
            if (files.All(x => x.Item1 != f.Name)) files.Add((f.Name, f.ToByteString()));
        // The whole list is rebuilt, since new files may depend on old ones. BuildFromByteStrings
        // needs dependencies before the files that import them, which appending in load order
        // keeps as long as each set is ordered that way.
        var built = FileDescriptor.BuildFromByteStrings(files.Select(f => f.Item2));
        _files.Clear();
        _files.AddRange(files);
        // Old descriptors are dropped so that all types come from the same build and refer to one
        // another.
        _types.Clear();
        foreach (var fd in built)
            foreach (var m in fd.MessageTypes) AddType(m);
        lua_pushboolean(L, 1);
        lua_pushinteger(L, bytes.Length);
        return 2;
    }

    /// <summary>
    /// Recurses so that nested types are found under their own full names, such as pkg.Outer.Inner.
    /// </summary>
    private void AddType(MessageDescriptor m)
    {
        _types[m.FullName] = m;
        foreach (var n in m.NestedTypes) AddType(n);
    }

    private MessageDescriptor Find(IntPtr L, int idx)
    {
        var name = Native.LuaNative.ToString(L, idx) ?? throw new ScriptException("bad argument #1 (type name expected)");
        // Accepts the fully qualified form as well: .pkg.Msg is looked up as pkg.Msg.
        if (name.StartsWith('.')) name = name[1..];
        return _types.TryGetValue(name, out var m) ? m : throw new ScriptException($"type '{name}' does not exists");
    }

    private int TypeOf(LuaState s, IntPtr L)
    {
        var name = Native.LuaNative.ToString(L, 1) ?? "";
        if (name.StartsWith('.')) name = name[1..];
        // Unlike Find, an unknown name is no error here: the function returns no values.
        if (!_types.TryGetValue(name, out var m)) return 0;
        PushString(L, "." + m.FullName);
        PushString(L, m.Name);
        PushString(L, m.IsMapEntry ? "map" : "message");
        return 3;
    }

    private int Clear(LuaState s, IntPtr L)
    {
        _files.Clear();
        _types.Clear();
        return 0;
    }

    // ---- encoding ----

    private int Encode(LuaState s, IntPtr L)
    {
        var type = Find(L, 1);
        if (lua_type(L, 2) != TTABLE) throw new ScriptException("bad argument #2 to 'encode' (table expected)");
        var bytes = EncodeMessage(L, 2, type, 0);
        PushBytes(L, bytes);
        return 1;
    }

    /// <summary>
    /// Goes by the descriptor, so fields come out in field number order, and table keys that match
    /// no field are ignored. Nested messages return here through WriteField with depth + 1.
    /// </summary>
    private byte[] EncodeMessage(IntPtr L, int t, MessageDescriptor type, int depth)
    {
        if (depth > 100) throw new ScriptException("pb.encode: message nesting too deep");
        // Needed before anything is pushed, because callers may pass -1.
        t = lua_absindex(L, t);
        lua_checkstack(L, 6);
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms, leaveOpen: true);
        foreach (var f in type.Fields.InFieldNumberOrder())
        {
            PushString(L, f.Name);
            // A raw read: values supplied by a metatable are not seen.
            lua_rawget(L, t);
            if (lua_type(L, -1) <= TNIL)
            {
                lua_pop(L, 1);
                continue;
            }
            if (f.IsMap) EncodeMap(L, -1, f, o, depth);
            else if (f.IsRepeated)
            {
                if (lua_type(L, -1) != TTABLE) throw new ScriptException($"pb.encode: field '{f.Name}' expects a table");
                // Elements are taken from 1 to the raw length; other keys in the table are not
                // written.
                var n = (long)lua_rawlen(L, -1);
                // IsPackable is tested too, so that strings, bytes and messages get one tag per
                // element whatever IsPacked says.
                if (f.IsPacked && IsPackable(f.FieldType))
                {
                    // The payload is collected first because its length precedes it on the wire.
                    // For field 4 as packed int32, {1, 150} gives the payload 01 96 01 and the
                    // output 22 03 01 96 01.
                    using var packed = new MemoryStream();
                    var po = new CodedOutputStream(packed, leaveOpen: true);
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, -1, i);
                        WriteScalar(L, -1, f, po);
                        lua_pop(L, 1);
                    }
                    po.Flush();
                    // An empty list leaves no trace in the output, not even a tag.
                    if (n > 0)
                    {
                        o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                        o.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
                    }
                }
                else
                {
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, -1, i);
                        WriteField(L, -1, f, o, depth);
                        lua_pop(L, 1);
                    }
                }
            }
            else if (f.HasPresence || f.FieldType == FieldType.Message || !IsDefault(L, -1, f)) WriteField(L, -1, f, o, depth);
            lua_pop(L, 1);
        }
        // The coded stream has its own buffer, so without the flush ToArray could miss the last
        // bytes.
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes each pair as a small message with the key as field 1 and the value as field 2. With
    /// field number 5, {a = 1} in a string to int32 map gives 2A 05 0A 01 61 10 01. Pairs follow
    /// the order of lua_next, so the bytes for equal tables may differ.
    /// </summary>
    private void EncodeMap(IntPtr L, int idx, FieldDescriptor f, CodedOutputStream o, int depth)
    {
        idx = lua_absindex(L, idx);
        if (lua_type(L, idx) != TTABLE) throw new ScriptException($"pb.encode: field '{f.Name}' expects a table");
        var entry = f.MessageType;
        var kf = entry.FindFieldByNumber(1);
        var vf = entry.FindFieldByNumber(2);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            using var ms = new MemoryStream();
            var eo = new CodedOutputStream(ms, leaveOpen: true);
            lua_pushvalue(L, -2); // the key converted below must be a copy, or lua_next breaks
            // Key and value are both written even when zero or empty, since IsDefault is not asked
            // here.
            WriteField(L, -1, kf, eo, depth);
            lua_pop(L, 1);
            WriteField(L, -1, vf, eo, depth);
            eo.Flush();
            o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(ms.ToArray()));
            lua_pop(L, 1);
        }
    }

    /// <summary>Proto3 fields without presence leave their zero values off the wire.</summary>
    private static bool IsDefault(IntPtr L, int idx, FieldDescriptor f) => lua_type(L, idx) switch
    {
        TBOOLEAN => lua_toboolean(L, idx) == 0,
        TNUMBER => lua_tonumberx(L, idx, null) == 0,
        TSTRING when f.FieldType == FieldType.Enum => f.EnumType.FindValueByName(Native.LuaNative.ToString(L, idx)!)?.Number == 0,
        TSTRING => lua_rawlen(L, idx) == 0,
        _ => false,
    };

    /// <summary>
    /// Used in both directions: only types of varint or fixed width can stand side by side without
    /// a length of their own.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Writes the tag and then the value. A nested message is encoded to an array first, because
    /// WriteBytes puts its length in front.
    /// </summary>
    private void WriteField(IntPtr L, int idx, FieldDescriptor f, CodedOutputStream o, int depth)
    {
        if (f.FieldType == FieldType.Message)
        {
            if (lua_type(L, idx) != TTABLE) throw new ScriptException($"pb.encode: field '{f.Name}' expects a table");
            var sub = EncodeMessage(L, idx, f.MessageType, depth + 1);
            o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(sub));
            return;
        }
        o.WriteTag(f.FieldNumber, WireTypeOf(f.FieldType));
        WriteScalar(L, idx, f, o);
    }

    /// <summary>
    /// The wire type forms the low three bits of the tag and must match what WriteScalar emits for
    /// the same field type.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => throw new ScriptException("pb: groups are not supported"),
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Follows Lua's own conversion rules: 3.0 and the string "12" are accepted, while 1.5 sets ok
    /// to 0 and raises an error naming the field.
    /// </summary>
    private static long Integer(IntPtr L, int idx, FieldDescriptor f)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        if (ok == 0) throw new ScriptException($"pb.encode: field '{f.Name}' expects an integer, got {TypeName(L, idx)}");
        return v;
    }

    private static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TNIL => "nil", TBOOLEAN => "boolean", TNUMBER => "number", TSTRING => "string", TTABLE => "table", TFUNCTION => "function", _ => "userdata",
    };

    /// <summary>
    /// Writes the bare value without a tag, so that packed lists can use it too. Messages never get
    /// here, as WriteField handles them.
    /// </summary>
    private static void WriteScalar(IntPtr L, int idx, FieldDescriptor f, CodedOutputStream o)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(lua_tonumberx(L, idx, null)); break;
            case FieldType.Float: o.WriteFloat((float)lua_tonumberx(L, idx, null)); break;
            case FieldType.Int64: o.WriteInt64(Integer(L, idx, f)); break;
            // Lua integers are signed, so the bits are reinterpreted: -1 is written as
            // 18446744073709551615. ReadScalar does the reverse.
            case FieldType.UInt64: o.WriteUInt64(unchecked((ulong)Integer(L, idx, f))); break;
            // Only the low 32 bits are kept, so 4294967295 becomes -1 here. The other 32-bit cases
            // cut down in the same way.
            case FieldType.Int32: o.WriteInt32(unchecked((int)Integer(L, idx, f))); break;
            case FieldType.Fixed64: o.WriteFixed64(unchecked((ulong)Integer(L, idx, f))); break;
            case FieldType.Fixed32: o.WriteFixed32(unchecked((uint)Integer(L, idx, f))); break;
            case FieldType.Bool: o.WriteBool(lua_toboolean(L, idx) != 0); break;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua_type(L, idx) is not (TSTRING or TNUMBER)) throw new ScriptException($"pb.encode: field '{f.Name}' expects a string, got {TypeName(L, idx)}");
                // Works on a copy so that turning a number into text cannot change the value in
                // the caller's slot.
                lua_pushvalue(L, idx);
                // String fields are written with WriteBytes as well: the wire format is the same,
                // and the Lua bytes go out without passing through a .NET string.
                o.WriteBytes(ByteString.CopyFrom(ToSpan(L, -1)));
                lua_pop(L, 1);
                break;
            case FieldType.UInt32: o.WriteUInt32(unchecked((uint)Integer(L, idx, f))); break;
            case FieldType.SFixed32: o.WriteSFixed32(unchecked((int)Integer(L, idx, f))); break;
            case FieldType.SFixed64: o.WriteSFixed64(Integer(L, idx, f)); break;
            case FieldType.SInt32: o.WriteSInt32(unchecked((int)Integer(L, idx, f))); break;
            case FieldType.SInt64: o.WriteSInt64(Integer(L, idx, f)); break;
            case FieldType.Enum:
                if (lua_type(L, idx) == TSTRING)
                {
                    var name = Native.LuaNative.ToString(L, idx)!;
                    var v = f.EnumType.FindValueByName(name) ?? throw new ScriptException($"pb.encode: '{name}' is not a value of enum {f.EnumType.FullName}");
                    o.WriteEnum(v.Number);
                }
                else o.WriteEnum(unchecked((int)Integer(L, idx, f)));
                break;
            default: throw new ScriptException($"pb: field type {f.FieldType} is not supported");
        }
    }

    // ---- decoding ----

    private int Decode(LuaState s, IntPtr L)
    {
        var type = Find(L, 1);
        // A missing or nil argument counts as an empty message and gives an empty table.
        var data = lua_type(L, 2) == TSTRING ? ToSpan(L, 2).ToArray() : lua_type(L, 2) <= TNIL ? [] : throw new ScriptException("bad argument #2 to 'decode' (string expected)");
        try
        {
            DecodeMessage(L, data, type, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ScriptException("pb.decode: " + e.Message);
        }
        return 1;
    }

    /// <summary>
    /// Pushes one table with the fields present in the data. Fields that are absent stay nil; no
    /// defaults are filled in.
    /// </summary>
    private void DecodeMessage(IntPtr L, byte[] data, MessageDescriptor type, int depth)
    {
        if (depth > 100) throw new ScriptException("pb.decode: message nesting too deep");
        lua_checkstack(L, 8);
        lua_createtable(L, 0, type.Fields.InFieldNumberOrder().Count);
        // Kept as an absolute index, because the pushes below would shift a relative one.
        var t = lua_gettop(L);
        var input = new CodedInputStream(data);
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            var f = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            // Fields missing from the descriptor are skipped, so data from a newer schema can
            // still be read.
            if (f == null)
            {
                input.SkipLastField();
                continue;
            }
            var wire = WireFormat.GetTagWireType(tag);
            if (f.IsMap)
            {
                // The entry is decoded into a temporary table by the general path, then its key
                // and value are moved to the map. The entry counts as a nesting level of its own.
                var entry = input.ReadBytes().ToByteArray();
                FieldTable(L, t, f);
                DecodeMessage(L, entry, f.MessageType, depth + 1);
                PushString(L, "key");
                lua_rawget(L, -2);
                // An encoder may leave out a zero key, which would be nil here and cannot index a
                // table.
                if (lua_type(L, -1) <= TNIL) { lua_pop(L, 1); PushDefaultKey(L, f.MessageType.FindFieldByNumber(1)); }
                PushString(L, "value");
                lua_rawget(L, -3);
                // The stack is now map, entry, key, value, which puts the map at -4. The pop
                // afterwards removes entry and map.
                lua_rawset(L, -4);
                lua_pop(L, 2);
                continue;
            }
            if (f.IsRepeated)
            {
                FieldTable(L, t, f);
                var n = (long)lua_rawlen(L, -1);
                // The wire type decides, not the descriptor's packed option, so both layouts are
                // accepted. New elements go after those already there, because a repeated field
                // may arrive in several pieces.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(f.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        ReadScalar(L, packed, f);
                        lua_rawseti(L, -2, ++n);
                    }
                }
                else
                {
                    ReadValue(L, input, f, depth);
                    lua_rawseti(L, -2, n + 1);
                }
                lua_pop(L, 1);
                continue;
            }
            PushString(L, f.Name);
            ReadValue(L, input, f, depth);
            // A later occurrence of a singular field overwrites the earlier one.
            lua_rawset(L, t);
        }
    }

    /// <summary>
    /// Gives the zero value of the key type: an empty string, false or 0.
    /// </summary>
    private static void PushDefaultKey(IntPtr L, FieldDescriptor k)
    {
        if (k.FieldType is FieldType.String or FieldType.Bytes) PushString(L, "");
        else if (k.FieldType == FieldType.Bool) lua_pushboolean(L, 0);
        else lua_pushinteger(L, 0);
    }

    /// <summary>Pushes t[f.Name], creating the table of a repeated or map field.</summary>
    private static void FieldTable(IntPtr L, int t, FieldDescriptor f)
    {
        PushString(L, f.Name);
        lua_rawget(L, t);
        // Found from an earlier occurrence, so the caller adds to it. On both paths the table is
        // left on top for the caller to pop.
        if (lua_type(L, -1) == TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        PushString(L, f.Name);
        // Pushes a second reference, since lua_rawset removes the key and the value, and the first
        // reference has to remain.
        lua_pushvalue(L, -2);
        lua_rawset(L, t);
    }

    private void ReadValue(IntPtr L, CodedInputStream input, FieldDescriptor f, int depth)
    {
        if (f.FieldType == FieldType.Message) DecodeMessage(L, input.ReadBytes().ToByteArray(), f.MessageType, depth + 1);
        else ReadScalar(L, input, f);
    }

    /// <summary>
    /// Counterpart of WriteScalar: reads one value after its tag, or from inside a packed block,
    /// and pushes it.
    /// </summary>
    private static void ReadScalar(IntPtr L, CodedInputStream i, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, i.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, i.ReadFloat()); break;
            case FieldType.Int64: lua_pushinteger(L, i.ReadInt64()); break;
            // Values above the signed range turn negative, so 18446744073709551615 arrives as -1
            // and encodes back to the same bytes.
            case FieldType.UInt64: lua_pushinteger(L, unchecked((long)i.ReadUInt64())); break;
            case FieldType.Int32: lua_pushinteger(L, i.ReadInt32()); break;
            case FieldType.Fixed64: lua_pushinteger(L, unchecked((long)i.ReadFixed64())); break;
            // Unsigned 32-bit values fit into a Lua integer, so they stay positive.
            case FieldType.Fixed32: lua_pushinteger(L, i.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, i.ReadBool() ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes: PushBytes(L, i.ReadBytes().Span); break;
            case FieldType.UInt32: lua_pushinteger(L, i.ReadUInt32()); break;
            case FieldType.SFixed32: lua_pushinteger(L, i.ReadSFixed32()); break;
            case FieldType.SFixed64: lua_pushinteger(L, i.ReadSFixed64()); break;
            case FieldType.SInt32: lua_pushinteger(L, i.ReadSInt32()); break;
            case FieldType.SInt64: lua_pushinteger(L, i.ReadSInt64()); break;
            case FieldType.Enum:
                var n = i.ReadEnum();
                // An unknown number is passed on as an integer, which Encode accepts again.
                if (f.EnumType.FindValueByNumber(n) is { } v) PushString(L, v.Name);
                else lua_pushinteger(L, n);
                break;
            default: throw new ScriptException($"pb: field type {f.FieldType} is not supported");
        }
    }
}
