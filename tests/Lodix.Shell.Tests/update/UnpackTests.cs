/*
 * Exercises Unpack, which copies the packaged game into the data directory by its files.txt,
 * checks files against their list lines and expands archives. A test writes a package, Start
 * attaches a recorder and begins the run, and RunToEnd steps frames until the run completes or
 * reports index -1. The results are read from _calls (text, file count, index), from the files on
 * disk, from the "AppVersion" preference and from _continued, which counts how often the boot was
 * allowed to go on. A failed run must leave neither files.txt nor AppVersion, since both are
 * needed for the data to count as up to date.
 */
using Lodix.Engine;

namespace Lodix.Shell.Tests.Update;

public sealed class UnpackTests : IDisposable
{
    private readonly BootTestHost _t = new();
    private readonly List<(string Name, int Count, int Index)> _calls = new();
    private int _continued;

    public UnpackTests()
    {
        LanguageTerm.Init(); // "Language" absent: English texts
        // Stands in for the rest of the boot, so a test can check that it goes on once per
        // completed run and not at all after a failure.
        Unpack.continueBoot = () => _continued++;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The recorder is attached before CheckUnpackResouce because the first reports are raised
    /// inside that call.
    /// </summary>
    private Unpack Start()
    {
        var u = Unpack.Instance;
        u.unpackResouce = (n, c, i) => _calls.Add((n, c, i));
        u.CheckUnpackResouce();
        return u;
    }

    /// <summary>Steps frames until the run ends; the files are copied on a worker, so this gives it time between frames (30 s at most).</summary>
    private void RunToEnd(Unpack u)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // An old report with index -1 ends the loop at once, so a test that retries after a
        // failure must clear _calls first.
        while (!(u.IsUnpackComplete || _calls.Any(c => c.Index == -1)) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _t.Host.Step();
            Thread.Yield();
        }
        Assert.True(u.IsUnpackComplete || _calls.Any(c => c.Index == -1), "the unpack did not end");
    }

    private void PackSampleGame()
    {
        _t.WritePackaged("lua/main.lua", "print('hi')");
        // The archive expands into the folder that holds it: a/b.rs yields a/x.txt and
        // a/sub/y.txt. The entry "sub/" is a bare directory.
        _t.WritePackagedArchive("a/b.rs", ("x.txt", "from archive"), ("sub/", ""), ("sub/y.txt", "nested"));
        // The list names itself as well, and that line counts, so this package has three files to
        // report.
        _t.WriteList("lua/main.lua", "files.txt", "a/b.rs");
    }

    private const string CheckStorage = "Please check the storage and try again";

    /// <summary>
    /// With files.txt and AppVersion both absent, the next start sees the data as incomplete and
    /// unpacks again.
    /// </summary>
    private void AssertFailedAndNothingMarkedComplete()
    {
        Assert.Equal((CheckStorage, 0, -1), _calls[^1]);
        Assert.False(File.Exists(_t.Data + "files.txt"));
        Assert.False(Prefs.HasKey("AppVersion"));
        Assert.Equal(0, _continued);
    }

    [Fact]
    public void Fresh_data_directory_is_unpacked_archives_expanded_and_the_list_written_last()
    {
        PackSampleGame();
        var listSeenEarly = false;
        var u = Unpack.Instance;
        u.unpackResouce = (n, c, i) => listSeenEarly |= File.Exists(_t.Data + "files.txt");
        RunToEnd(Start());

        Assert.Equal("print('hi')", File.ReadAllText(_t.Data + "lua/main.lua"));
        Assert.Equal("from archive", File.ReadAllText(_t.Data + "a/x.txt"));
        Assert.Equal("nested", File.ReadAllText(_t.Data + "a/sub/y.txt"));
        // The archive itself is not kept in the data directory, only its contents.
        Assert.False(File.Exists(_t.Data + "a/b.rs"));
        Assert.Equal(File.ReadAllText(Path.Combine(_t.Packaged, "files.txt")), File.ReadAllText(_t.Data + "files.txt"));
        Assert.False(listSeenEarly);
        Assert.Equal("1.1.1", Prefs.GetString("AppVersion", "0.0.0"));
        Assert.Equal(1, _continued);
        const string text = "Unpacking(free Internet data)";
        // An opening report of 1 and 0 comes before the list is read; then each of the three list
        // lines is reported with an index from 0 to 2.
        Assert.Equal([(text, 1, 0), (text, 3, 0), (text, 3, 1), (text, 3, 2)], _calls);
    }

