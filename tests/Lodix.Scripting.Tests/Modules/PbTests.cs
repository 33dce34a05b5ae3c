/*
 * Checks the Lua module pb against Google.Protobuf, with the C# library as the reference for the
 * wire format. The constructor builds a descriptor set from two well-known files and a hand-made
 * game.proto, and loads it into a fresh interpreter, so that scripts can name these message types
 * straight away. Bytes then cross between the two sides: script output reaches a C# parser through
 * Sink, and C# output is passed to a script as its argument.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lodix.Scripting.Tests.Modules;

public sealed class PbTests : IDisposable
{
    private readonly LuaState _lua = new();

    public PbTests()
    {
        _lua.OpenModules();
        _lua.Register(typeof(Sink));
        var set = new FileDescriptorSet();
        // The generated descriptor exposes its file as serialized bytes; parsing them gives the
        // FileDescriptorProto that the set holds.
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(Timestamp.Descriptor.File.SerializedData));
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(Struct.Descriptor.File.SerializedData));
        set.File.Add(GameProto());
        using var load = _lua.Load("return require('pb').load(...)"u8, "=t");
        // The set arrives in the chunk through "...", and load must return true or the test fails
        // here, in the constructor.
        Assert.Equal(true, load.Call(set.ToByteArray())[0]);
    }

    public void Dispose() => _lua.Dispose();

    private static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        // The generated setter rejects null, so scalar fields leave TypeName unset.
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    private static FileDescriptorProto GameProto()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        // proto3 requires the first enum value to be zero, the default of an unset field.
        file.EnumType.Add(new EnumDescriptorProto { Name = "Kind", Value = { new EnumValueDescriptorProto { Name = "KIND_NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "KIND_HALL", Number = 1 } } });
        var player = new DescriptorProto { Name = "Player" };
        player.Field.Add(Field("name", 1, Type.String));
        player.Field.Add(Field("id", 2, Type.Int32));
        player.Field.Add(Field("nums", 3, Type.Int32, Label.Repeated));
        player.Field.Add(Field("kind", 4, Type.Enum, typeName: ".game.Kind"));
        player.Field.Add(Field("scores", 5, Type.Message, Label.Repeated, ".game.Player.ScoresEntry"));
        player.Field.Add(Field("blob", 6, Type.Bytes));
        player.Field.Add(Field("big", 7, Type.Int64));
        player.Field.Add(Field("friends", 8, Type.Message, Label.Repeated, ".game.Player"));
        // On the wire a map is a repeated message: scores = { a = 1 } becomes one ScoresEntry with
        // key "a" and value 1. MapEntry marks the type as a map rather than a plain list of
        // messages.
        var entry = new DescriptorProto { Name = "ScoresEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, Type.String));
        entry.Field.Add(Field("value", 2, Type.Int32));
        player.NestedType.Add(entry);
        file.MessageType.Add(player);
        return file;
    }

    [Fact]
    public void Encoding_matches_Google_Protobuf_both_ways()
    {
        _lua.DoString("Sink.Take(require('pb').encode('google.protobuf.Timestamp', { seconds = 1700000000, nanos = 5 }))");
        var ts = Timestamp.Parser.ParseFrom(Sink.Last);
        Assert.Equal(1700000000, ts.Seconds);
        Assert.Equal(5, ts.Nanos);

        var s = new Struct { Fields = { ["a"] = Value.ForNumber(1.5), ["b"] = Value.ForList(Value.ForString("x"), Value.ForBool(true)) } };
        using var dec = _lua.Load("local t = require('pb').decode('google.protobuf.Struct', ...) return t.fields.a.number_value, t.fields.b.list_value.values[1].string_value, t.fields.b.list_value.values[2].bool_value"u8, "=t");
        Assert.Equal(new object?[] { 1.5, "x", true }, dec.Call(s.ToByteArray()));
    }

    public static class Sink
    {
        /// <summary>
        /// Static, so it holds the bytes of the latest Take only; read it before a script calls
        /// Take again.
        /// </summary>
        public static byte[]? Last;
        public static void Take(byte[] b) => Last = b;
    }

    [Fact]
    public void Tables_round_trip_with_enums_packed_repeats_maps_bytes_and_nesting()
    {
        // big is 2^53 + 1, which a double would round to 9007199254740992, so it shows that 64-bit
        // integers stay exact. blob has zero bytes at both ends, which its length of 3 must
        // include.
        var r = _lua.DoString("""
            local pb = require("pb")
            local bytes = pb.encode("game.Player", {
              name = "east", id = 7, nums = { 1, 2, 300 }, kind = "KIND_HALL", scores = { a = 1, b = 2 },
              blob = "\0\1\0", big = 9007199254740993, friends = { { name = "south", kind = 0 } } })
            local t = pb.decode(".game.Player", bytes)
            return t.name, t.id, #t.nums, t.nums[3], t.kind, t.scores.a + t.scores.b, #t.blob, t.big, t.friends[1].name, t.friends[1].kind
            """);
        // The scores add up to 1 + 2 = 3. The friend's kind, written as 0, reads back as null and
        // not as "KIND_NONE".
        Assert.Equal(new object?[] { "east", 7L, 3L, 300L, "KIND_HALL", 3L, 3L, 9007199254740993L, "south", null }, r);
    }

    [Fact]
    public void Unknown_types_and_bad_values_raise_clear_errors()
    {
        var e = Assert.Throws<ScriptException>(() => _lua.DoString("require('pb').encode('game.Nope', {})"));
        Assert.Contains("game.Nope", e.Message);
        e = Assert.Throws<ScriptException>(() => _lua.DoString("require('pb').encode('game.Player', { id = 'x' })"));
        Assert.Contains("'id' expects an integer", e.Message);
        // In both 0xFF bytes the varint continuation bit is set, so the input ends before the
        // first field tag is complete.
        e = Assert.Throws<ScriptException>(() => _lua.DoString("require('pb').decode('game.Player', '\\255\\255')"));
        Assert.Contains("pb.decode", e.Message);
        Assert.Equal(".game.Player", _lua.DoString("return require('pb').type('game.Player')")[0]);
    }
}
