using System.Buffers.Binary;

namespace Lodix.Engine.Assets;

/// <summary>
/// Reads TrueType collections (.ttc). The glyph rasteriser only opens single fonts, so one face is copied
/// out with its tables into a standalone font file.
/// </summary>
public static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int TableRecordSize = 16;

    /// <summary>True when the bytes start with a collection header.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Number of faces in a collection.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) throw new InvalidDataException("Not a TrueType collection.");
        var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (count == 0 || count > 4096 || 12 + count * 4 > (uint)data.Length) throw new InvalidDataException("Bad face count in TrueType collection.");
        return (int)count;
    }

    /// <summary>The given face as a standalone font; a single font is returned unchanged when index is 0.</summary>
    public static byte[] ToSingleFont(byte[] data, int index = 0)
    {
        if (!IsCollection(data))
        {
            if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), "A single font has only face 0.");
            return data;
        }
        return ExtractFace(data, index);
    }

    /// <summary>Copies face <paramref name="index"/> of a collection into a standalone font file.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        var count = FaceCount(data);
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"The collection has {count} faces.");
        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + index * 4)..]);
        if (faceOffset < 0 || faceOffset + 12 > data.Length) throw new InvalidDataException("Face offset outside the collection.");
        var face = data[faceOffset..];
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        var headerSize = 12 + tableCount * TableRecordSize;
        if (headerSize > face.Length) throw new InvalidDataException("Table directory outside the collection.");

        // Table offsets in a collection are relative to the collection's start; rewrite them for the new file.
        var tables = new (uint Tag, uint Checksum, int Offset, int Length)[tableCount];
        var size = headerSize;
        for (var i = 0; i < tableCount; i++)
        {
            var record = face[(12 + i * TableRecordSize)..];
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)data.Length) throw new InvalidDataException("Font table outside the collection.");
            tables[i] = (BinaryPrimitives.ReadUInt32BigEndian(record), BinaryPrimitives.ReadUInt32BigEndian(record[4..]), (int)offset, (int)length);
            size += Pad4(tables[i].Length);
        }

        var output = new byte[size];
        face[..12].CopyTo(output);
        var cursor = headerSize;
        for (var i = 0; i < tableCount; i++)
        {
            var (tag, checksum, offset, length) = tables[i];
            var record = output.AsSpan(12 + i * TableRecordSize);
            BinaryPrimitives.WriteUInt32BigEndian(record, tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)length);
            data.Slice(offset, length).CopyTo(output.AsSpan(cursor));
            cursor += Pad4(length);
        }
        return output;
    }

    private static int Pad4(int length) => (length + 3) & ~3;
}
