using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;

namespace Lodix.PlayerBuilds.Tests;

/// <summary>The archives ./lodix dist made (LODIX_DIST, else the repository's artifacts/dist), and what the tests read in them.</summary>
internal static class DistFolder
{
    public static string Path
    {
        get
        {
            if (Environment.GetEnvironmentVariable("LODIX_DIST") is { Length: > 0 } given) return given;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(System.IO.Path.Combine(d.FullName, "Lodix.sln"))) return System.IO.Path.Combine(d.FullName, "artifacts", "dist");
            throw new InvalidOperationException("The repository root is not above the test binaries.");
        }
    }

    /// <summary>The one archive of a platform; the build's folder name is the archive's top entry.</summary>
    public static string Archive(string rid)
    {
        var suffix = rid.StartsWith("win-", StringComparison.Ordinal) ? ".zip" : ".tar.gz";
        var found = Directory.Exists(Path) ? Directory.GetFiles(Path, $"lodix-*-{rid}{suffix}") : [];
        Assert.True(found.Length == 1, $"expected one {rid} archive in {Path} (made by ./lodix dist), found {found.Length}");
        return found[0];
    }

    /// <summary>Every file of an archive with its run bit (always false in a zip), paths below the top folder.</summary>
    public static Dictionary<string, (bool Executable, byte[]? Data)> Entries(string archive, Func<string, bool> keep)
    {
        var entries = new Dictionary<string, (bool, byte[]?)>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                var name = Below(e.FullName);
                entries[name] = (false, keep(name) ? Read(e.Open()) : null);
            }
            return entries;
        }
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            var name = Below(entry.Name);
            entries[name] = (entry.Mode.HasFlag(UnixFileMode.UserExecute), keep(name) && entry.DataStream is { } s ? Read(s) : null);
        }
        return entries;
    }

    private static string Below(string name) => name[(name.IndexOf('/') + 1)..];

    private static byte[] Read(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Whether an assembly carries precompiled (ReadyToRun) code.</summary>
    public static bool IsReadyToRun(byte[] assembly)
    {
        using var pe = new PEReader(new MemoryStream(assembly));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    /// <summary>Keeps a screenshot of a start test beside the archives, for people to look at.</summary>
    public static void KeepScreenshot(string shot, string name)
    {
        var folder = System.IO.Path.Combine(Path, "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(shot, System.IO.Path.Combine(folder, name), overwrite: true);
    }

    /// <summary>Runs a program to its end within the time allowed; the run's standard output and error come back together.</summary>
    public static (int Code, string Output) Run(ProcessStartInfo info, TimeSpan limit, Action<Process>? whileRunning = null)
    {
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(process);
        var ended = process.WaitForExit(limit);
        if (!ended)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        // A helper the program started and left behind (Wine's server, its crash debugger) can hold the output open.
        var closed = Task.WaitAll([output, error], TimeSpan.FromSeconds(15));
        var text = closed ? output.Result + error.Result : "(its output stayed open: a process it started still runs)";
        return ended ? (process.ExitCode, text) : (-1, $"did not end within {limit.TotalSeconds:0} s\n{text}");
    }

    /// <summary>The X display the start tests open their windows on.</summary>
    public static string Display() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : throw new InvalidOperationException("no DISPLAY: run under xvfb-run (./lodix test does)");

    /// <summary>The timed input and screenshot that take a first start through the privacy notice to the login screen.</summary>
    public static string[] ToLogin(string shot, double quitAfter) =>
    [
        "--input", "1:click=LogoCanvas/Privacy/Card/BtnOK",
        "--screenshot", shot, "--screenshot-on", "LoginScene shown", "--screenshot-at", "1", "--quit-after", quitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
    ];
}
