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
    public static byte[] ExtractFace(byte[] data, int index) =>
        Extract(data.Length, (offset, target) => data.AsSpan(offset, target.Length).CopyTo(target), index);

    /// <summary>
    /// A font file's face <paramref name="index"/> as a standalone font, reading only that face's tables from a
    /// collection rather than the whole file (a CJK collection holds several large faces).
    /// </summary>
    public static byte[] ReadFace(string path, int index = 0)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[12];
        if (length < 12 || RandomAccess.Read(file, header, 0) < 12 || !IsCollection(header))
        {
            if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), "A single font has only face 0.");
            return File.ReadAllBytes(path);
        }
        if (length > int.MaxValue) throw new InvalidDataException("TrueType collection too large.");
        return Extract((int)length, (offset, target) =>
        {
            if (RandomAccess.Read(file, target, offset) < target.Length) throw new InvalidDataException("TrueType collection truncated.");
        }, index);
    }

    private delegate void ReadAt(int offset, Span<byte> target);

    // Reads the collection through read(offset, target), where the whole collection is length bytes long.
    private static byte[] Extract(int length, ReadAt read, int index)
    {
        byte[] Bytes(int offset, int count)
        {
            if (offset < 0 || count < 0 || (long)offset + count > length) throw new InvalidDataException("Font data outside the collection.");
            var bytes = new byte[count];
            read(offset, bytes);
            return bytes;
        }
        var head = Bytes(0, 12);
        if (BinaryPrimitives.ReadUInt32BigEndian(head) != CollectionTag) throw new InvalidDataException("Not a TrueType collection.");
        var count = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8));
        if (count == 0 || count > 4096 || 12 + count * 4 > (uint)length) throw new InvalidDataException("Bad face count in TrueType collection.");
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"The collection has {count} faces.");
        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(Bytes(12 + index * 4, 4));
        if (faceOffset < 0 || faceOffset + 12 > length) throw new InvalidDataException("Face offset outside the collection.");
        var faceHead = Bytes(faceOffset, 12);
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(faceHead.AsSpan(4));
        var headerSize = 12 + tableCount * TableRecordSize;
        if (faceOffset + (long)headerSize > length) throw new InvalidDataException("Table directory outside the collection.");
        var directory = Bytes(faceOffset + 12, tableCount * TableRecordSize);

        // Table offsets in a collection are relative to the collection's start; rewrite them for the new file.
        var tables = new (uint Tag, uint Checksum, int Offset, int Length)[tableCount];
        var size = headerSize;
        for (var i = 0; i < tableCount; i++)
        {
            var record = directory.AsSpan(i * TableRecordSize);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var tableLength = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + tableLength > (ulong)length) throw new InvalidDataException("Font table outside the collection.");
            tables[i] = (BinaryPrimitives.ReadUInt32BigEndian(record), BinaryPrimitives.ReadUInt32BigEndian(record[4..]), (int)offset, (int)tableLength);
            size += Pad4(tables[i].Length);
        }

        var output = new byte[size];
        faceHead.CopyTo(output, 0);
        var cursor = headerSize;
        for (var i = 0; i < tableCount; i++)
        {
            var (tag, checksum, offset, tableLength) = tables[i];
            var record = output.AsSpan(12 + i * TableRecordSize);
            BinaryPrimitives.WriteUInt32BigEndian(record, tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tableLength);
            read(offset, output.AsSpan(cursor, tableLength));
            cursor += Pad4(tableLength);
        }
        return output;
    }

    private static int Pad4(int length) => (length + 3) & ~3;
}
