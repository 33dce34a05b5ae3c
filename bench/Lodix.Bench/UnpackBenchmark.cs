using BenchmarkDotNet.Attributes;
using ICSharpCode.SharpZipLib.Zip;
using Lodix.Engine;
using Lodix.Engine.Hosting;
using Lodix.Engine.Platform;
using Lodix.Shell.Boot;

namespace Lodix.Bench;

/// <summary>
/// Unpacking 2,000 small packaged files (files/s = 2,000 / mean) beside copying the same files with a plain loop,
/// and expanding one archive of 2,000 small entries. The headless host steps frames until the unpack completes.
/// </summary>
public class UnpackBenchmark
{
    private const int Files = 2000;
    private const string Password = "bench-Pass1";
    private string _root = "";
    private HeadlessHost _host = null!;
    private string[] _names = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lodix-unpack-bench-" + Guid.NewGuid().ToString("N"));
        var pkg = Path.Combine(_root, "pkg");
        var rnd = new Random(1);
        _names = UnpackBenchmark.WriteSmallFiles(pkg, Files, rnd);
        Directory.CreateDirectory(Path.Combine(pkg, "res"));
        using (var zip = new ZipOutputStream(File.Create(Path.Combine(pkg, "res/small.rs"))) { Password = Password })
        {
            for (var i = 0; i < Files; i++)
            {
                zip.PutNextEntry(new ZipEntry($"small/e{i}.bytes"));
                var bytes = new byte[200 + rnd.Next(1800)];
                rnd.NextBytes(bytes);
                zip.Write(bytes, 0, bytes.Length);
            }
        }
        File.Move(Path.Combine(pkg, "res/small.rs"), Path.Combine(_root, "small.rs"));
        var env = new AppEnvironment { PersistentDataPath = Path.Combine(_root, "data"), StreamingAssetsPath = pkg, Platform = RuntimePlatform.LinuxPlayer };
        _host = new HeadlessHost(30, env);
        new ShellSettings { ArchivePassword = Password }.Apply();
        LanguageTerm.Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [IterationSetup]
    public void Wipe()
    {
        var data = Path.Combine(_root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var pkg = Path.Combine(_root, "pkg");
        File.WriteAllLines(Path.Combine(pkg, "files.txt"), _names);
        File.Delete(Path.Combine(pkg, "res/small.rs"));
        Prefs.DeleteKey("AppVersion");
    }

    [Benchmark(Baseline = true, Description = "plain copy loop, 2,000 files")]
    public void CopyLoop()
    {
        var pkg = Path.Combine(_root, "pkg") + "/";
        var data = Util.DataPath;
        foreach (var n in _names)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(data + n)!);
            File.Copy(pkg + n, data + n, true);
        }
    }

    [Benchmark(Description = "Unpack, 2,000 files")]
    public int Unpack2000Files() => RunUnpack();

    [Benchmark(Description = "Unpack, one archive of 2,000 entries")]
    public int UnpackArchive()
    {
        var pkg = Path.Combine(_root, "pkg");
        File.Copy(Path.Combine(_root, "small.rs"), Path.Combine(pkg, "res/small.rs"));
        File.WriteAllLines(Path.Combine(pkg, "files.txt"), ["res/small.rs"]);
        return RunUnpack();
    }

    /// <summary>Packaged files of 200 B to 2 KB of random bytes in 20 folders; returns their relative names.</summary>
    internal static string[] WriteSmallFiles(string pkg, int count, Random rnd)
    {
        var names = Enumerable.Range(0, count).Select(i => $"lua/m{i % 20}/f{i}.lua").ToArray();
        foreach (var n in names)
        {
            var path = Path.Combine(pkg, n);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new byte[200 + rnd.Next(1800)];
            rnd.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
        return names;
    }

    private static readonly TimeSpan UnpackLimit = TimeSpan.FromMinutes(2);

    /// <summary>Frames the unpack took.</summary>
    private int RunUnpack()
    {
        var u = Unpack.Instance;
        u.CheckUnpackResouce();
        // The expansion runs on worker threads, so the frames it takes depend on the machine: step until it is
        // done and give up only after a generous wall-clock limit, yielding the core the workers need.
        var frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!u.IsUnpackComplete)
        {
            _host.Step();
            frames++;
            if (clock.Elapsed > UnpackLimit) throw new InvalidOperationException($"unpack did not finish within {UnpackLimit.TotalSeconds:F0} s ({frames} frames)");
            Thread.Yield();
        }
        return frames;
    }
}
