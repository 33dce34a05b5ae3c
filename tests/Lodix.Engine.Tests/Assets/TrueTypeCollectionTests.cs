/*
 * Checks that TrueTypeCollection turns one face of a collection into a standalone font, from bytes
 * with ExtractFace and from a file with ReadFace, and that it refuses damaged data. Most inputs
 * come from BuildCollection, which writes a small collection whose tables hold plain text.
 * ReadTableSpans and ReadTables parse fonts without using the class under test, so its output is
 * checked independently. Tests that need a temporary file delete it in a finally block.
 */
using System.Buffers.Binary;
using System.Text;
using Lodix.Engine.Assets;

namespace Lodix.Engine.Tests.Assets;

public class TrueTypeCollectionTests
{
    private const string WenQuanYi = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void Extracts_each_face_of_a_collection_with_its_own_tables()
    {
        // Two faces sharing the "glyf" table, as collections do; each has its own "name".
        var collection = BuildCollection(
            [("glyf", "shared-glyphs"), ("name", "face-one")],
            [("glyf", "shared-glyphs"), ("name", "second")]);

        Assert.Equal(2, TrueTypeCollection.FaceCount(collection));
        var second = TrueTypeCollection.ExtractFace(collection, 1);

        Assert.False(TrueTypeCollection.IsCollection(second));
        // Comparing the whole dictionary shows that the face has just these two tables: the shared
        // one came along, and "name" is its own rather than the first face's.
        Assert.Equal(new Dictionary<string, string> { ["glyf"] = "shared-glyphs", ["name"] = "second" }, ReadTables(second));
    }

    [FileFact(WenQuanYi)]
    public void Extracts_the_installed_chinese_font_into_a_standalone_font()
    {
        var bytes = File.ReadAllBytes(WenQuanYi);
        Assert.True(TrueTypeCollection.IsCollection(bytes));

        var face = TrueTypeCollection.ExtractFace(bytes, 0);

        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        var tables = ReadTableSpans(face);
        foreach (var required in new[] { "cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp" }) Assert.Contains(required, tables.Keys);
        // Every table is a byte-exact copy of the one the collection's first face points at.
        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12));
        // Table offsets in a collection count from the start of the file, not of the face, so they
        // index the whole byte array directly.
        foreach (var (tag, (offset, length)) in ReadTableSpans(bytes, faceOffset))
            Assert.True(face.AsSpan(tables[tag].Offset, length).SequenceEqual(bytes.AsSpan(offset, length)), $"table {tag} differs");
        // Read from the file, only the face's tables are read, into the same standalone font.
        Assert.Equal(face, TrueTypeCollection.ReadFace(WenQuanYi, 0));
    }

    /// <summary>
    /// In order: a single font's version tag, a collection with a face count of 0, and a 16-byte
    /// collection whose only face claims to start at 4096.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "Not a TrueType collection")]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 0 }, "Bad face count")]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0x10, 0 }, "Face offset outside")]
    public void Rejects_damaged_collections(byte[] data, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(data, 0));
        Assert.StartsWith(message, e.Message);
        if (message == "Not a TrueType collection") return; // a file that is no collection is read as a single font
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, data);
            Assert.StartsWith(message, Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ReadFace(file, 0)).Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_collection_cut_short_in_a_table_is_refused_when_read_from_its_file()
    {
        var collection = BuildCollection([("glyf", "some glyph outlines"), ("name", "face")]);
        var file = Path.GetTempFileName();
        try
        {
            // The whole collection is 84 bytes: 60 of headers, 19 of "glyf" plus one of padding,
            // and 4 of "name". Cutting 6 leaves the headers intact but takes all of "name" and the
            // last byte of "glyf".
            File.WriteAllBytes(file, collection[..^6]);
            Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ReadFace(file, 0));
            // The uncut file must load, which shows that the refusal above came from the cut.
            File.WriteAllBytes(file, collection);
            Assert.Equal(TrueTypeCollection.ExtractFace(collection, 0), TrueTypeCollection.ReadFace(file, 0));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_face_index_past_the_end_is_refused()
    {
        var collection = BuildCollection([("name", "only")]);
        // A wrong index is an argument error, unlike damaged data, which raises
        // InvalidDataException.
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFace(collection, 1));
    }

    [Fact]
    public void A_single_font_passes_through_unchanged()
    {
        var single = TrueTypeCollection.ExtractFace(BuildCollection([("name", "x")]), 0);
        // Same compares references: a single font comes back as the very array passed in, not as a
        // copy.
        Assert.Same(single, TrueTypeCollection.ToSingleFont(single));
    }

    // Writes a collection whose faces point at one shared copy of equal tables.
    private static byte[] BuildCollection(params (string Tag, string Data)[][] faces)
    {
        // Maps each table's text to its offset in the finished file. The key is the text and not
        // the tag, so equal tables are stored once.
        var blobs = new Dictionary<string, int>();
        var data = new List<byte>();
        // Table offsets count from the start of the file, so the size of everything before the
        // data must be known first. Two faces of two tables give 12 + 8 + 2 × (12 + 32) = 108.
        var headerSize = 12 + faces.Length * 4 + faces.Sum(f => 12 + f.Length * 16);
        foreach (var (_, text) in faces.SelectMany(f => f))
        {
            if (blobs.ContainsKey(text)) continue;
            blobs[text] = headerSize + data.Count;
            // Each table is followed by zeros up to a multiple of four, so the 13 bytes of
            // "shared-glyphs" take 16. The header size is a multiple of four too, which keeps
            // tables aligned in the file.
            data.AddRange(Encoding.ASCII.GetBytes(text));
            while (data.Count % 4 != 0) data.Add(0);
        }
        var output = new byte[headerSize + data.Count];
        BinaryPrimitives.WriteUInt32BigEndian(output, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(8), (uint)faces.Length);
        // Start of the current face's directory, just after the list of face offsets: with two
        // faces of two tables, 20 and then 64.
        var cursor = 12 + faces.Length * 4;
        for (var i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 4), (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(cursor), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(cursor + 4), (ushort)faces[i].Length);
            for (var t = 0; t < faces[i].Length; t++)
            {
                var record = output.AsSpan(cursor + 12 + t * 16);
                var (tag, text) = faces[i][t];
                Encoding.ASCII.GetBytes(tag).CopyTo(record);
                BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)blobs[text]);
                // The length leaves out the padding. The checksum field, bytes 4 to 7 of the
                // record, stays zero.
                BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)text.Length);
            }
            cursor += 12 + faces[i].Length * 16;
        }
        data.CopyTo(output, headerSize);
        return output;
    }

    /// <summary>
    /// Reads the table directory at start, which is 0 for a standalone font and the face's offset
    /// in a collection. The offsets returned count from the beginning of the array in both cases.
    /// </summary>
    private static Dictionary<string, (int Offset, int Length)> ReadTableSpans(byte[] font, int start = 0)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(start + 4));
        var tables = new Dictionary<string, (int, int)>();
        for (var i = 0; i < count; i++)
        {
            var record = font.AsSpan(start + 12 + i * 16, 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Keeps each table inside the array before a caller slices it; a sum that wrapped to a
            // negative number would fail the lower bound.
            Assert.InRange(offset + length, 0, font.Length);
            tables[Encoding.ASCII.GetString(record[..4])] = (offset, length);
        }
        return tables;
    }

    private static Dictionary<string, string> ReadTables(byte[] font) =>
        ReadTableSpans(font).ToDictionary(t => t.Key, t => Encoding.ASCII.GetString(font, t.Value.Offset, t.Value.Length));
}
