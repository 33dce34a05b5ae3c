/*
 * Times a complete unpack through a RealtimeLoop instead of stepping frames by hand. Setup writes
 * the package once, and Fresh then gives each iteration an empty data folder and a new runtime,
 * which Dispose releases. Unpack2000 starts the unpack and runs the loop until the boot
 * continuation quits it.
 */
using BenchmarkDotNet.Attributes;
using Lodix.Engine;
using Lodix.Engine.Hosting;
using Lodix.Engine.Platform;
using Lodix.Shell.Boot;

namespace Lodix.Bench;

/// <summary>
/// Unpacking 2,000 small files on the real clock at 30 frames per second, as the load screen runs it: the files
/// are copied off the main thread, so the frame rate must not decide the speed.
/// </summary>
public class UnpackRealClockBenchmark
{
    private const int Files = 2000;
    private string _root = "";
    private string[] _names = [];
    private EngineRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lodix-unpack-rt-" + Guid.NewGuid().ToString("N"));
        var pkg = Path.Combine(_root, "pkg");
        var rnd = new Random(2);
        _names = UnpackBenchmark.WriteSmallFiles(pkg, Files, rnd);
        File.WriteAllLines(Path.Combine(pkg, "files.txt"), _names);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [IterationSetup]
    public void Fresh()
    {
        // Files left from the previous iteration would let the next unpack start from a populated
        // folder, so they go before the new runtime exists.
        var data = Path.Combine(_root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var env = new AppEnvironment
        {
            PersistentDataPath = data, StreamingAssetsPath = Path.Combine(_root, "pkg"), Platform = RuntimePlatform.LinuxPlayer, TargetFrameRate = 30,
        };
        _runtime = new EngineRuntime(null, env);
        _runtime.Log.WriteToStandardError = false;
        new ShellSettings().Apply();
        LanguageTerm.Init();
    }

    [IterationCleanup]
    public void Dispose() => _runtime.Dispose();

    [Benchmark(Description = "Unpack 2,000 files at 30 fps, real clock")]
    public long Unpack2000()
    {
        // Quitting in place of continuing the boot ends the loop as soon as the unpack finishes,
        // so the measured time holds no idle wait.
        Unpack.continueBoot = Application.Quit;
        var u = Unpack.Instance;
        using var loop = new RealtimeLoop(_runtime);
        u.CheckUnpackResouce();
        loop.Run(60);
        // The loop can also end at its limit of 60, so completion is checked before the result
        // counts.
        if (!u.IsUnpackComplete) throw new InvalidOperationException("unpack did not finish");
        return loop.Frames;
    }
}
