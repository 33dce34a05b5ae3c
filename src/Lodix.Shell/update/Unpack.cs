using System.Collections;
using System.Diagnostics;
using ICSharpCode.SharpZipLib.Zip;
using Lodix.Engine;
using Lodix.Engine.Timing;
using Lodix.Shell.Boot;

/// <summary>Progress of unpacking: status text, files in total, index of the file being unpacked (-1: failed).</summary>
public delegate void UnpackDelegate(string name, int count, int currentIndex);

/// <summary>
/// Copies every packaged file into the data directory and expands the ".rs" archives there, on the first start
/// and after every application update. "files.txt" is written last and "AppVersion" only on completion, so an
/// interrupted unpack is repeated.
/// </summary>
public sealed class Unpack : SingletonComponent<Unpack>
{
    private const string ListFile = UnpackWorker.ListFile;

    public UnpackDelegate? unpackResouce;

    /// <summary>The next boot step (the game manager's <c>OnCheckUpdate</c>); the game manager sets it.</summary>
    public static Action? continueBoot;

    private readonly byte[] _buffer = new byte[2048];
    private Coroutine? _run;
    private int _runs;
    private UnpackWorker? _worker;

    private string dataPath = "";
    private string resPath = "";
    private string[] files = [];
    private int count;
    private int index;
    private string fileName = "";
    private string outfile = "";
    private bool isUnpackComplete;

    /// <summary>True once the last run wrote the list and the version.</summary>
    public bool IsUnpackComplete => isUnpackComplete;

    /// <summary>Unpacks when the data directory is missing, incomplete or from another application version; else continues at once.</summary>
    public void CheckUnpackResouce()
    {
        Report("UNPACKING", 1, 0);
        var data = Util.DataPath;
        var upToDate = Directory.Exists(data) && Directory.Exists(data + "lua/") && File.Exists(data + ListFile)
            && Prefs.GetString("AppVersion", "0.0.0") == Const.rootVer;
        DeletePreviousAppData();
        if (upToDate)
        {
            continueBoot?.Invoke();
            return;
        }
        StopCoroutine(_run);
        _worker?.Cancel();
        _run = StartCoroutine(StartUnpack());
    }

