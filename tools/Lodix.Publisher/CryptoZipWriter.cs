using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Encryption;

namespace Lodix.Publisher;

/// <summary>
/// Writes ZipCrypto ("traditional PKWARE") password archives byte for byte the same on every run: fixed
/// timestamps, entries in the given order, and an encryption header derived from the entry instead of drawn
/// at random (the library's writer draws it, which would change every package). Deflated entries; the
/// library's streaming reader opens them.
/// </summary>
internal static class CryptoZipWriter
{
    private const ushort Version = 20;
    private const ushort Encrypted = 0x0001;
    private const ushort Utf8Names = 0x0800;
    private const ushort Deflated = 8;
    private const ushort DosDate1980 = (1 << 5) | 1;

    public static byte[] Write(IEnumerable<(string Name, byte[] Data)> entries, string password)
    {
        using var output = new MemoryStream();
        var w = new BinaryWriter(output);
        var central = new MemoryStream();
        var c = new BinaryWriter(central);
        var count = 0;
        foreach (var (name, data) in entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var crc = Crc(data);
            var body = Encrypt(Deflate(data), password, nameBytes, crc);
            var offset = (uint)output.Position;
            w.Write(0x04034b50u);
            WriteCommon(w, crc, body.Length, data.Length, nameBytes.Length);
            w.Write(nameBytes);
            w.Write(body);

            c.Write(0x02014b50u);
            c.Write(Version); // made by
            WriteCommon(c, crc, body.Length, data.Length, nameBytes.Length);
            c.Write((ushort)0); // comment
            c.Write((ushort)0); // disk
            c.Write((ushort)0); // internal attributes
            c.Write(0u); // external attributes
            c.Write(offset);
            c.Write(nameBytes);
            count++;
        }
        var cdOffset = (uint)output.Position;
        c.Flush();
        central.Position = 0;
        central.CopyTo(output);
        w.Write(0x06054b50u);
        w.Write((ushort)0);
        w.Write((ushort)0);
        w.Write((ushort)count);
        w.Write((ushort)count);
        w.Write((uint)central.Length);
        w.Write(cdOffset);
        w.Write((ushort)0);
        w.Flush();
        return output.ToArray();
    }

    private static void WriteCommon(BinaryWriter w, uint crc, int compressed, int size, int nameLength)
    {
        w.Write(Version);
        w.Write((ushort)(Encrypted | Utf8Names));
        w.Write(Deflated);
        w.Write((ushort)0); // time 00:00:00
        w.Write(DosDate1980);
        w.Write(crc);
        w.Write((uint)compressed);
        w.Write((uint)size);
        w.Write((ushort)nameLength);
        w.Write((ushort)0); // extra field
    }

    private static uint Crc(byte[] data)
    {
        var crc = new Crc32();
        crc.Update(data);
        return (uint)crc.Value;
    }

    private static byte[] Deflate(byte[] data)
    {
        using var ms = new MemoryStream();
        using (var d = new DeflateStream(ms, CompressionLevel.Optimal, true)) d.Write(data);
        return ms.ToArray();
    }

    private static byte[] Encrypt(byte[] compressed, string password, byte[] name, uint crc)
    {
        // Eleven header bytes from the entry itself; the twelfth is the CRC's high byte, which readers check.
        var seed = MD5.HashData([.. name, .. BitConverter.GetBytes(crc)]);
        var plain = new byte[12 + compressed.Length];
        Array.Copy(seed, plain, 11);
        plain[11] = (byte)(crc >> 24);
        compressed.CopyTo(plain, 12);
        using var cipher = new PkzipClassicManaged();
        using var encryptor = cipher.CreateEncryptor(PkzipClassic.GenerateKeys(Encoding.UTF8.GetBytes(password)), null);
        return encryptor.TransformFinalBlock(plain, 0, plain.Length);
    }
}
