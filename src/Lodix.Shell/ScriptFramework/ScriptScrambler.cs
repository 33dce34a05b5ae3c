namespace ScriptFramework;

/// <summary>The script file scrambling: per byte a key XOR and a bit exchange; the publisher applies the inverse.</summary>
public static class ScriptScrambler
{
    /// <summary>Restores the bytes of a script file in place.</summary>
    public static void Unscramble(byte[] data, int[] xorlist, int[] exchanges)
    {
        for (var i = 0; i < data.Length; i++)
        {
            var b = data[i] ^ (xorlist[i % xorlist.Length] & 0xFF);
            data[i] = (byte)((i & 1) == 0 ? Util.SwapByte(b, exchanges[0], exchanges[1]) : Util.SwapByte(b, exchanges[2], exchanges[3]));
        }
    }

    /// <summary>The inverse of <see cref="Unscramble"/>: exchange first, then XOR.</summary>
    public static void Scramble(byte[] data, int[] xorlist, int[] exchanges)
    {
        for (var i = 0; i < data.Length; i++)
        {
            var b = (i & 1) == 0 ? Util.SwapByte(data[i], exchanges[0], exchanges[1]) : Util.SwapByte(data[i], exchanges[2], exchanges[3]);
            data[i] = (byte)(b ^ (xorlist[i % xorlist.Length] & 0xFF));
        }
    }
}
