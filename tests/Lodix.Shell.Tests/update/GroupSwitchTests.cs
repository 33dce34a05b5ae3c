/*
 * Runs a group switch in a child process that dies at a chosen step, then recovers in this process
 * through GroupSwitch.PrepareDataDirectory and looks at what is on disk. Prepare lays out release
 * 1 installed and release 2 staged, RunChild starts the switch, and State names the result. The
 * main test first learns the number of steps from a full run, then kills at each of them; the
 * others damage the staged files, the journal or the leftovers before recovery. Everything lives
 * in one data directory, so each scenario begins with Prepare.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lodix.Shell.Tests.ScriptFramework;

namespace Lodix.Shell.Tests.Update;

/// <summary>
/// A group's switch from its installed files to staged ones, killed (SIGKILL) at every step by a child process,
/// then recovered as the next start does: the group is always wholly old or wholly new.
/// </summary>
public sealed class GroupSwitchTests : IDisposable
{
    private const string Group = "mainflist";

    private static readonly Dictionary<string, string> Old = new()
    {
        ["lua/a.lua"] = "a = 1",
        ["lua/b.lua"] = "b = 1",
        ["res/kept"] = "the same in both",
    };

    // lua/c.lua is new in this release; res/kept is unchanged, so it is not staged.
    private static readonly Dictionary<string, string> New = new()
    {
        ["lua/a.lua"] = "a = 2, longer",
        ["lua/b.lua"] = "b = 2",
        ["lua/c.lua"] = "c = 2",
        ["res/kept"] = "the same in both",
    };

    private readonly ShellFixture _shell = new(30);
    private readonly string _data;
    private readonly GroupStaging _staging;

    public GroupSwitchTests()
    {
        // The closing slash is needed because live paths are made by plain concatenation, as in
        // _data + rel.
        _data = Path.Combine(_shell.Root, "data") + "/";
        _staging = new GroupStaging(_data, Group);
    }

    public void Dispose() => _shell.Dispose();

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The first line holds version and base address, then each file has path, MD5 and size. The
    /// size counts characters, which equals bytes only while the texts stay ASCII: "b = 2" is
    /// listed as 5.
    /// </summary>
    private static string Manifest(int version, Dictionary<string, string> files) =>
        version + "|http://h/\n" + string.Concat(files.Select(f => f.Key + "|" + Md5(f.Value) + "|" + f.Value.Length + "\n"));

    /// <summary>
    /// Keeps what is absent from Old or differs from it: a and b changed, c is new, and res/kept
    /// drops out.
    /// </summary>
    private List<GroupFile> StagedFiles =>
        New.Where(f => !Old.TryGetValue(f.Key, out var o) || o != f.Value).Select(f => new GroupFile(f.Key, Md5(f.Value), f.Value.Length)).ToList();

    /// <summary>Release 1 installed, release 2's changed files verified in the staging area, its manifest pending.</summary>
    private void Prepare()
    {
        // The kill loop reuses the directory, so whatever the previous step left behind must go
        // before the next one.
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
        foreach (var (rel, text) in Old) Write(_data + rel, text);
        File.WriteAllText(_staging.Manifest, Manifest(1, Old));
        File.WriteAllText(_staging.PendingManifest, Manifest(2, New));
        foreach (var f in StagedFiles) Write(_staging.Staged(f.Path), New[f.Path]);
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>"old" or "new" when the live files and the manifest are exactly one release; otherwise what is mixed.</summary>
    private string State()
    {
        string? Read(string rel) => File.Exists(_data + rel) ? File.ReadAllText(_data + rel) : null;
        // New.Keys also covers every path of Old. A path the release lacks must be missing on
        // disk, so a leftover lua/c.lua rules out "old".
        bool Is(Dictionary<string, string> release) =>
            New.Keys.All(rel => Read(rel) == (release.TryGetValue(rel, out var t) ? t : null));
        var manifest = File.ReadAllText(_staging.Manifest);
        if (Is(Old) && manifest == Manifest(1, Old)) return "old";
        if (Is(New) && manifest == Manifest(2, New)) return "new";
        return "mixed: " + string.Join(", ", New.Keys.Select(k => k + "=" + Read(k))) + ", manifest " + manifest[..1];
    }

    private (int Exit, string Output) RunChild(int killAt)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SwitchCrasher.dll"));
        info.ArgumentList.Add(_data);
        info.ArgumentList.Add(Group);
        info.ArgumentList.Add(killAt.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(info)!;
        // Closing the pipe after the last line gives the child its end of input. The output is
        // read to the end before waiting, since a child blocked on a full output pipe would not
        // exit.
        foreach (var f in StagedFiles) child.StandardInput.WriteLine(f.Path + "|" + f.Md5 + "|" + f.Size);
        child.StandardInput.Close();
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(30_000));
        return (child.ExitCode, output);
    }

    [Fact]
    public void A_kill_at_any_step_of_the_switch_leaves_the_group_old_or_new_once_the_next_start_recovers()
    {
        Prepare();
        // No switch reaches step int.MaxValue, so this run completes, and the second word of its
        // output is the number of steps.
        var (exit, output) = RunChild(int.MaxValue);
        Assert.True(exit == 0, output);
        var steps = int.Parse(output.Trim().Split(' ')[1], CultureInfo.InvariantCulture);
        Assert.Equal("new", State());

        var seen = new HashSet<string>();
        for (var k = 1; k <= steps; k++)
        {
            Prepare();
            (exit, _) = RunChild(k);
            Assert.NotEqual(0, exit); // killed
            GroupSwitch.PrepareDataDirectory(_data);
            var state = State();
            Assert.True(state is "old" or "new", $"killed before step {k} of {steps}: {state}");
            seen.Add(state);
            Assert.False(File.Exists(_staging.Journal));
            Assert.Empty(Directory.EnumerateFiles(_data, "*.tmp", SearchOption.AllDirectories));
            // A switch that had not begun keeps its staged files for the next run; one that ended leaves nothing.
            if (state == "new") Assert.False(Directory.Exists(_staging.Root), $"step {k}");
        }
        // Both results must have turned up, which shows that the kills fell on either side of the
        // point from which recovery completes the switch.
        Assert.Equal(["new", "old"], seen.Order());
    }

    [Fact]
    public void A_switch_whose_new_files_are_lost_is_undone_and_the_old_files_come_back()
    {
        Prepare();
        // Killed right after the first file went in (begin, journal, keep a, move a, then keep b).
        var (exit, _) = RunChild(5);
        Assert.NotEqual(0, exit);
        Assert.Equal("a = 2, longer", File.ReadAllText(_data + "lua/a.lua"));
        // With this staged file gone the switch cannot be completed, although a.lua is already the
        // new one; recovery has to bring back the old a.lua that was kept aside.
        File.Delete(_staging.Staged("lua/c.lua"));

        GroupSwitch.PrepareDataDirectory(_data);
        Assert.Equal("old", State());
        Assert.False(File.Exists(_data + "lua/c.lua"));
        Assert.False(Directory.Exists(_staging.Root));
        Assert.Contains(_shell.Log, l => l.Message.Contains("the interrupted switch was undone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_journal_drops_the_staged_files_and_touches_nothing_installed()
    {
        Prepare();
        Directory.CreateDirectory(Path.GetDirectoryName(_staging.Journal)!);
        // The file entry climbs out of the data directory, so recovery must discard the journal
        // instead of acting on it.
        File.WriteAllText(_staging.Journal, "group|mainflist\nmanifest|0\nfile|../../outside|x|1|0\n");
        GroupSwitch.PrepareDataDirectory(_data);
        Assert.Equal("old", State());
        Assert.False(File.Exists(_staging.Journal));
        Assert.False(Directory.Exists(_staging.Root));
    }

    [Fact]
    public void Start_removes_tmp_files_and_staging_that_no_pending_manifest_can_use()
    {
        Prepare();
        Write(_data + "lua/a.lua.tmp", "half");
        Write(_data + "Lastloginflist.txt.tmp", "half");
        // Three groups are told apart below: this one has staged files but no pending manifest,
        // the next a pending manifest equal to its installed one, and mainflist, from Prepare, a
        // release still to be installed.
        var login = new GroupStaging(_data, "loginflist");
        Write(login.Staged("res/login/x"), "left by a release that is gone");
        var child = new GroupStaging(_data, "mjflist");
        Write(child.Staged("res/mahjong"), "installed since");
        File.WriteAllText(child.PendingManifest, "1|http://h/\n");
        File.WriteAllText(child.Manifest, "1|http://h/\n");

        GroupSwitch.PrepareDataDirectory(_data);
        Assert.Empty(Directory.EnumerateFiles(_data, "*.tmp", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(login.Root)); // no pending manifest
        Assert.False(Directory.Exists(child.Root)); // its pending manifest is installed
        Assert.True(File.Exists(_staging.Staged("lua/a.lua"))); // still wanted by the pending release
        Assert.Equal("old", State());
    }
}