    [Fact]
    public void Up_to_date_data_directory_is_not_touched_and_reports_once()
    {
        PackSampleGame();
        // An existing lua folder, an existing files.txt and a matching version are enough to count
        // as up to date; an empty folder and an empty list will do, as the contents are not
        // compared.
        Directory.CreateDirectory(_t.Data + "lua");
        File.WriteAllText(_t.Data + "files.txt", "");
        Prefs.SetString("AppVersion", "1.1.1");
        Start();
        _t.Host.Step(3);
        Assert.Equal([("Unpacking(free Internet data)", 1, 0)], _calls);
        Assert.False(File.Exists(_t.Data + "lua/main.lua"));
        Assert.Equal(1, _continued);
    }

    [Theory]
    [InlineData(false, true, true)] // lua/ missing
    [InlineData(true, false, true)] // files.txt missing
    [InlineData(true, true, false)] // unpacked for another application version
    public void Incomplete_or_outdated_data_directory_is_unpacked_again(bool lua, bool list, bool sameVersion)
    {
        PackSampleGame();
        RunToEnd(Start());
        if (!lua) Directory.Delete(_t.Data + "lua", true);
        if (!list) File.Delete(_t.Data + "files.txt");
        if (!sameVersion) Const.rootVer = "1.2.0";
        // A witness for a full unpack: its absence alone does not trigger one, so its return shows
        // that everything was expanded again and not just the missing part restored.
        File.Delete(_t.Data + "a/x.txt");
        _calls.Clear();

        RunToEnd(Start());
        Assert.True(File.Exists(_t.Data + "a/x.txt"));
        Assert.Equal(Const.rootVer, Prefs.GetString("AppVersion"));
        // One continuation for each of the two completed runs.
        Assert.Equal(2, _continued);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("wrong password")]
    public void Failed_archive_reports_check_storage_and_a_retry_with_a_good_one_completes(string fault)
    {
        PackSampleGame();
        // Made with the right password and intact; the truncated case is cut from it, and the
        // retry uses it whole.
        var good = BootTestHost.Archive(BootTestHost.ArchivePassword, ("x.txt", new string('z', 5000)));
        var bad = fault switch
        {
            "garbage" => System.Text.Encoding.ASCII.GetBytes("this is not a zip archive at all"),
            "truncated" => good[..(good.Length / 2)],
            _ => BootTestHost.Archive("another-pass", ("x.txt", "secret")),
        };
        File.WriteAllBytes(Path.Combine(_t.Packaged, "a/b.rs"), bad);
        _t.WriteList("lua/main.lua", "files.txt", "a/b.rs"); // listed as it is: only expanding it can fail
        var u = Start();
        RunToEnd(u);
        AssertFailedAndNothingMarkedComplete();

        File.WriteAllBytes(Path.Combine(_t.Packaged, "a/b.rs"), good);
        // The archive's bytes have changed, so its line must be written anew or the check against
        // the list would fail.
        _t.WriteList("lua/main.lua", "files.txt", "a/b.rs");
        _calls.Clear();
        u.CheckUnpackResouce(); // the retry button
        RunToEnd(u);
        Assert.True(u.IsUnpackComplete);
        Assert.Equal(5000, File.ReadAllText(_t.Data + "a/x.txt").Length);
        Assert.True(File.Exists(_t.Data + "files.txt"));
        Assert.Equal(1, _continued);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("lua/../../escape.txt")]
    [InlineData("ABSOLUTE")]
    [InlineData("C:/escape.txt")]
    [InlineData("..\\escape.txt")]
    [InlineData("")]
    public void List_line_leaving_the_data_directory_fails_and_writes_nothing_outside(string name)
    {
        // Attribute arguments must be constants, while the test's root folder is known only at run
        // time.
        if (name == "ABSOLUTE") name = Path.Combine(_t.Root, "escape.txt");
        _t.WritePackaged("lua/main.lua", "x");
        _t.WritePackaged("pkg-escape.txt", "x");
        File.WriteAllText(Path.Combine(_t.Root, "escape.txt"), "source outside"); // would be copied if the name were followed
        // The line has the usual shape of name, 32 digits and size, so its form alone gives no
        // reason to refuse it.
        _t.WritePackaged("files.txt", "lua/main.lua\n" + name + "|" + new string('0', 32) + "|1\n");
        var before = FilesOutsideData();

        RunToEnd(Start());
        Assert.Equal(("Please check the storage and try again", 0, -1), _calls[^1]);
        Assert.Equal(before, FilesOutsideData());
        Assert.False(File.Exists(_t.Data + "files.txt"));
        Assert.Equal(0, _continued);
    }

