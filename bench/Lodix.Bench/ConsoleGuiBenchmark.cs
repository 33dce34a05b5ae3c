using BenchmarkDotNet.Attributes;
using Lodix.Engine.Gui;
using Lodix.Engine.Hosting;
using Lodix.Engine.UI;

namespace Lodix.Bench;

/// <summary>
/// One headless frame with the diagnostic console open and following the bottom of 100,000 log entries, beside the
/// baseline of the same console holding 100 entries: only the rows in view are laid out, so the two should match.
/// </summary>
[MemoryDiagnoser]
public class ConsoleGuiBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(HundredEntries))]
    public void SetupSmall() => Setup(100);

    [GlobalSetup(Target = nameof(HundredThousandEntries))]
    public void SetupLarge() => Setup(100_000);

    private void Setup(int entries)
    {
        _host = new HeadlessHost();
        _host.Runtime.Log.WriteToStandardError = false;
        GuiSystem.For(_host.Runtime);
        UiSystem.For(_host.Runtime);
        _host.Runtime.Screen.SetSize(1280, 720);
        new QConsole();
        for (var i = 0; i < entries; i++) _host.Runtime.Log.Info("log entry number " + i + " with some text after it");
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void HundredEntries() => _host.Step();

    [Benchmark]
    public void HundredThousandEntries() => _host.Step();
}
