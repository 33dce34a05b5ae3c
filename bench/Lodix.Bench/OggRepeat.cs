/*
 * Lengthens an Ogg Vorbis file by copying compressed packets, so nothing is decoded. Build has
 * Packets cut the source into packets, takes the first three as headers and cycles through the
 * rest, while PageWriter frames each batch as one page. Block sizes from the first header and a
 * mode bit in each audio packet give the running sample position. PageWriter keeps the page
 * sequence number, so one writer must emit the pages in file order.
 */
using System.Buffers.Binary;

namespace Lodix.Bench;

/// <summary>
/// Makes a long Ogg Vorbis file from a short one by repeating its audio packets, without an encoder: the headers
/// are kept, packets are laid into new pages and each page gets the granule position its packets reach. Written for
/// files from libvorbis (two modes, mode 0 short blocks and mode 1 long ones), like the test fixture.
/// </summary>
public static class OggRepeat
{
    private const int MaxPageBody = 4096;

    public static byte[] Build(byte[] source, int times)
    {
        var packets = Packets(source);
        // Three headers and at least one audio packet are needed, and byte 28 of the first is read
        // next.
        if (packets.Count < 4 || packets[0].Length < 30) throw new InvalidDataException("Not an Ogg Vorbis file with audio.");
        // Two exponents share this byte: 0xB8 gives short blocks of 256 samples and long ones of
        // 2048.
        var blockSizes = (Short: 1 << (packets[0][28] & 0x0F), Long: 1 << (packets[0][28] >> 4));
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan(14));
        var audio = packets.Skip(3).ToList();
        using var output = new MemoryStream();
        var writer = new PageWriter(output, serial);
        writer.Write([packets[0]], 0, bos: true, eos: false);
        writer.Write([packets[1], packets[2]], 0, bos: false, eos: false);

        long granule = 0;
        var previous = 0;
        var page = new List<byte[]>();
        var pageBytes = 0;
        for (var r = 0; r < times; r++)
        {
            foreach (var p in audio)
            {
                // Flushing before the packet is counted keeps granule at the end of the packets
                // already in the page. A packet above the limit still gets a page, alone.
                if (pageBytes + p.Length > MaxPageBody && page.Count > 0)
                {
                    writer.Write(page, granule, bos: false, eos: false);
                    page.Clear();
                    pageBytes = 0;
                }
                // Bit 0 marks the packet type; with two modes, bit 1 alone is the mode number.
                var size = ((p[0] >> 1) & 1) == 1 ? blockSizes.Long : blockSizes.Short;
                // Each packet after the first completes the overlap of its own and the previous block.
                if (previous > 0) granule += previous / 4 + size / 4;
                // Carried over the seam between repeats too, so the position keeps growing: 256
                // then 2048 adds 64 + 512 = 576.
                previous = size;
                page.Add(p);
                pageBytes += p.Length;
            }
        }
        writer.Write(page, granule, bos: false, eos: true);
        return output.ToArray();
    }

    /// <summary>The packets of the file's first logical stream, in order.</summary>
    private static List<byte[]> Packets(byte[] data)
    {
        var packets = new List<byte[]>();
        var current = new List<byte>();
        var pos = 0;
        while (pos + 27 <= data.Length && data.AsSpan(pos, 4).SequenceEqual("OggS"u8))
        {
            int segments = data[pos + 26], body = pos + 27 + segments;
            for (var i = 0; i < segments; i++)
            {
                int lace = data[pos + 27 + i];
                current.AddRange(data.AsSpan(body, lace).ToArray());
                body += lace;
                // A value of 255 means the packet goes on, possibly in the next page, which is why
                // current outlives the page loop.
                if (lace < 255)
                {
                    packets.Add(current.ToArray());
                    current.Clear();
                }
            }
            pos = body;
        }
        return packets;
    }

    private sealed class PageWriter(Stream output, uint serial)
    {
        private static readonly uint[] s_crc = Enumerable.Range(0, 256).Select(i =>
        {
            var r = (uint)i << 24;
            for (var b = 0; b < 8; b++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            return r;
        }).ToArray();

        private uint _sequence;

        public void Write(IReadOnlyList<byte[]> packets, long granule, bool bos, bool eos)
        {
            var lacing = new List<byte>();
            foreach (var p in packets)
            {
                // A length that is a multiple of 255 needs a closing 0: 600 gives 255, 255, 90,
                // but 510 gives 255, 255, 0.
                for (var n = p.Length; ; n -= 255)
                {
                    lacing.Add((byte)Math.Min(n, 255));
                    if (n < 255) break;
                }
            }
            // The segment count is a single byte, and packets are not continued on another page
            // here.
            if (lacing.Count > 255) throw new InvalidOperationException("Too many segments for one page.");
            var page = new byte[27 + lacing.Count + packets.Sum(p => p.Length)];
            "OggS"u8.CopyTo(page);
            page[5] = (byte)((bos ? 2 : 0) | (eos ? 4 : 0));
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), _sequence++);
            page[26] = (byte)lacing.Count;
            lacing.ToArray().CopyTo(page, 27);
            var at = 27 + lacing.Count;
            foreach (var p in packets)
            {
                p.CopyTo(page, at);
                at += p.Length;
            }
            // Computed last, over the whole page while its checksum field is still zero, as Ogg
            // requires.
            uint crc = 0;
            foreach (var b in page) crc = (crc << 8) ^ s_crc[(crc >> 24) ^ b];
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), crc);
            output.Write(page);
        }
    }
}
