/*
 * Drives InstallGame through a full client: the fixture publishes a game to the reference
 * services, Prepare starts the client on it, and Install requests the child group and pumps frames
 * until a closing notification arrives. What the scripts hear is collected in a Lua table, Heard,
 * and read back as text lines, so the assertions compare the message names and arguments as Lua
 * received them. The other evidence is the files in the data directory, the requests the services
 * logged, and the static state in Const and Prefs. Prepare has to run first in each test, since it
 * sets _lua, which Heard and Ended read.
 */
using System.Globalization;
using Lodix.DevServer;
using Lodix.Engine;
using ScriptFramework;

namespace Lodix.Shell.Tests.Update;

/// <summary>Child-game installation against the reference services; the scripts hear the "Install_*" notifications.</summary>
public sealed class InstallGameTests : IDisposable
{
    private const string Child = HotUpdateFixture.Child;

    private readonly HotUpdateFixture _f = new();
    private LuaManager _lua = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The order matters: the child game must exist before Publish to be part of the release, and
    /// the listeners need Hear defined in the started client. Requests are cleared last, so later
    /// request assertions see only the traffic of the installation itself.
    /// </summary>
    private void Prepare(bool withChild = true)
    {
        if (withChild) _f.AddChildGame();
        _f.Publish();
        _f.InstallPublished();
        _lua = _f.StartClient();
        // Hear joins the message name and its arguments with spaces, giving one line per
        // notification, such as "Install_Fail 2". The name comes from the third argument of the
        // registration below.
        _lua.lua!.DoString("Heard = {} function Hear(name, ...) local t = { name } for _, v in ipairs({ ... }) do t[#t + 1] = tostring(v) end Heard[#Heard + 1] = table.concat(t, ' ') end function HeardText() return table.concat(Heard, '\\n') end");
        foreach (var name in new[] { "Install_Start", "Install_Progress", "Install_Success", "Install_Fail" })
            CSFrameMessager.RegisterLuaMessageListener(name, "Hear", name);
        _f.Services.Faults.ClearRequests();
    }

