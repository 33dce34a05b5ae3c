/// <summary>One file of a group as its manifest lists it.</summary>
public sealed record GroupFile(string Path, string Md5, long Size);

/// <summary>
/// A resource group's staging area in the data directory (the same file system, so a rename is atomic):
/// "staging/&lt;group&gt;/new/&lt;path&gt;" holds downloaded and verified files, "…/new/&lt;path&gt;.&lt;md5&gt;.part"
/// transfers not finished yet, "…/old/&lt;path&gt;" the files a switch replaced, until it is complete, and
/// "staging/&lt;group&gt;.journal" a switch under way (see <see cref="GroupSwitch"/>). Live files are never written
/// while a group downloads.
/// </summary>
public sealed class GroupStaging
{
    public const string Folder = "staging/";
    public const string PartSuffix = ".part";

    public GroupStaging(string dataPath, string group)
    {
        DataPath = dataPath;
        Group = group;
        Root = dataPath + Folder + group + "/";
    }

    public string DataPath { get; }
    public string Group { get; }
    public string Root { get; }
    public string NewRoot => Root + "new/";
    public string OldRoot => Root + "old/";
    public string NewManifest => Root + "manifest.new";
    public string OldManifest => Root + "manifest.old";
    public string Journal => DataPath + Folder + Group + ".journal";

    /// <summary>The group's installed manifest and its pending ("Last") manifest.</summary>
    public string Manifest => DataPath + Group + ".txt";
    public string PendingManifest => DataPath + "Last" + Group + ".txt";

    public string Live(string rel) => DataPath + rel;
    public string Staged(string rel) => NewRoot + rel;
    public string Backup(string rel) => OldRoot + rel;

    /// <summary>The unfinished transfer of a file, named by the MD5 it must reach, so a part of another release is never continued.</summary>
    public string Part(GroupFile f) => NewRoot + f.Path + "." + f.Md5 + PartSuffix;

    /// <summary>Removes staged files and parts that the list does not want (another release's, or tampered with).</summary>
    public void Prune(IEnumerable<GroupFile> wanted)
    {
        if (!Directory.Exists(NewRoot)) return;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in wanted)
        {
            keep.Add(Path.GetFullPath(Staged(f.Path)));
            keep.Add(Path.GetFullPath(Part(f)));
        }
        foreach (var file in Directory.EnumerateFiles(NewRoot, "*", SearchOption.AllDirectories))
            if (!keep.Contains(Path.GetFullPath(file))) ContentFetch.TryDelete(file);
    }

    public void Delete()
    {
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, true);
            // The area itself goes with its last group, so an idle data directory shows none of it.
            var area = DataPath + Folder;
            if (Directory.Exists(area) && !Directory.EnumerateFileSystemEntries(area).Any()) Directory.Delete(area);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("staging of " + Group + " cannot be removed: " + e.Message, "Normal");
        }
    }

    /// <summary>
    /// At start, once any switch is completed or undone: removes "*.tmp" files that an interrupted write left in the
    /// data directory, and the staging of every group that has no pending manifest or whose pending manifest is
    /// already installed (nothing there can be used again).
    /// </summary>
    public static void CleanStale(string dataPath)
    {
        if (!Directory.Exists(dataPath)) return;
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(dataPath, "*.tmp", SearchOption.AllDirectories)) ContentFetch.TryDelete(tmp);
            var root = dataPath + Folder;
            if (!Directory.Exists(root)) return;
            foreach (var dir in Directory.EnumerateDirectories(root))
            {
                var staging = new GroupStaging(dataPath, Path.GetFileName(dir));
                if (File.Exists(staging.Journal)) continue;
                if (!File.Exists(staging.PendingManifest) || SameBytes(staging.PendingManifest, staging.Manifest)) staging.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("stale update files cannot be removed: " + e.Message, "Normal");
        }
    }

    private static bool SameBytes(string a, string b) =>
        File.Exists(b) && new FileInfo(a).Length == new FileInfo(b).Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
}
