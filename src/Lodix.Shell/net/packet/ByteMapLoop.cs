using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace com.kestrel.net;

/// <summary>
/// The codec's inner loop: every byte through a 256-entry map while summing, eight bytes a step. A byte indexes a
/// 256-byte table, so the table reads need no bounds checks. Encoding sums the bytes it reads, decoding the bytes
/// it writes; the loop is made once for each (a struct type argument picks the sum at compile time).
/// </summary>
internal static class ByteMapLoop
{
    /// <summary>Writes map[source[i]] to destination[i] (they may be the same bytes); returns the sum of the source bytes.</summary>
    public static uint MapSumSource(ReadOnlySpan<byte> source, Span<byte> destination, byte[] map)
    {
        if (destination.Length < source.Length) throw new ArgumentException("destination shorter than source", nameof(destination));
        return Map<SumSource>(ref MemoryMarshal.GetReference(source), ref MemoryMarshal.GetReference(destination), (nuint)source.Length, map);
    }

    /// <summary>Replaces every byte by map[byte]; returns the sum of the mapped bytes.</summary>
    public static uint MapSumResult(Span<byte> bytes, byte[] map)
    {
        ref var b = ref MemoryMarshal.GetReference(bytes);
        return Map<SumMapped>(ref b, ref b, (nuint)bytes.Length, map);
    }

    private interface ISumOf
    {
        static abstract uint Of(uint source, uint mapped);
    }

    private struct SumSource : ISumOf
    {
        public static uint Of(uint source, uint mapped) => source;
    }

    private struct SumMapped : ISumOf
    {
        public static uint Of(uint source, uint mapped) => mapped;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Step<T>(ref byte s, ref byte d, nuint i, ref byte m) where T : struct, ISumOf
    {
        uint a = Unsafe.Add(ref s, i);
        uint p = Unsafe.Add(ref m, a);
        Unsafe.Add(ref d, i) = (byte)p;
        return T.Of(a, p);
    }

    private static uint Map<T>(ref byte s, ref byte d, nuint n, byte[] map) where T : struct, ISumOf
    {
        ref var m = ref MemoryMarshal.GetArrayDataReference(map);
        uint s0 = 0, s1 = 0;
        nuint i = 0;
        for (; i + 8 <= n; i += 8)
        {
            s0 += Step<T>(ref s, ref d, i, ref m) + Step<T>(ref s, ref d, i + 1, ref m) + Step<T>(ref s, ref d, i + 2, ref m) + Step<T>(ref s, ref d, i + 3, ref m);
            s1 += Step<T>(ref s, ref d, i + 4, ref m) + Step<T>(ref s, ref d, i + 5, ref m) + Step<T>(ref s, ref d, i + 6, ref m) + Step<T>(ref s, ref d, i + 7, ref m);
        }
        for (; i < n; i++) s0 += Step<T>(ref s, ref d, i, ref m);
        return s0 + s1;
    }
}