    [Theory]
    [InlineData("../../escape.txt")]
    [InlineData("/tmp/lodix-escape-entry.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("sub\\..\\..\\..\\escape.txt")]
    [InlineData("../x.txt")] // inside the data directory, but beside the archive's folder
    [InlineData("../lua/main.lua")] // would overwrite another packaged file
    [InlineData("sub/../../x.txt")]
    public void Archive_entry_leaving_the_archive_folder_fails_and_writes_nothing_outside_it(string entry)
    {
        // A file an earlier unpack left beside the archive's folder.
        Directory.CreateDirectory(_t.Data + "lua");
        File.WriteAllText(_t.Data + "lua/main.lua", "x");
        // The placeholder has as many bytes as the wanted name ("../x.txt" gives eight letters q),
        // so WithRawName can exchange the name in the finished archive without disturbing lengths
        // or offsets.
        var placeholder = new string('q', System.Text.Encoding.UTF8.GetByteCount(entry));
        var archive = BootTestHost.Archive(BootTestHost.ArchivePassword, ("ok.txt", "fine"), (placeholder, "evil"));
        Directory.CreateDirectory(Path.Combine(_t.Packaged, "a"));
        File.WriteAllBytes(Path.Combine(_t.Packaged, "a/b.rs"), BootTestHost.WithRawName(archive, placeholder, entry));
        _t.WritePackaged("files.txt", "a/b.rs\n");
        var before = FilesOutsideData();

        RunToEnd(Start());
        Assert.Equal(-1, _calls[^1].Index);
        Assert.Equal(before, FilesOutsideData());
        // This path lies outside the test's root, so the before-and-after comparison would not
        // notice it.
        Assert.False(File.Exists("/tmp/lodix-escape-entry.txt"));
        Assert.False(File.Exists(_t.Data + "files.txt"));
        // The closing separator keeps a sibling whose name merely begins with "a" from passing as
        // part of the folder.
        var archiveFolder = Path.GetFullPath(_t.Data + "a") + Path.DirectorySeparatorChar;
        var besideArchive = Directory.GetFiles(_t.Data, "*", SearchOption.AllDirectories).Select(Path.GetFullPath)
            .Where(f => !f.StartsWith(archiveFolder, StringComparison.Ordinal)).ToArray();
        Assert.Equal([Path.GetFullPath(_t.Data + "lua/main.lua")], besideArchive);
        // The path check above cannot see an overwritten file, so the content is compared too.
        Assert.Equal("x", File.ReadAllText(_t.Data + "lua/main.lua"));
    }

    [Theory]
    [InlineData("")] // no lines: nothing to start the scripts from
    [InlineData("files.txt|0|0\n")] // only the list itself
    [InlineData("lua/main.lua|md5|11\nfiles.txt|0|0\n")] // a line without a real MD5
    [InlineData("lua/main.lua|0123456789abcdef0123456789abcdef\n")] // MD5 without a size
    [InlineData("lua/main.lua|0123456789abcdef0123456789abcdef|-11\n")]
    public void Empty_or_malformed_list_fails_the_unpack(string list)
    {
        // The script is present and intact, which leaves the list as the cause of failure. It is
        // 11 bytes long, so the third case has the right size and only its MD5 is bad.
        _t.WritePackaged("lua/main.lua", "print('hi')");
        _t.WritePackaged("files.txt", list);
        RunToEnd(Start());
        AssertFailedAndNothingMarkedComplete();
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "lua/main.lua", "same size, one byte changed" },
        { "lua/main.lua", "truncated" },
        { "lua/main.lua", "one byte more" },
        { "a/b.rs", "same size, one byte changed" },
        { "a/b.rs", "truncated" },
        { "a/b.rs", "one byte more" },
        { "a/b.rs", "central directory changed" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Packaged_file_that_differs_from_its_list_line_fails_and_a_repaired_package_unpacks(string name, string damage)
    {
        PackSampleGame();
        var path = Path.Combine(_t.Packaged, name);
        var good = File.ReadAllBytes(path);
        var bad = damage switch
        {
            "truncated" => good[..^1],
            "one byte more" => [.. good, (byte)'\n'],
            // The bytes after the last entry are not read to expand it, yet they are part of the file.
            "central directory changed" => Flip(good, good.Length - 3),
            _ => Flip(good, good.Length / 2),
        };
        // The list is not rewritten after the damage, so its line still describes the good bytes
        // and the copy must fail the check.
        File.WriteAllBytes(path, bad);
        var u = Start();
        RunToEnd(u);
        AssertFailedAndNothingMarkedComplete();
        if (name == "lua/main.lua") Assert.False(File.Exists(_t.Data + name)); // no damaged copy left to be used

        // The original bytes match the original list line again, so no new list is needed here.
        File.WriteAllBytes(path, good); // the package repaired
        _calls.Clear();
        u.CheckUnpackResouce(); // the retry button
        RunToEnd(u);
        Assert.True(u.IsUnpackComplete);
        Assert.Equal("print('hi')", File.ReadAllText(_t.Data + "lua/main.lua"));
        Assert.Equal("from archive", File.ReadAllText(_t.Data + "a/x.txt"));
        Assert.Equal("1.1.1", Prefs.GetString("AppVersion"));
        Assert.Equal(1, _continued);
    }

    /// <summary>
    /// Changes one byte and keeps the length, so a size comparison alone cannot find the damage. It
    /// works on a clone because the caller later writes the good bytes back.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5a;
        return copy;
    }

    [Fact]
    public void Missing_packaged_list_fails_instead_of_hanging()
    {
        RunToEnd(Start());
        Assert.Equal(-1, _calls[^1].Index);
    }

    [Fact]
    public void Missing_archive_password_fails_the_archive()
    {
        // Default settings carry no archive password, and they must be applied before the run
        // starts.
        new Lodix.Shell.Boot.ShellSettings().Apply();
        PackSampleGame();
        RunToEnd(Start());
        Assert.Equal(-1, _calls[^1].Index);
        Assert.False(File.Exists(_t.Data + "a/x.txt"));
    }

    [Fact]
    public void Every_file_is_reported_once_in_list_order_however_many_finish_in_a_frame()
    {
        var names = PackManyFiles(300);
        var u = Start();
        RunToEnd(u);
        Assert.True(u.IsUnpackComplete);
        // The 300 files and the list make 301 reports, with indexes 0 to 300; Skip(1) drops the
        // opening report.
        Assert.Equal(Enumerable.Range(0, 301).Select(i => (301, i)), _calls.Skip(1).Select(c => (c.Count, c.Index)));
        Assert.All(names, n => Assert.Equal(n, File.ReadAllText(_t.Data + n)));
    }

    [Fact]
    public void Retry_while_a_run_is_still_going_starts_over_and_completes_once()
    {
        PackManyFiles(200);
        var u = Unpack.Instance;
        // The retry comes from inside the first run's first progress report, so that run is surely still going.
        var retried = false;
        u.unpackResouce = (n, c, i) =>
        {
            _calls.Add((n, c, i));
            // A count of 201 (200 files and the list) tells progress from the opening report. The
            // flag is set before the nested call because that call reports progress too and would
            // otherwise start over without end.
            if (c != 201 || retried) return;
            retried = true;
            u.CheckUnpackResouce();
        };
        u.CheckUnpackResouce();
        // Already true here, with no frame stepped: the first progress report is raised inside
        // CheckUnpackResouce.
        Assert.True(retried);
        RunToEnd(u);
        Assert.True(u.IsUnpackComplete);
        Assert.Equal(1, _continued);
        Assert.DoesNotContain(_calls, c => c.Index == -1);
        // The abandoned run may have left reports of its own at the front, so only the last 201
        // are required to run from 0 to 200.
        Assert.Equal(Enumerable.Range(0, 201), _calls.Where(c => c.Count == 201).TakeLast(201).Select(c => c.Index));
    }

    [Fact]
    public void Development_settings_file_carries_the_archive_password()
    {
        // Climbs from the test binaries to the folder holding the solution file. If no parent has
        // it, the path becomes null and Path.Combine throws, so the loop cannot run forever.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Lodix.sln"))) root = Path.GetDirectoryName(root)!;
        var s = Lodix.Shell.Boot.ShellSettings.Load(Path.Combine(root, "game/settings.dev.json"));
        Assert.Equal(11, s.ArchivePassword.Length);
    }

    [Fact]
    public void Single_instance_lives_on_an_object_named_Unpack_and_is_made_again_after_destruction()
    {
        // GetInstance only looks the instance up and gives null when there is none, whereas
        // Instance creates it on demand.
        Assert.Null(Unpack.GetInstance());
        var first = Unpack.Instance;
        Assert.Equal("Unpack", first.GameObject.Name);
        Assert.Same(first, Unpack.GetInstance());
        // Immediate destruction takes effect without stepping a frame, so the next lookup must
        // already find nothing.
        Lodix.Engine.Core.EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(Unpack.GetInstance());
        Assert.NotSame(first, Unpack.Instance);
    }

    /// <summary>Small packaged files (each holds its own name) in a few folders, listed with the list last.</summary>
    private string[] PackManyFiles(int count)
    {
        // Spreads the files over seven folders, m0 to m6; number 8, for instance, becomes
        // lua/m1/f8.lua. With its own name as content, a file copied to the wrong place shows up.
        var names = Enumerable.Range(0, count).Select(i => $"lua/m{i % 7}/f{i}.lua").ToArray();
        foreach (var n in names) _t.WritePackaged(n, n);
        _t.WriteList([.. names, "files.txt"]);
        return names;
    }

    /// <summary>
    /// Gives paths only, so comparing two results reveals added or removed files but not changed
    /// contents. Sorting is needed because Directory.GetFiles promises no order.
    /// </summary>
    private string[] FilesOutsideData()
    {
        var data = Path.GetFullPath(_t.Data);
        return Directory.GetFiles(_t.Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(data, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
    }
}
