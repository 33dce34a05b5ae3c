using System.Runtime;
using Lodix.Engine.Diagnostics;

namespace Lodix.Engine.Tests.Diagnostics;

public class ProfilerTests
{
    [Fact]
    public void Used_memory_grows_with_a_live_allocation_and_the_parts_add_up()
    {
        // No collection may run between the readings (another test's thread could start one): the used figure would
        // lose that garbage, and the collector's figures would come from two different collections.
        Assert.True(GC.TryStartNoGCRegion(24_000_000, 16_000_000));
        try
        {
            var before = Profiler.GetMonoUsedSizeLong();
            var block = new byte[8_000_000];
            block[^1] = 1;
            Assert.True(Profiler.GetMonoUsedSizeLong() - before >= 8_000_000);
            GC.KeepAlive(block);
            Assert.Equal(Profiler.GetTotalReservedMemoryLong(), Profiler.GetTotalAllocatedMemoryLong() + Profiler.GetTotalUnusedReservedMemoryLong());
            Assert.Equal((uint)Profiler.GetMonoHeapSizeLong(), Profiler.GetMonoHeapSize());
        }
        finally
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}
