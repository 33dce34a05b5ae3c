using com.kestrel.definition;
using com.kestrel.net;
using Lodix.Shell.Boot;
using Lodix.Shell.Net.Packet;

namespace Lodix.Shell.Tests.net;

/// <summary>A fixed substitution map for the tests: a rotate-and-xor permutation, far from the identity.</summary>
public static class NetTestKeys
{
    public static readonly byte[] EncodeMap = Enumerable.Range(0, 256).Select(i => (byte)(((i << 3) | (i >> 5)) ^ 0xA5)).ToArray();

    public static string EncodeHex => ByteMap.ToHex(EncodeMap);

    public static void Apply() => Packet.ApplySettings(new ShellSettings { NetskpEncodeMap = EncodeHex, SendByteMap = EncodeHex });

    /// <summary>One encoded frame as it goes on the wire.</summary>
    public static byte[] Frame(uint command, params byte[] payload) => SocketData.BuildFrame(command, payload)!.ToArray();

    /// <summary>Decodes a plain copy of a wire frame: (ok, command, payload).</summary>
    public static (bool Ok, uint Command, byte[] Payload) Decode(byte[] wire)
    {
        var b = new ByteBuffer(wire);
        var ok = SocketData.TryDecode(b, out var cmd);
        return (ok, cmd, b.Span[Math.Min(6, b.Length)..].ToArray());
    }
}
