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
        Unpack.continueBoot = () => _continued++;
    }

    public void Dispose() => _t.Dispose();

    private Unpack Start(double frameBudget = 1e9)
    {
        var u = Unpack.Instance;
        u.frameBudget = frameBudget;
        u.unpackResouce = (n, c, i) => _calls.Add((n, c, i));
        u.CheckUnpackResouce();
        return u;
    }

    private void RunToEnd(Unpack u) =>
        Assert.True(_t.Host.StepUntil(() => u.IsUnpackComplete || _calls.Any(c => c.Index == -1), 200));

    private void PackSampleGame()
    {
        _t.WritePackaged("lua/main.lua", "print('hi')");
        _t.WritePackagedArchive("a/b.rs", ("x.txt", "from archive"), ("sub/", ""), ("sub/y.txt", "nested"));
        _t.WritePackaged("files.txt", "lua/main.lua|md5|11\nfiles.txt|md5|0\na/b.rs|md5|200\n");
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
        Assert.False(File.Exists(_t.Data + "a/b.rs"));
        Assert.Equal(File.ReadAllText(Path.Combine(_t.Packaged, "files.txt")), File.ReadAllText(_t.Data + "files.txt"));
        Assert.False(listSeenEarly);
        Assert.Equal("1.1.1", Prefs.GetString("AppVersion", "0.0.0"));
        Assert.Equal(1, _continued);
        const string text = "Unpacking(free Internet data)";
        Assert.Equal([(text, 1, 0), (text, 3, 0), (text, 3, 1), (text, 3, 2)], _calls);
    }

    [Fact]
    public void Up_to_date_data_directory_is_not_touched_and_reports_once()
    {
        PackSampleGame();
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
        File.Delete(_t.Data + "a/x.txt");
        _calls.Clear();

        RunToEnd(Start());
        Assert.True(File.Exists(_t.Data + "a/x.txt"));
        Assert.Equal(Const.rootVer, Prefs.GetString("AppVersion"));
        Assert.Equal(2, _continued);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("wrong password")]
    public void Failed_archive_reports_check_storage_and_a_retry_with_a_good_one_completes(string fault)
    {
        PackSampleGame();
        var good = BootTestHost.Archive(BootTestHost.ArchivePassword, ("x.txt", new string('z', 5000)));
        var bad = fault switch
        {
            "garbage" => System.Text.Encoding.ASCII.GetBytes("this is not a zip archive at all"),
            "truncated" => good[..(good.Length / 2)],
            _ => BootTestHost.Archive("another-pass", ("x.txt", "secret")),
        };
        File.WriteAllBytes(Path.Combine(_t.Packaged, "a/b.rs"), bad);
        var u = Start();
        RunToEnd(u);
        Assert.Equal(("Please check the storage and try again", 0, -1), _calls[^1]);
        Assert.False(File.Exists(_t.Data + "files.txt"));
        Assert.False(Prefs.HasKey("AppVersion"));
        Assert.Equal(0, _continued);

        File.WriteAllBytes(Path.Combine(_t.Packaged, "a/b.rs"), good);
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
        if (name == "ABSOLUTE") name = Path.Combine(_t.Root, "escape.txt");
        _t.WritePackaged("lua/main.lua", "x");
        _t.WritePackaged("pkg-escape.txt", "x");
        File.WriteAllText(Path.Combine(_t.Root, "escape.txt"), "source outside"); // would be copied if the name were followed
        _t.WritePackaged("files.txt", "lua/main.lua\n" + name + "|md5|1\n");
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
    public void Archive_entry_leaving_the_data_directory_fails_and_writes_nothing_outside(string entry)
    {
        _t.WritePackaged("lua/main.lua", "x");
        var placeholder = new string('q', System.Text.Encoding.UTF8.GetByteCount(entry));
        var archive = BootTestHost.Archive(BootTestHost.ArchivePassword, ("ok.txt", "fine"), (placeholder, "evil"));
        Directory.CreateDirectory(Path.Combine(_t.Packaged, "a"));
        File.WriteAllBytes(Path.Combine(_t.Packaged, "a/b.rs"), BootTestHost.WithRawName(archive, placeholder, entry));
        _t.WritePackaged("files.txt", "lua/main.lua\na/b.rs\n");
        var before = FilesOutsideData();

        RunToEnd(Start());
        Assert.Equal(-1, _calls[^1].Index);
        Assert.Equal(before, FilesOutsideData());
        Assert.False(File.Exists("/tmp/lodix-escape-entry.txt"));
        Assert.False(File.Exists(_t.Data + "files.txt"));
    }

    [Fact]
    public void Empty_list_completes_at_once()
    {
        _t.WritePackaged("files.txt", "");
        var u = Start();
        Assert.True(u.IsUnpackComplete);
        Assert.True(File.Exists(_t.Data + "files.txt"));
        Assert.Equal("1.1.1", Prefs.GetString("AppVersion"));
        Assert.Equal([("Unpacking(free Internet data)", 1, 0)], _calls);
        Assert.Equal(1, _continued);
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
        new Lodix.Shell.Boot.ShellSettings().Apply();
        PackSampleGame();
        RunToEnd(Start());
        Assert.Equal(-1, _calls[^1].Index);
        Assert.False(File.Exists(_t.Data + "a/x.txt"));
    }

    [Fact]
    public void Whole_budget_unpacks_in_one_pass_and_no_budget_yields_after_every_file()
    {
        var lines = Enumerable.Range(0, 5).Select(i => $"lua/f{i}.lua").ToArray();
        foreach (var l in lines) _t.WritePackaged(l, l);
        _t.WritePackaged("files.txt", string.Join("\n", lines));

        var u = Start(frameBudget: 1e9);
        Assert.True(u.IsUnpackComplete); // all in the pass that started it

        _calls.Clear();
        Const.rootVer = "2.0.0";
        var frames = new List<int>();
        u.unpackResouce = (n, c, i) => frames.Add(Time.FrameCount);
        u.frameBudget = 0;
        u.CheckUnpackResouce();
        Assert.True(_t.Host.StepUntil(() => u.IsUnpackComplete, 50));
        Assert.Equal(6, frames.Count); // the check, then one per file
        Assert.Equal(frames.Count - 1, frames.Skip(1).Distinct().Count());
    }

    [Fact]
    public void Development_settings_file_carries_the_archive_password()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Lodix.sln"))) root = Path.GetDirectoryName(root)!;
        var s = Lodix.Shell.Boot.ShellSettings.Load(Path.Combine(root, "game/settings.dev.json"));
        Assert.Equal(11, s.ArchivePassword.Length);
    }

    [Fact]
    public void Single_instance_lives_on_an_object_named_Unpack_and_is_made_again_after_destruction()
    {
        Assert.Null(Unpack.GetInstance());
        var first = Unpack.Instance;
        Assert.Equal("Unpack", first.GameObject.Name);
        Assert.Same(first, Unpack.GetInstance());
        Lodix.Engine.Core.EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(Unpack.GetInstance());
        Assert.NotSame(first, Unpack.Instance);
    }

    private string[] FilesOutsideData()
    {
        var data = Path.GetFullPath(_t.Data);
        return Directory.GetFiles(_t.Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(data, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
    }
}
