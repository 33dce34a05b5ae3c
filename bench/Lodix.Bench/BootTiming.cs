/*
 * Measures how long the engine takes in this process to bring the scripts up, and what copying and
 * unzipping the same package costs. Run builds a package in a temporary folder, boots it three
 * times cold and three times warm, times the copy, prints medians and deletes the folder even
 * after a failure. Boot drives one start through process-wide state, which it resets before and
 * clears after, so boots must not overlap. The package filler, the process launcher and the
 * repository search also serve the benchmark that launches the real client.
 */
using System.Diagnostics;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Platform;
using Lodix.Publisher;
using Lodix.Shell.Boot;
using ScriptFramework;

namespace Lodix.Bench;

/// <summary>
/// Start-up to the scripts' init.Init on the real clock at 30 frames/s, headless: cold (fresh data directory,
/// everything unpacked) and warm (unpacked already), beside the designed floor (ten configuration ticks of
/// 0.05 s plus the logo's 1 s) and beside <c>cp -r</c> plus <c>unzip -P</c> of the same packaged folder.
/// The package is the sample game plus 2,000 small files and a 50 MB archive. The privacy notice is accepted
/// the frame it appears. Run with <c>./lodix bench boot</c>.
/// </summary>
public static class BootTiming
{
    private const int Runs = 3;
    private const double DesignedFloor = 10 * 0.05 + 1.0;

    public static void Run(TextWriter output)
    {
        var repo = Repo();
        var work = Directory.CreateTempSubdirectory("lodix-bootbench-").FullName;
        try
        {
            var settings = ShellSettings.Load(Path.Combine(repo, "game", "settings.dev.json"));
            settings.Apply();
            var extra = Path.Combine(work, "extra");
            WriteExtra(extra);
            var packaged = Path.Combine(work, "packaged");
            var package = ResourcePackager.Package(Path.Combine(repo, "game", "content"), Path.Combine(repo, "game", "lua"), packaged, settings, extraRoot: extra);
            output.WriteLine($"package: {package.Files} files, {package.Archives} archives, {package.Bytes / 1e6:F1} MB");

            var data = Path.Combine(work, "data");
            var cold = new List<double>();
            var warm = new List<double>();
            for (var i = 0; i < Runs; i++)
            {
                // The order inside the loop matters: deleting the data directory makes the first
                // boot cold, and the second is warm only because it finds what the first unpacked.
                if (Directory.Exists(data)) Directory.Delete(data, true);
                cold.Add(Boot(packaged, data));
                warm.Add(Boot(packaged, data));
            }
            var copy = new List<double>();
            for (var i = 0; i < Runs; i++) copy.Add(CopyAndUnzip(packaged, Path.Combine(work, "copy"), settings.ArchivePassword));

            output.WriteLine($"cold boot to init.Init: median {Median(cold):F2} s  (runs {string.Join(", ", cold.Select(s => s.ToString("F2")))})");
            output.WriteLine($"warm boot to init.Init: median {Median(warm):F2} s  (runs {string.Join(", ", warm.Select(s => s.ToString("F2")))})");
            output.WriteLine($"designed floor:         {DesignedFloor:F2} s  (configuration 0.5 s + logo 1 s)");
            output.WriteLine($"cp -r + unzip -P:       median {Median(copy):F2} s");
            // The floor of 0.001 s keeps the divisor positive when the warm median is as long as
            // the cold one or longer. With 2,100 files and a difference of 3 s the rate is 700
            // files/s.
            output.WriteLine($"cold − warm (unpacking and what differs): {Median(cold) - Median(warm):F2} s; " +
                $"{package.Files / Math.Max(1e-3, Median(cold) - Median(warm)):F0} packaged files/s");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>Seconds from the first scene to init.Init.</summary>
    private static double Boot(string packaged, string data)
    {
        var env = new AppEnvironment { PersistentDataPath = data, StreamingAssetsPath = packaged, DataPath = Path.Combine(data, "..", "install") };
        using var runtime = new EngineRuntime(environment: env);
        runtime.Log.WriteToStandardError = false;
        // This flag and the facade are static and outlive a runtime. Were the flag still true from
        // the previous boot, the render handler below would quit on its first frame.
        GameManager.initialize = false;
        AppFacade.Instance.Clear();
        BootScenes.Register(runtime);
        runtime.Scenes.SetBuildScenes([BootScenes.FirstScene]);
        runtime.AddPhaseHandler(FramePhase.Render, () =>
        {
            // A person who agrees at once; then stop when the scripts have taken over.
            if (EngineObject.FindObjectOfType<LogoScene>() is { mGoPrivacy.ActiveSelf: true } logo) logo.mBtnOK?.onClick.Invoke();
            if (GameManager.initialize) runtime.App.Quit();
        });
        // Runtime creation and scene registration stay off the clock, and so does closing the
        // script manager, because the time is read before it.
        var clock = Stopwatch.StartNew();
        runtime.Scenes.LoadScene(0);
        using (var loop = new RealtimeLoop(runtime))
            if (!loop.Run(120)) throw new InvalidOperationException("the boot did not reach init.Init within 120 s");
        var seconds = clock.Elapsed.TotalSeconds;
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        AppFacade.Instance.Clear();
        return seconds;
    }

    /// <summary>
    /// The old copy is removed before the clock starts. It has to be gone, since cp -r into an
    /// existing directory would put the package one level deeper. Each .rs archive is then unpacked
    /// beside itself and deleted.
    /// </summary>
    private static double CopyAndUnzip(string packaged, string target, string password)
    {
        if (Directory.Exists(target)) Directory.Delete(target, true);
        var clock = Stopwatch.StartNew();
        Exec("cp", "-r", packaged, target);
        foreach (var rs in Directory.GetFiles(target, "*.rs", SearchOption.AllDirectories))
        {
            Exec("unzip", "-q", "-o", "-P", password, "-d", Path.GetDirectoryName(rs)!, rs);
            File.Delete(rs);
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Blocks until the program ends and throws on a non-zero exit code, so a failed step cannot
    /// pass as a fast one. Arguments go over one by one, without a shell or quoting.
    /// </summary>
    internal static void Exec(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed with {p.ExitCode}");
    }

    /// <summary>2,000 small files loose, and 50 MB of incompressible data that the packager puts in one archive.</summary>
    internal static void WriteExtra(string root)
    {
        for (var i = 0; i < 2000; i++)
        {
            // Spreads the files over 20 folders, d00 to d19, with 100 in each. Their length varies
            // from 20 lines (i = 0) to 219 (i = 199), then repeats.
            var path = Path.Combine(root, "extra", $"d{i / 100:D2}", $"f{i:D4}.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, string.Concat(Enumerable.Repeat($"file {i}\n", 20 + i % 200)));
        }
        var big = Path.Combine(root, "res", "big", "blob.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        var bytes = new byte[50 * 1024 * 1024];
        // The fixed seed gives the same bytes on each run, which keeps package sizes comparable.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(big, bytes);
    }

    /// <summary>
    /// Takes index 1 of three sorted values. An even count would give the upper of the two middle
    /// values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Climbs from the folder of the binaries until one holds Lodix.sln, so the result does not
    /// depend on the working directory.
    /// </summary>
    internal static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root is not above the benchmark binaries.");
    }
}
