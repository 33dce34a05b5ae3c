using System.Globalization;
using System.Text;

/// <summary>
/// Puts a group's verified staged files and its new manifest in place so that a crash at any point leaves the
/// group, once the next start has run <see cref="RecoverAll"/>, wholly old or wholly new. The manifests are copied
/// into the staging area first, then a journal naming every staged file is written (atomically); then each file
/// is renamed in, the replaced one kept in the staging area; the manifest goes last; then the journal and the
/// staging area are removed. A journal found at start means a switch was cut short: it is completed when every new
/// file is still at hand, and undone otherwise.
/// </summary>
public static class GroupSwitch
{
    /// <summary>Heard before every step that changes the disk, with the step's name; the crash tests stop the process here.</summary>
    public static Action<string>? StepReached;

    private sealed record Entry(string Path, string Md5, long Size, bool HadOld);

    /// <summary>Switches the group to its staged files (each listed one must be in the staging area) and its pending manifest.</summary>
    public static void Run(GroupStaging s, IReadOnlyList<GroupFile> staged)
    {
        Step("begin");
        AtomicFile.Copy(s.PendingManifest, s.NewManifest);
        var hadManifest = File.Exists(s.Manifest);
        if (hadManifest) AtomicFile.Copy(s.Manifest, s.OldManifest);
        var entries = staged.Select(f => new Entry(f.Path, f.Md5, f.Size, File.Exists(s.Live(f.Path)))).ToList();
        var journal = new StringBuilder();
        journal.Append("group|").Append(s.Group).Append('\n');
        journal.Append("manifest|").Append(hadManifest ? '1' : '0').Append('\n');
        foreach (var e in entries)
            journal.Append("file|").Append(e.Path).Append('|').Append(e.Md5).Append('|').Append(e.Size.ToString(CultureInfo.InvariantCulture)).Append('|').Append(e.HadOld ? '1' : '0').Append('\n');
        Step("journal");
        AtomicFile.WriteAllBytes(s.Journal, Encoding.UTF8.GetBytes(journal.ToString()));
        Complete(s, entries);
    }

    /// <summary>At start: finishes every interrupted switch, then removes what interrupted writes left behind.</summary>
    public static void PrepareDataDirectory(string dataPath)
    {
        RecoverAll(dataPath);
        GroupStaging.CleanStale(dataPath);
    }

    /// <summary>Completes or undoes every switch a crash cut short; run at start before anything reads the groups.</summary>
    public static void RecoverAll(string dataPath)
    {
        var root = dataPath + GroupStaging.Folder;
        if (!Directory.Exists(root)) return;
        foreach (var journal in Directory.EnumerateFiles(root, "*.journal").ToList())
        {
            var s = new GroupStaging(dataPath, Path.GetFileNameWithoutExtension(journal));
            try
            {
                Recover(s);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left as it is: the next start tries again, and nothing reads a group before this has run.
                GameDebug.LogError("the interrupted update of " + s.Group + " cannot be finished: " + e.Message, "Normal");
            }
        }
    }

    /// <summary>Completes the group's interrupted switch when every new file is at hand, otherwise undoes it.</summary>
    public static void Recover(GroupStaging s)
    {
        if (!File.Exists(s.Journal)) return;
        if (!TryRead(s, out var hadManifest, out var entries))
        {
            // Unreadable means it was not written by us: nothing of it can be trusted, so only the leftovers go.
            GameDebug.LogError(s.Journal + " is damaged; its staged files are dropped", "Normal");
            File.Delete(s.Journal);
            s.Delete();
            return;
        }
        if (File.Exists(s.NewManifest) && entries.All(e => File.Exists(s.Staged(e.Path)) || LiveIsNew(s, e)))
        {
            Complete(s, entries);
            GameDebug.Log(s.Group + ": the interrupted switch to the new files was completed", "Normal");
            return;
        }
        foreach (var e in entries)
        {
            var live = s.Live(e.Path);
            if (File.Exists(s.Backup(e.Path))) File.Move(s.Backup(e.Path), live, overwrite: true);
            else if (!e.HadOld && File.Exists(live)) File.Delete(live);
        }
        if (hadManifest) AtomicFile.Copy(s.OldManifest, s.Manifest);
        else if (File.Exists(s.Manifest)) File.Delete(s.Manifest);
        File.Delete(s.Journal);
        s.Delete();
        GameDebug.LogError(s.Group + ": the interrupted switch was undone; the group keeps its installed files", "Normal");
    }

    private static void Complete(GroupStaging s, List<Entry> entries)
    {
        foreach (var e in entries)
        {
            var staged = s.Staged(e.Path);
            if (!File.Exists(staged)) continue; // already in place
            var live = s.Live(e.Path);
            var backup = s.Backup(e.Path);
            if (e.HadOld && File.Exists(live) && !File.Exists(backup))
            {
                Step("keep " + e.Path);
                Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
                File.Move(live, backup);
            }
            Step("move " + e.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(live)!);
            File.Move(staged, live, overwrite: true);
        }
        Step("manifest");
        AtomicFile.Copy(s.NewManifest, s.Manifest);
        Step("journal removed");
        File.Delete(s.Journal);
        Step("staging removed");
        s.Delete();
    }

    private static bool LiveIsNew(GroupStaging s, Entry e)
    {
        var live = s.Live(e.Path);
        try
        {
            return File.Exists(live) && new FileInfo(live).Length == e.Size && Util.md5file(live) == e.Md5;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static bool TryRead(GroupStaging s, out bool hadManifest, out List<Entry> entries)
    {
        hadManifest = false;
        entries = new List<Entry>();
        var lines = File.ReadAllLines(s.Journal);
        if (lines is not [var g, var m, ..] || g != "group|" + s.Group || m is not ("manifest|0" or "manifest|1")) return false;
        hadManifest = m == "manifest|1";
        if (hadManifest && !File.Exists(s.OldManifest)) return false;
        var root = Path.GetFullPath(s.DataPath);
        foreach (var line in lines.Skip(2))
        {
            var f = line.Split('|');
            if (f is not ["file", var path, var md5, var size, "0" or "1"] || !long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
            try
            {
                Unpack.ResolveInside(root, path, root);
            }
            catch (UnsafePathException)
            {
                return false;
            }
            entries.Add(new Entry(path, md5, n, f[4] == "1"));
        }
        return true;
    }

    private static void Step(string name) => StepReached?.Invoke(name);
}
