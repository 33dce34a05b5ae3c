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
        var map = RequireMap(Packet.netskp_encodeMap);
        var bytes = Frame(pcbDataBuffer, m_wBufferSize);
        byte sum = 0;
        for (var i = 3; i < bytes.Length; i++)
        {
            var plain = bytes[i];
            sum += plain;
            bytes[i] = map[plain];
        }
        bytes[2] = sum;
        return true;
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

    private static bool Unmap(Span<byte> bytes)
    {
        var map = RequireMap(Packet.netskp_decodeMap);
        byte sum = 0;
        for (var i = 3; i < bytes.Length; i++)
        {
            var plain = map[bytes[i]];
            bytes[i] = plain;
            sum += plain;
        }
        return bytes[2] == sum;
    }

    public static bool EncryptBuffer(ByteBuffer m_cbDataBuffer, int wDataSize) => true;

    public static bool CrevasseBuffer() => true;

    public static ushort SeedRandMap(ushort wSeed) => (ushort)((wSeed * SeedMultiplier + SeedAddend) >> 16);

    /// <summary>
    /// Builds one encoded frame of <paramref name="payload"/>; null when the encoder refuses its size.
    /// A payload that does not fit the codec buffer raises (the caller's error).
    /// </summary>
    public static ByteBuffer? BuildFrame(uint command, ReadOnlySpan<byte> payload)
    {
        var buffer = new ByteBuffer();
        var lengthField = payload.Length + 4;
        buffer.WriteByte((byte)(lengthField >> 8));
        buffer.WriteByte((byte)(lengthField & 0xFF));
        buffer.WriteByte(0);
        buffer.WriteByte((byte)(command >> 16));
        buffer.WriteByte((byte)((command >> 8) & 0xFF));
        buffer.WriteByte((byte)(command & 0xFF));
        buffer.Position = HeaderSize;
        buffer.Write(payload);
        return encodeSkpNetSocketData(buffer, payload.Length + HeaderSize) ? buffer : null;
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
