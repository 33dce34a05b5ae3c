using System.Buffers.Binary;
using Lodix.Engine.Core;

namespace Lodix.Engine.Assets;

/// <summary>
/// A picture. The engine keeps its encoded file (PNG or JPEG) and its size; the drawing backend
/// decodes and uploads it on first use and keeps its handle in <see cref="NativeTexture"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, byte[]? encodedData = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has a positive size.");
        Width = width;
        Height = height;
        EncodedData = encodedData;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The PNG or JPEG bytes the texture was made from, if any.</summary>
    public byte[]? EncodedData { get; }

    /// <summary>Straight-alpha RGBA pixels, row 0 at the top, for textures made in code.</summary>
    public byte[]? Pixels { get; set; }

    /// <summary>The backend's uploaded texture; disposed with this object when it is disposable.</summary>
    public object? NativeTexture { get; set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Reads the size from the file header; throws <see cref="InvalidDataException"/> when it is neither PNG nor JPEG.</summary>
    public static Texture2D FromEncoded(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var (w, h) = ReadSize(data) ?? throw new InvalidDataException($"Picture '{name}' is neither a PNG nor a JPEG file.");
        return new Texture2D(w, h, data, name);
    }

    /// <summary>A texture of one colour (straight alpha), made in code.</summary>
    public static Texture2D Solid(int width, int height, Mathematics.Color color, string name = "")
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = ToByte(color.R);
            px[i + 1] = ToByte(color.G);
            px[i + 2] = ToByte(color.B);
            px[i + 3] = ToByte(color.A);
        }
        return new Texture2D(width, height, null, name) { Pixels = px };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Width and height from a PNG IHDR chunk or a JPEG start-of-frame marker.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return (BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4)), BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4)));
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            var i = 2;
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF) { i++; continue; }
                var marker = data[i + 1];
                if (marker is 0xD8 or 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                var length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
                // Start-of-frame markers C0..CF, except DHT (C4), JPG (C8) and DAC (CC).
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return (BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2)), BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2)));
                i += 2 + length;
            }
        }
        return null;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
}

public enum FilterMode
{
    Point,
    Bilinear,
}
