using com.kestrel.definition;

namespace com.kestrel.net;

/// <summary>
/// The frame codec: a 2-byte big-endian length (payload + 4), an 8-bit check code (sum of the plain bytes
/// from offset 3), a 24-bit command and the payload; bytes from offset 3 on pass through the substitution map.
/// Stateless apart from the tables, so any thread may call it.
/// </summary>
public static class SocketData
{
    /// <summary>Frames of this many bytes or more are refused.</summary>
    public const int MaxFrameSize = 0xFFFE;

    public const int HeaderSize = 6;

    public static int m_cbDataFlag = Packet.DK_MAPPED | Packet.DK_ENCRYPT | Packet.DK_COMPRESS | Packet.DK_NEW_VERSION;

    internal static uint SeedMultiplier;
    internal static uint SeedAddend;

    public static bool encodeSkpNetSocketData(ByteBuffer m_cbDataBuffer, int wDataSize)
    {
        if (wDataSize >= MaxFrameSize) return false;
        return MappedBufferNetSkp(m_cbDataBuffer, wDataSize);
    }

    public static bool decoderSkpNetSocketData(ByteBuffer pcbDataBuffer, int wBufferSize) => UnMappedBufferNetSkp(pcbDataBuffer, wBufferSize);

    public static bool MappedBufferNetSkp(ByteBuffer pcbDataBuffer, int m_wBufferSize)
    {
        var bytes = Frame(pcbDataBuffer, m_wBufferSize);
        if (bytes.Length < 3) return true;
        var body = bytes[3..];
        bytes[2] = (byte)ByteMapLoop.MapSumSource(body, body, RequireMap(Packet.netskp_encodeMap));
        return true;
    }

    /// <summary>
    /// Writes one whole encoded frame of <paramref name="payload"/> into <paramref name="destination"/> in one pass (the
    /// payload is mapped while it is copied); returns its size, or -1 when the encoder refuses it (65534 bytes or more).
    /// </summary>
    public static int EncodeFrame(uint command, ReadOnlySpan<byte> payload, Span<byte> destination)
    {
        var size = payload.Length + HeaderSize;
        if (size >= MaxFrameSize) return -1;
        if (destination.Length < size) throw new ArgumentException($"a {size}-byte frame does not fit {destination.Length} bytes", nameof(destination));
        var map = RequireMap(Packet.netskp_encodeMap);
        byte c0 = (byte)(command >> 16), c1 = (byte)(command >> 8), c2 = (byte)command;
        destination[0] = (byte)((payload.Length + 4) >> 8);
        destination[1] = (byte)(payload.Length + 4);
        destination[3] = map[c0];
        destination[4] = map[c1];
        destination[5] = map[c2];
        destination[2] = (byte)(c0 + c1 + c2 + ByteMapLoop.MapSumSource(payload, destination[HeaderSize..], map));
        return size;
    }

    public static bool UnMappedBufferNetSkp(ByteBuffer m_cbDataBuffer, int m_wBufferSize)
    {
        if (m_wBufferSize < HeaderSize) return false;
        return Unmap(Frame(m_cbDataBuffer, m_wBufferSize));
    }

    /// <summary>
    /// Decodes one whole wire frame in place (no copy): false when it is shorter than a header or fails its check.
    /// On success the frame is plain and <paramref name="command"/> holds its command; the payload is from offset 6.
    /// </summary>
    public static bool TryDecode(Span<byte> frame, out uint command)
    {
        command = 0;
        if (frame.Length < HeaderSize || !Unmap(frame)) return false;
        command = CommandOf(frame);
        return true;
    }

    private static bool Unmap(Span<byte> bytes) => bytes[2] == (byte)ByteMapLoop.MapSumResult(bytes[3..], RequireMap(Packet.netskp_decodeMap));

    public static bool EncryptBuffer(ByteBuffer m_cbDataBuffer, int wDataSize) => true;

    public static bool CrevasseBuffer() => true;

    public static ushort SeedRandMap(ushort wSeed) => (ushort)((wSeed * SeedMultiplier + SeedAddend) >> 16);

    /// <summary>
    /// Builds one encoded frame of <paramref name="payload"/>; null when the encoder refuses its size.
    /// A payload that does not fit the codec buffer raises (the caller's error).
    /// </summary>
    public static ByteBuffer? BuildFrame(uint command, ReadOnlySpan<byte> payload)
    {
        var size = payload.Length + HeaderSize;
        if (size > ByteBuffer.Capacity)
            throw new InvalidOperationException($"codec buffer overflow: {size} bytes do not fit its {ByteBuffer.Capacity}-byte capacity");
        var frame = new byte[size];
        return EncodeFrame(command, payload, frame) < 0 ? null : ByteBuffer.Wrap(frame);
    }

    /// <summary>Decodes a whole frame in place; on success gives its command (the payload is from offset 6).</summary>
    public static bool TryDecode(ByteBuffer frame, out uint command)
    {
        command = 0;
        if (!decoderSkpNetSocketData(frame, frame.Length)) return false;
        command = CommandOf(frame.Span);
        return true;
    }

    /// <summary>The 24-bit command of a plain (decoded) frame.</summary>
    public static uint CommandOf(ReadOnlySpan<byte> frame) => ((uint)frame[3] << 16) | ((uint)frame[4] << 8) | frame[5];

    /// <summary>The big-endian length field at the start of a frame: the bytes that follow it.</summary>
    public static int LengthField(ReadOnlySpan<byte> frame) => (frame[0] << 8) | frame[1];

    private static Span<byte> Frame(ByteBuffer buffer, int size)
    {
        if (size < 0 || size > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"frame size outside the {buffer.Length} bytes held");
        return buffer.WritableSpan[..size];
    }

    private static byte[] RequireMap(byte[] map) =>
        map.Length == 256 ? map : throw new InvalidOperationException("no byte-substitution map: the settings give no \"netskpEncodeMap\"");
}