    /// <summary>
    /// HeardText joins the lines with newlines; an empty table gives an empty string, and removing
    /// empty entries turns that into an empty list.
    /// </summary>
    private List<string> Heard() => ((string?)_lua.CallFunction("HeardText")?[0] ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    private bool Ended => Heard().Any(h => h.StartsWith("Install_Success", StringComparison.Ordinal) || h.StartsWith("Install_Fail", StringComparison.Ordinal));

    private void Install()
    {
        InstallGame.Instance.StartRun(Child);
        Assert.True(_f.Pump(() => Ended), "the installation did not end");
    }

    [Fact]
    public void Installs_every_file_records_the_group_and_reports_progress_to_the_scripts()
    {
        Prepare();
        // Seeds another child game first, so the result must be an appended name, "otherflist_"
        // plus the child, and not a replaced list.
        Prefs.SetString("ChildFlists", "otherflist");
        Const.GetChildFlists();
        Install();

        var heard = Heard();
        Assert.StartsWith("Install_Start ", heard[0]);
        Assert.Equal("Install_Success", heard[^1]);
        var progress = heard.Where(h => h.StartsWith("Install_Progress ", StringComparison.Ordinal)).Select(h => h.Split(' ')).ToList();
        Assert.NotEmpty(progress);
        var fractions = progress.Select(p => double.Parse(p[1], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(1.0, fractions[^1], 6);
        // Comparing with the sorted copy checks that progress never falls; equal neighbours are
        // allowed.
        Assert.Equal(fractions.Order(), fractions);

        var manifest = File.ReadAllBytes(_f.ManifestFile(Child));
        Assert.Equal(manifest, File.ReadAllBytes(_f.Data + Child + ".txt"));
        Assert.Equal("otherflist_" + Child, Prefs.GetString("ChildFlists"));
        Assert.Equal(1, Const.verDic[Child]);
        foreach (var rel in new[] { "res/mahjong", "res/mahjong.dep" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Release, "files", rel)), File.ReadAllBytes(Path.Combine(_f.Data, rel)));

        // Installed: a second request is refused without a word to the scripts.
        var before = heard.Count;
        InstallGame.Instance.StartRun(Child);
        // Leaves a few frames for a late notification to arrive before the count is compared.
        _f.Shell.Host.Step(3);
        Assert.Equal(before, Heard().Count);
        Assert.Contains(_f.Log, l => l.EndsWith("Not Install Again--->" + Child, StringComparison.Ordinal));
    }

    [Fact]
    public void Interrupted_installation_resumes_without_a_version_request_and_skips_verified_files()
    {
        Prepare();
        // A manifest saved under the "Last" prefix marks an installation that was begun but not
        // finished; finding it lets the run resume without asking for the version.
        File.Copy(_f.ManifestFile(Child), _f.Data + "Last" + Child + ".txt");
        Directory.CreateDirectory(Path.Combine(_f.Data, "res"));
        // One of the two files is already in place with the right bytes, so only the .dep file
        // should be requested.
        File.Copy(Path.Combine(_f.Release, "files/res/mahjong"), Path.Combine(_f.Data, "res/mahjong"));
        Install();

        Assert.Equal("Install_Success", Heard()[^1]);
        Assert.Empty(_f.Requests("version"));
        Assert.Equal(["/files/res/mahjong.dep"], _f.Requests("content", "/files/"));
    }

    /// <summary>
    /// The number is the argument of Install_Fail: 1 when the version or manifest cannot be had, 2
    /// when a file cannot be downloaded from either host, 3 when the downloaded bytes are wrong.
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "version service fails", 1 },
        { "group unknown to the version service", 1 },
        { "manifest on neither host", 1 },
        { "master host fails a file", 2 },
        { "wrong bytes on both hosts", 3 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_in_one_notification_with_their_error_type_and_a_retry_installs(string failure, int errorType)
    {
        Prepare(withChild: failure != "group unknown to the version service");
        var faults = _f.Services.Faults;
        switch (failure)
        {
            case "version service fails": faults.Add(new Fault { Host = "version", Kind = FaultKind.ServerError }); break;
            case "manifest on neither host": faults.Add(new Fault { Path = "/manifests/", Kind = FaultKind.NotFound }); break;
            case "master host fails a file":
                // The content host has to fail as well, because the master host is only the
                // fallback for a file.
                faults.Add(new Fault { Host = "content", Path = "/files/res/mahjong.dep", Kind = FaultKind.NotFound });
                faults.Add(new Fault { Host = "master", Path = "/files/res/mahjong.dep", Kind = FaultKind.Refuse });
                break;
            case "wrong bytes on both hosts": faults.Add(new Fault { Path = "/files/", Kind = FaultKind.WrongBytes }); break;
        }
        Install();

        var heard = Heard();
        Assert.Equal("Install_Fail " + errorType, heard[^1]);
        Assert.Single(heard, h => h.StartsWith("Install_Fail", StringComparison.Ordinal));
        Assert.False(File.Exists(_f.Data + Child + ".txt"));
        Assert.Null(Const.flists);

        // No child game was published in this case, so a retry could not succeed.
        if (failure == "group unknown to the version service") return;
        faults.Clear();
        // Ended looks through the whole table; with the old Install_Fail line still there, the
        // second Install would return at once.
        _lua.lua!.DoString("Heard = {}");
        Install();
        Assert.Equal("Install_Success", Heard()[^1]);
        Assert.True(Const.isHasFlist(Child));
    }

    [Fact]
    public void With_nothing_to_fetch_the_progress_fraction_is_one_not_a_division_by_zero()
    {
        Prepare(withChild: false);
        var install = InstallGame.Instance;
        // This loader was given no file totals, so the total is zero and even a file progress of
        // 0.5 must be reported as 1.
        install.loader = new ResourceLoader("emptyflist", "1", false);
        install.LoadTotleProgress();
        install.LoadFileProgress(0.5f);
        // Lua may print the number as "1" or "1.0"; the replacement brings both to one form.
        Assert.Equal(["Install_Progress 1.0 0B", "Install_Progress 1.0 0B"], Heard().Select(h => h.Replace("Install_Progress 1 ", "Install_Progress 1.0 ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("/abs")]
    [InlineData("c:flist")]
    [InlineData("a\\bflist")]
    [InlineData("")]
    public void Names_that_are_not_plain_manifest_names_are_refused(string name)
    {
        Prepare(withChild: false);
        InstallGame.Instance.StartRun(name);
        _f.Shell.Host.Step(2);
        // The refusal is the only notification: no Install_Start precedes it, and the version
        // service is never asked.
        Assert.Equal(["Install_Fail 1"], Heard());
        Assert.Empty(_f.Requests("version"));
    }
}
