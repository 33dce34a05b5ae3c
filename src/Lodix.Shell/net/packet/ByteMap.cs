namespace Lodix.Shell.Net.Packet;

/// <summary>256-byte substitution maps as the settings give them: 512 hexadecimal digits, each byte value once.</summary>
public static class ByteMap
{
    /// <summary>The map, or an empty array when the setting is empty; anything else that is not a permutation is refused.</summary>
    public static byte[] ParseOrEmpty(string? hex, string key) => string.IsNullOrEmpty(hex) ? [] : Parse(hex, key);

    public static byte[] Parse(string hex, string key)
    {
        byte[] map;
        try
        {
            map = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            throw new InvalidDataException($"{key} must be 512 hexadecimal digits (a 256-byte permutation)");
        }
        if (map.Length != 256) throw new InvalidDataException($"{key} must be 512 hexadecimal digits (a 256-byte permutation), not {hex.Length} characters");
        Span<bool> seen = stackalloc bool[256];
        for (var i = 0; i < 256; i++)
        {
            if (seen[map[i]])
                throw new InvalidDataException($"{key} is not a permutation: byte 0x{map[i]:x2} appears twice (first again at index {i})");
            seen[map[i]] = true;
        }
        return map;
    }

    public static byte[] Invert(byte[] map)
    {
        if (map.Length == 0) return [];
        var inverse = new byte[256];
        for (var i = 0; i < 256; i++) inverse[map[i]] = (byte)i;
        return inverse;
    }

    public static string ToHex(byte[] map) => Convert.ToHexStringLower(map);
}
