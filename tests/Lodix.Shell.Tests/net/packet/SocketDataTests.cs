/*
 * Checks the frame codec, the byte buffer beneath it and the settings that load its maps. A wire
 * frame is a two-byte big-endian length, a check code, three command bytes and the payload; the
 * length counts what follows it, and the check code is the low byte of the sum of the plain
 * command and payload bytes. Command and payload go through the encode map, while length and check
 * code stay plain. The maps are static state on Packet, so they must be applied before a frame is
 * built or decoded.
 */
using com.kestrel.definition;
using com.kestrel.net;
using Lodix.Shell.Boot;
using Lodix.Shell.Tests.net;

namespace Lodix.Shell.Tests.net.packet;

public sealed class SocketDataTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the maps are set again before each one,
    /// whatever an earlier test left in Packet.
    /// </summary>
    public SocketDataTests() => NetTestKeys.Apply();

    /// <summary>
    /// The length field is payload length plus 4: three command bytes and the check code. The
    /// wrapping row sums 0xFF + 0x80 + 0x81 = 0x200, whose low byte is 0; the ordinary row sums to
    /// 412, which leaves 0x9C.
    /// </summary>
    public static TheoryData<string, uint, byte[], int, byte> Frames => new()
    {
        // name, command, payload, expected length field, expected check code
        { "heartbeat of the hall", 0x000000, [], 0x0004, 0x00 },
        { "heartbeat of the room", 0x010000, [], 0x0004, 0x01 },
        { "sum wraps to zero", 0x0000FF, [0x80, 0x81], 0x0006, 0x00 },
        { "ordinary message", 0x123456, [1, 2, 3, 250], 0x0008, unchecked((byte)(0x12 + 0x34 + 0x56 + 1 + 2 + 3 + 250)) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Encoding_writes_plain_length_and_check_code_and_maps_the_rest(string name, uint command, byte[] payload, int lengthField, byte check)
    {
        var wire = NetTestKeys.Frame(command, payload);
        Assert.True(wire.Length == payload.Length + 6, name);
        Assert.Equal(lengthField, (wire[0] << 8) | wire[1]);
        Assert.Equal(check, wire[2]);
        byte[] plain = [(byte)(command >> 16), (byte)(command >> 8), (byte)command, .. payload];
        // The check code is summed over plain bytes but sits beside mapped ones, so the expected
        // tail is mapped here separately, from offset 3 on.
        Assert.Equal(plain.Select(b => NetTestKeys.EncodeMap[b]).ToArray(), wire[3..]);

        var (ok, cmd, body) = NetTestKeys.Decode(wire);
        Assert.True(ok);
        Assert.Equal(command, cmd);
        Assert.Equal(payload, body);
    }

    [Fact]
    public void Every_payload_length_encodes_the_same_in_one_pass_and_in_place_and_decodes_in_place()
    {
        var rng = new Random(5);
        // Covers each small length including an empty payload, one length that needs both length
        // bytes (1024 + 4 = 0x0404), and the largest payload that fits the buffer with its 6
        // header bytes.
        foreach (var length in Enumerable.Range(0, 41).Append(1024).Append(ByteBuffer.Capacity - 6))
        {
            var payload = new byte[length];
            rng.NextBytes(payload);
            const uint command = 0xA1B2C3;
            byte[] plain = [(byte)(length + 4 >> 8), (byte)(length + 4), 0, 0xA1, 0xB2, 0xC3, .. payload];
            // Works on a clone because plain is still needed unmapped as input for the in-place
            // encoder. The sum has to take each byte before the map replaces it.
            var expected = (byte[])plain.Clone();
            byte sum = 0;
            for (var i = 3; i < expected.Length; i++)
            {
                sum += expected[i];
                expected[i] = NetTestKeys.EncodeMap[expected[i]];
            }
            expected[2] = sum;

            var onePass = new byte[length + 6 + 3]; // room to spare: only the frame's bytes are written
            Assert.Equal(length + 6, SocketData.EncodeFrame(command, payload, onePass));
            Assert.Equal(expected, onePass[..(length + 6)]);
            Assert.Equal([0, 0, 0], onePass[(length + 6)..]);
            var inPlace = new ByteBuffer(plain);
            Assert.True(SocketData.encodeSkpNetSocketData(inPlace, plain.Length));
            Assert.Equal(expected, inPlace.ToArray());

            // Decoding overwrites the span it is given, which is why the plain payload can
            // afterwards be read from onePass at offset 6.
            Assert.True(SocketData.TryDecode(onePass.AsSpan(0, length + 6), out var decoded), "length " + length);
            Assert.Equal(command, decoded);
            Assert.Equal(payload, onePass[6..(length + 6)]);
        }
        // The size limit is exclusive: a frame of exactly MaxFrameSize bytes gives -1 even though
        // the destination could hold it.
        Assert.Equal(-1, SocketData.EncodeFrame(1, new byte[SocketData.MaxFrameSize - 6], new byte[SocketData.MaxFrameSize]));
    }

    [Fact]
    public void A_frame_shorter_than_six_bytes_fails_without_being_touched()
    {
        byte[] five = [0, 3, 0, 9, 9];
        var b = new ByteBuffer(five);
        Assert.False(SocketData.decoderSkpNetSocketData(b, 5));
        Assert.Equal(five, b.ToArray());
    }

    /// <summary>
    /// Changing one mapped byte changes one plain byte by a nonzero amount below 256, so the low
    /// byte of the sum must differ and decoding must fail.
    /// </summary>
    [Fact]
    public void Any_single_changed_byte_after_the_check_code_fails_unless_the_plain_sum_is_kept()
    {
        var wire = NetTestKeys.Frame(0x0A0B0C, 10, 20, 30, 40);
        var decodeMap = Packet.netskp_decodeMap;
        for (var offset = 3; offset < wire.Length; offset++)
        for (var v = 0; v < 256; v++)
        {
            // The original value would give back the valid frame, so it is left out.
            if (v == wire[offset]) continue;
            var changed = (byte[])wire.Clone();
            changed[offset] = (byte)v;
            // The check code survives only when the plain byte is unchanged, i.e. never for a permutation.
            var keepsSum = decodeMap[v] == decodeMap[wire[offset]];
            Assert.Equal(keepsSum, NetTestKeys.Decode(changed).Ok);
        }
        var badCheck = (byte[])wire.Clone();
        // The right code is 0x0A + 0x0B + 0x0C + 100 = 0x85, so this sends 0x86.
        badCheck[2]++;
        Assert.False(NetTestKeys.Decode(badCheck).Ok);
        // The length field is outside the check code.
        var badLength = (byte[])wire.Clone();
        // The field now claims 0x7F08 instead of 0x0008, yet decoding succeeds: it goes by the
        // bytes present, not by this field.
        badLength[0] = 0x7F;
        Assert.True(NetTestKeys.Decode(badLength).Ok);
    }

    /// <summary>
    /// Two limits answer differently: a size too large for a frame returns false and leaves the
    /// bytes alone, while a payload one byte beyond the buffer's capacity throws.
    /// </summary>
    [Fact]
    public void Size_limits_refuse_huge_frames_and_raise_past_the_buffer()
    {
        var b = new ByteBuffer([1, 2, 3, 4, 5, 6]);
        Assert.False(SocketData.encodeSkpNetSocketData(b, 0xFFFE));
        Assert.Equal([1, 2, 3, 4, 5, 6], b.ToArray());
        Assert.True(SocketData.encodeSkpNetSocketData(b, 6));

        Assert.NotNull(SocketData.BuildFrame(1, new byte[ByteBuffer.Capacity - 6]));
        Assert.Throws<InvalidOperationException>(() => SocketData.BuildFrame(1, new byte[ByteBuffer.Capacity - 5]));
    }

    [Fact]
    public void Codec_buffer_cursor_reads_writes_and_capacity()
    {
        // WriteByte moves the cursor but Append does not, so after both the length is 4 and the
        // position 1. Asking for more than remains gives an empty array and leaves the cursor at
        // 3.
        var b = new ByteBuffer();
        b.WriteByte(1);
        b.Append([2, 3, 4]);
        Assert.Equal(4, b.Length);
        Assert.Equal(1, b.Position);
        Assert.Equal([2, 3], b.ReadBytes(2));
        Assert.Empty(b.ReadBytes(5));
        Assert.Equal(3, b.Position);
        Assert.Equal([4], b.ReadAll());
        b[0] = 9;
        Assert.Equal(9, b[0]);
        // Valid indexes end below Length, not Capacity.
        Assert.Throws<ArgumentOutOfRangeException>(() => b[4]);
        // TakeFront removes what it returns, so the remaining bytes move to the front.
        Assert.Equal([9, 2], b.TakeFront(2));
        Assert.Equal([3, 4], b.ToArray());
        b.Reset();
        Assert.Equal(0, b.Length);
        b.Append(new byte[ByteBuffer.Capacity]);
        Assert.Throws<InvalidOperationException>(() => b.Append([1]));
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer(new byte[ByteBuffer.Capacity + 1]));
    }

    [Fact]
    public void Declared_constants_versions_validation_record_and_seed_function()
    {
        Assert.Equal(0x87, SocketData.m_cbDataFlag);
        Assert.Equal(0x06010200u, GlobalDef.INTERFACE_VERSION(1, 2));
        // The first argument is cut to its low byte, 0x1FF to 0xFF, so it cannot spill into the
        // top byte.
        Assert.Equal(0x06FF0203u, GlobalDef.PROCESS_VERSION(0x1FF, 2, 3));
        var v = new TCP_Validate([1, 2, 3]);
        var buffer = new ByteBuffer();
        v.serialize(buffer);
        // Three bytes of text are padded with zeros to a fixed 64-byte record; 65 bytes are
        // refused instead of cut.
        Assert.Equal(64, buffer.Length);
        Assert.Equal([1, 2, 3, 0], buffer.ToArray()[..4]);
        Assert.Throws<ArgumentException>(() => new TCP_Validate(new byte[65]));

        Packet.ApplySettings(new ShellSettings { NetskpEncodeMap = NetTestKeys.EncodeHex, SeedRandMultiplier = 214013, SeedRandAddend = 2531011 });
        // 1234 * 214013 + 2531011 = 266623053, and dropping the low 16 bits leaves 4068.
        Assert.Equal((ushort)((1234u * 214013u + 2531011u) >> 16), SocketData.SeedRandMap(1234));
        Assert.True(SocketData.EncryptBuffer(buffer, 64) && SocketData.CrevasseBuffer());
    }

    [Theory]
    [InlineData("00", "netskpEncodeMap must be 512 hexadecimal digits")]
    [InlineData("zz", "netskpEncodeMap must be 512 hexadecimal digits")]
    [InlineData("dup", "netskpEncodeMap is not a permutation: byte 0x00 appears twice")]
    public void Settings_refuse_a_map_that_is_not_a_permutation(string map, string message)
    {
        // Index 0 gets 00, a value the map already holds at index 0xB4. The text keeps its 512
        // digits, so it passes the length check and reaches the one for duplicates.
        if (map == "dup") map = "00" + NetTestKeys.EncodeHex[2..].Replace(Convert.ToHexStringLower([NetTestKeys.EncodeMap[0]]), "00");
        var json = "{ \"netskpEncodeMap\": \"" + map + "\" }";
        var e = Assert.Throws<InvalidDataException>(() => ShellSettings.Parse(json));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Settings_fill_the_maps_with_the_decode_map_as_the_inverse()
    {
        new ShellSettings { NetskpEncodeMap = NetTestKeys.EncodeHex, SendByteMap = NetTestKeys.EncodeHex, PacketKey = 77, ValidateKey = "1c2e7274-0f6c-4f2b-a6b9-102ef6fdb84d" }.Apply();
        try
        {
            for (var i = 0; i < 256; i++)
            {
                // Encoding and then decoding must give back each of the 256 values, which holds
                // only if the second map is the exact inverse.
                Assert.Equal(i, Packet.netskp_decodeMap[Packet.netskp_encodeMap[i]]);
                Assert.Equal(i, Packet.g_RecvByteMap[Packet.g_SendByteMap[i]]);
            }
            Assert.Equal(77u, Packet.g_dwPacketKey);
            Assert.Throws<InvalidDataException>(() => ShellSettings.Parse("{ \"validateKey\": \"not-a-guid\" }"));
        }
        finally
        {
            // The settings live in static fields, so the defaults are put back even when an
            // assertion fails.
            new ShellSettings().Apply();
        }
    }
}
