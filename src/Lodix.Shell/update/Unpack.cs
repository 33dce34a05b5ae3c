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
    private const string ListFile = "files.txt";

    public UnpackDelegate? unpackResouce;

    /// <summary>The next boot step (the game manager's <c>OnCheckUpdate</c>); the game manager sets it.</summary>
    public static Action? continueBoot;

    /// <summary>
    /// Seconds of work one frame may take before the task yields; 0 yields after every file. Negative (the default):
    /// 60% of a frame at the target frame rate, since the loop waits out the rest of the frame anyway and a
    /// smaller share would slow unpacking without making the load screen any smoother.
    /// </summary>
    public double frameBudget = -1;

    private double FrameBudget => frameBudget >= 0 ? frameBudget : 0.6 / EngineRuntime.Current.App.EffectiveFrameRate;

    private readonly byte[] _buffer = new byte[2048];
    private Coroutine? _run;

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

    /// <summary>The stepped task: one file per loop pass, yielding once a pass has used the frame budget.</summary>
    public IEnumerator StartUnpack()
    {
        isUnpackComplete = false;
        dataPath = Util.DataPath;
        resPath = Util.AppContentPath();
        GameDebug.Log("from:" + resPath + " to:" + dataPath, "Normal");
        if (resPath.StartsWith("file://", StringComparison.Ordinal)) resPath = resPath["file://".Length..];
        var dataRoot = FullDirectory(dataPath);
        var resRoot = FullDirectory(resPath);
        try
        {
            Directory.CreateDirectory(dataRoot);
            files = File.ReadAllLines(resRoot + ListFile);
        }
        catch (Exception e)
        {
            Fail(e);
            yield break;
        }
        count = files.Length;
        index = 0;

        var budget = FrameBudget;
        var clock = Stopwatch.StartNew();
        while (index < count)
        {
            var line = files[index];
            var bar = line.IndexOf('|');
            fileName = bar < 0 ? line : line[..bar];
            Report("UNPACKING", count, index);
            try
            {
                outfile = ResolveInside(dataRoot, fileName, dataRoot);
                var source = ResolveInside(resRoot, fileName, resRoot);
                Directory.CreateDirectory(Path.GetDirectoryName(outfile)!);
                // The list itself marks a finished unpack, so it is copied only at the end.
                if (outfile != dataRoot + ListFile)
                {
                    File.Copy(source, outfile, true);
                    UnZip(outfile);
                }
            }
            catch (Exception e)
            {
                Fail(e);
                break;
            }
            index++;
            if (clock.Elapsed.TotalSeconds >= budget)
            {
                yield return null;
                clock.Restart();
            }
        }
        GameDebug.LogError(index + " / " + count, "Normal");
        if (index != count) yield break;
        try
        {
            File.Delete(dataRoot + ListFile);
            File.Copy(resRoot + ListFile, dataRoot + ListFile);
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
        if (!Path.GetFileName(inputPath).Contains(".rs", StringComparison.Ordinal)) return;
        var password = ShellSettings.Current.ArchivePassword;
        if (string.IsNullOrEmpty(password)) throw new InvalidOperationException("archivePassword is not set in the settings file");
        var boundary = FullDirectory(Util.DataPath);
        var target = FullDirectory(Path.GetDirectoryName(Path.GetFullPath(inputPath))!);
        using (var zip = new ZipInputStream(File.OpenRead(inputPath)) { Password = password })
        {
            while (zip.GetNextEntry() is { } entry)
            {
                var path = ResolveInside(target, entry.Name, boundary);
                var dir = Path.GetDirectoryName(entry.Name);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (Path.GetFileName(entry.Name).Length == 0) continue;
                using var output = File.Create(path);
                int n;
                while ((n = zip.Read(_buffer, 0, _buffer.Length)) > 0) output.Write(_buffer, 0, n);
            }
        }
        File.Delete(inputPath);
    }

    /// <summary>Records the unpacked application version and continues the boot.</summary>
    public void Complete()
    {
        isUnpackComplete = true;
        Prefs.SetString("AppVersion", Const.rootVer);
        continueBoot?.Invoke();
    }

    private void Fail(Exception e)
    {
        GameDebug.LogError("unpack " + fileName + " failed: " + e.Message, "Normal");
        Report("CHECK_STORAGE", 0, -1);
    }

    private void Report(string term, int total, int current) => unpackResouce?.Invoke(LanguageTerm.GetTerm(term), total, current);

    private static string FullDirectory(string dir)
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
