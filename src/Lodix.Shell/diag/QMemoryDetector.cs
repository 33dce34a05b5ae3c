using System.Globalization;
using Lodix.Engine.Diagnostics;
using Lodix.Engine.Gui;
using Lodix.Engine.Mathematics;

/// <summary>
/// Five memory read-outs in millions of bytes, from the runtime's counters: allocated = bytes in live objects,
/// reserved = bytes committed for the managed heap, unused reserved = their difference, heap = the managed heap's
/// size, used = what the heap holds now including garbage not yet collected. The lines show at the top of the
/// console's window with two decimals; the rectangles keep the places scripts may read.
/// </summary>
public sealed class QMemoryDetector
{
    public static string TotalAllocMemroyFormation = "Alloc Memory : {0}M";
    public static string TotalReservedMemoryFormation = "Reserved Memory : {0}M";
    public static string TotalUnusedReservedMemoryFormation = "Unused Reserved: {0}M";
    public static string MonoHeapFormation = "Mono Heap : {0}M";
    public static string MonoUsedFormation = "Mono Used : {0}M";
    public const float ByteToM = 0.000001f;

    public int x = 60, y = 60, w = 200, h = 20;
    public Rect allocMemoryRect, reservedMemoryRect, unusedReservedMemoryRect, monoHeapRect, monoUsedRect;

    private readonly QConsole _console;

    public QMemoryDetector(QConsole console)
    {
        _console = console;
        allocMemoryRect = new Rect(x, y, w, h);
        reservedMemoryRect = new Rect(x, y + h, w, h);
        unusedReservedMemoryRect = new Rect(x, y + 2 * h, w, h);
        monoHeapRect = new Rect(x, y + 3 * h, w, h);
        monoUsedRect = new Rect(x, y + 4 * h, w, h);
        console.onGUICallback.Add(OnGUI);
    }

    /// <summary>The line for a byte count: the count in millions as a 32-bit float, with two decimals.</summary>
    public static string Format(string format, uint bytes)
    {
        var value = bytes * ByteToM;
        return string.Format(CultureInfo.InvariantCulture, format, value.ToString("0.00", CultureInfo.InvariantCulture));
    }

    private void OnGUI()
    {
        _console.Readout(Format(TotalAllocMemroyFormation, Profiler.GetTotalAllocatedMemory()), Color.White);
        _console.Readout(Format(TotalReservedMemoryFormation, Profiler.GetTotalReservedMemory()), Color.White);
        _console.Readout(Format(TotalUnusedReservedMemoryFormation, Profiler.GetTotalUnusedReservedMemory()), Color.White);
        _console.Readout(Format(MonoHeapFormation, Profiler.GetMonoHeapSize()), Color.White);
        _console.Readout(Format(MonoUsedFormation, Profiler.GetMonoUsedSize()), Color.White);
    }
}
