namespace Lodix.Engine.Diagnostics;

/// <summary>Memory read-outs for diagnostics overlays, in bytes, from the managed runtime's collector.</summary>
public static class Profiler
{
    /// <summary>Bytes in use by live objects (as last measured by the collector).</summary>
    public static long GetTotalAllocatedMemoryLong() => GC.GetGCMemoryInfo().HeapSizeBytes - GC.GetGCMemoryInfo().FragmentedBytes;

    /// <summary>Bytes the runtime has committed from the system for its heap.</summary>
    public static long GetTotalReservedMemoryLong() => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>Committed bytes not holding live objects.</summary>
    public static long GetTotalUnusedReservedMemoryLong() => Math.Max(0, GetTotalReservedMemoryLong() - GetTotalAllocatedMemoryLong());

    /// <summary>Size of the managed heap.</summary>
    public static long GetMonoHeapSizeLong() => GC.GetGCMemoryInfo().HeapSizeBytes;

    /// <summary>Bytes the managed heap holds now, including garbage not yet collected.</summary>
    public static long GetMonoUsedSizeLong() => GC.GetTotalMemory(false);

    /// <summary>The 32-bit forms, clamped at the largest unsigned 32-bit value.</summary>
    public static uint GetTotalAllocatedMemory() => Clamp(GetTotalAllocatedMemoryLong());
    public static uint GetTotalReservedMemory() => Clamp(GetTotalReservedMemoryLong());
    public static uint GetTotalUnusedReservedMemory() => Clamp(GetTotalUnusedReservedMemoryLong());
    public static uint GetMonoHeapSize() => Clamp(GetMonoHeapSizeLong());
    public static uint GetMonoUsedSize() => Clamp(GetMonoUsedSizeLong());

    private static uint Clamp(long bytes) => (uint)Math.Clamp(bytes, 0, uint.MaxValue);
}