    /// <summary>An earlier build under another name left its data directory behind.</summary>
    private static void DeletePreviousAppData()
    {
        var previous = Const.PreAppName.ToLowerInvariant();
        if (string.Equals(previous, Const.AppName.ToLowerInvariant(), StringComparison.Ordinal)) return;
        var dir = Application.PersistentDataPath + "/" + previous + "/";
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// The stepped task: worker threads copy and expand the files, checking each against the list, while this
    /// task reports every finished file, once a frame, so the load screen keeps drawing however large an archive
    /// is. The list file is written last, only when every file checked out.
    /// </summary>
    public IEnumerator StartUnpack()
    {
        var run = ++_runs;
        isUnpackComplete = false;
        // A run the retry button replaced may still be finishing its blocks: it must not write beside this one.
        while (_worker is { Task.IsCompleted: false }) yield return null;
        dataPath = Util.DataPath;
        resPath = Util.AppContentPath();
        GameDebug.Log("from:" + resPath + " to:" + dataPath, "Normal");
        if (resPath.StartsWith("file://", StringComparison.Ordinal)) resPath = resPath["file://".Length..];
        var dataRoot = FullDirectory(dataPath);
        var resRoot = FullDirectory(resPath);
        fileName = ListFile;
        PackagedLine[] lines;
        try
        {
            Directory.CreateDirectory(dataRoot);
            files = File.ReadAllLines(resRoot + ListFile);
            lines = [.. files.Select(PackagedLine.Parse)];
            // Without a single file there are no scripts to start: the package is broken, not unpacked.
            if (lines.All(l => l.Name == ListFile)) throw new InvalidDataException("files.txt lists no files");
        }
        catch (Exception e)
        {
            Fail(e);
            yield break;
        }
        count = files.Length;
        index = 0;

        var worker = _worker = new UnpackWorker(resRoot, dataRoot, lines, ShellSettings.Current.ArchivePassword, UnpackWorker.DefaultThreads);
        var watch = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        var longestFrame = TimeSpan.Zero;
        worker.Start();
        while (true)
        {
            // Read before reporting: everything finished by then is reported, even if the worker ended meanwhile.
            var finished = worker.Task.IsCompleted;
            var upTo = Math.Min(worker.Done, count - 1);
            while (index <= upTo)
            {
                Report("UNPACKING", count, index);
                // A listener that pressed retry started a new run, which owns the state from here on.
                if (run != _runs) yield break;
                index++;
            }
            if (finished) break;
            yield return null;
            if (frame.Elapsed > longestFrame) longestFrame = frame.Elapsed;
            frame.Restart();
        }
        index = worker.Done;
        if (worker.Failed is { } failure)
        {
            fileName = failure.Name;
            Fail(failure.Error);
        }
        GameDebug.LogError(index + " / " + count, "Normal");
        if (index != count) yield break;
        GameDebug.Log($"unpacked {count} files in {watch.Elapsed.TotalSeconds:F2} s, longest frame {longestFrame.TotalMilliseconds:F0} ms", "Normal");
        try
        {
            outfile = dataRoot + ListFile;
            File.Delete(outfile);
            File.Copy(resRoot + ListFile, outfile);
        }
        catch (Exception e)
        {
            Fail(e);
            yield break;
        }
        Complete();
    }

    /// <summary>Expands a ".rs" archive into its own directory, streaming, then deletes it; other files stay as they are.</summary>
    public void UnZip(string inputPath)
    {
        if (!IsArchive(inputPath)) return;
        var target = Path.GetDirectoryName(Path.GetFullPath(inputPath))!;
        using (var input = File.OpenRead(inputPath)) Expand(input, target, ShellSettings.Current.ArchivePassword, _buffer, CancellationToken.None);
        File.Delete(inputPath);
    }

    /// <summary>Only files whose name contains ".rs" are archives.</summary>
    internal static bool IsArchive(string path) => Path.GetFileName(path).Contains(".rs", StringComparison.Ordinal);

    /// <summary>
    /// Streams the entries of a password archive into <paramref name="targetDir"/>; an entry whose name would
    /// land outside that folder (<c>../x</c>, an absolute path) fails the whole archive.
    /// </summary>
    internal static void Expand(Stream archive, string targetDir, string password, byte[] buffer, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(password)) throw new InvalidOperationException("archivePassword is not set in the settings file");
        var target = FullDirectory(targetDir);
        using var zip = new ZipInputStream(archive) { Password = password };
        while (zip.GetNextEntry() is { } entry)
        {
            var path = ResolveInside(target, entry.Name, target);
            var dir = Path.GetDirectoryName(entry.Name);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (Path.GetFileName(entry.Name).Length == 0) continue;
            using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
            int n;
            while ((n = zip.Read(buffer, 0, buffer.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                output.Write(buffer, 0, n);
            }
        }
    }

    /// <summary>Records the unpacked application version and continues the boot.</summary>
    public void Complete()
    {
        isUnpackComplete = true;
        Prefs.SetString("AppVersion", Const.rootVer);
        continueBoot?.Invoke();
    }

    protected override void OnDestroy()
    {
        _worker?.Cancel();
        base.OnDestroy();
    }

    private void Fail(Exception e)
    {
        GameDebug.LogError("unpack " + fileName + " failed: " + e.Message, "Normal");
        Report("CHECK_STORAGE", 0, -1);
    }

    private void Report(string term, int total, int current) => unpackResouce?.Invoke(LanguageTerm.GetTerm(term), total, current);

    internal static string FullDirectory(string dir)
    {
        var full = Path.GetFullPath(dir);
        return full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// The full path of a packaged relative name below <paramref name="baseDir"/>; a name that is empty, absolute,
    /// has a drive letter or a back-slash, or resolves outside <paramref name="boundary"/> is refused.
    /// </summary>
    internal static string ResolveInside(string baseDir, string relative, string boundary)
    {
        var unsafeName = relative.Length == 0 || relative.Contains('\\') || relative.StartsWith('/') || Path.IsPathRooted(relative)
            || (relative.Length >= 2 && char.IsAsciiLetter(relative[0]) && relative[1] == ':');
        var full = unsafeName ? "" : Path.GetFullPath(Path.Combine(baseDir, relative));
        if (unsafeName || !full.StartsWith(boundary, StringComparison.Ordinal) || full.Length == boundary.Length)
            throw new UnsafePathException(relative);
        return full;
    }
}

/// <summary>A packaged name that would leave the directory it belongs to.</summary>
public sealed class UnsafePathException(string name) : IOException("unsafe path refused: " + name);
