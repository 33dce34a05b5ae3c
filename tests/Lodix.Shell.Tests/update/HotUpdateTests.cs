using System.Security.Cryptography;
using System.Text;
using Lodix.DevServer;
using Lodix.Engine;

namespace Lodix.Shell.Tests.Update;

/// <summary>Update check and download through the real scripts against the reference services and the publisher's releases.</summary>
public sealed class HotUpdateTests : IDisposable
{
    private static readonly string[] Changed = ["/files/lua/Main.lua", "/files/lua/a.lua", "/files/lua/b.lua"];

    private readonly HotUpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Release 1 installed; release 2 changes three files of "mainflist" and adds the child game.</summary>
    private global::ScriptFramework.LuaManager PrepareUpdate()
    {
        _f.WriteSource("lua/Main.lua", "function Main() end\nfunction Release() return release end\nrelease = 1\n");
        _f.Publish();
        _f.InstallPublished();
        _f.WriteSource("lua/Main.lua", "function Main() end\nfunction Release() return release end\nrelease = 2\n");
        _f.WriteSource("lua/a.lua", "a = 2");
        _f.WriteSource("lua/b.lua", "b = 2");
        _f.AddChildGame();
        var groups = _f.Publish();
        Assert.Equal([("loginflist", 1L), ("mainflist", 2L), (HotUpdateFixture.Child, 1L)], groups.Select(g => (g.Name, g.Version)));
        var lua = _f.StartClient();
        _f.Services.Faults.ClearRequests();
        return lua;
    }

    private byte[] Installed(string rel) => File.ReadAllBytes(Path.Combine(_f.Data, rel));

    [Fact]
    public void Next_start_downloads_exactly_the_changed_files_records_the_version_and_runs_the_new_scripts()
    {
        var lua = PrepareUpdate();
        _f.RunCheck();

        Assert.False(_f.CheckFailed);
        Assert.False(_f.DownloadFailed);
        Assert.Equal(Changed.Order(), _f.Requests("content", "/files/").Order());
        Assert.Equal(["/manifests/mainflist/2.txt"], _f.Requests("content", "/manifests/"));
        Assert.Empty(_f.Requests("master"));
        // One download-information request, for the one outdated group; the second run finds nothing.
        Assert.Single(_f.Requests("version", "/service/sync/resversion"));
        Assert.Equal(2, _f.Requests("version", "/service/sync/appresversionlist").Count);

        Assert.Equal(2, Const.verDic["mainflist"]);
        Assert.Equal("1.2", Const.version);
        Assert.Equal("1.2", Prefs.GetString("Version"));
        Assert.Equal(File.ReadAllBytes(_f.ManifestFile("mainflist")), File.ReadAllBytes(_f.Data + "mainflist.txt"));
        // Progress: three files of the one group, the last report covers them all.
        Assert.Equal(3, _f.Downloads.Count);
        Assert.All(_f.Downloads, d => Assert.Equal(3, d.Count));
        Assert.Equal(3, _f.Downloads[^1].Index);
        Assert.Equal(_f.Downloads[^1].TotalRam, _f.Downloads[^1].Ram);

        lua.DoFile("Main");
        Assert.Equal(2L, Convert.ToInt64(lua.CallFunction("Release")![0]));
    }

    [Fact]
    public void Interrupted_update_resumes_from_its_pending_manifest_and_fetches_no_verified_file_again()
    {
        PrepareUpdate();
        // The state a kill leaves: the pending manifest and two of the three files verified in place.
        File.Copy(_f.ManifestFile("mainflist"), _f.Data + "Lastmainflist.txt");
        foreach (var rel in new[] { "lua/Main.lua", "lua/a.lua" })
            File.Copy(Path.Combine(_f.Release, "files", rel), Path.Combine(_f.Data, rel), true);

        _f.RunCheck();
        Assert.False(_f.DownloadFailed);
        Assert.Equal(["/files/lua/b.lua"], _f.Requests("content", "/files/"));
        Assert.Empty(_f.Requests("content", "/manifests/"));
        Assert.Contains(_f.Log, l => l.EndsWith("lua/Main.lua is Exist..........", StringComparison.Ordinal));
        Assert.Equal(2, Const.verDic["mainflist"]);
    }

    [Fact]
    public void Pending_manifest_with_a_bad_signature_is_not_resumed_but_fetched_afresh()
    {
        PrepareUpdate();
        var bytes = File.ReadAllBytes(_f.ManifestFile("mainflist"));
        bytes[3] ^= 1; // inside the first file line
        File.WriteAllBytes(_f.Data + "Lastmainflist.txt", bytes);

        _f.RunCheck();
        Assert.False(_f.DownloadFailed);
        Assert.Equal(["/manifests/mainflist/2.txt"], _f.Requests("content", "/manifests/"));
        Assert.Equal(File.ReadAllBytes(_f.ManifestFile("mainflist")), File.ReadAllBytes(_f.Data + "mainflist.txt"));
    }

    public enum Outcome { Updated, UpdatedFromRegular, UpdatedFromMaster, DownloadFailed, CheckFailed, Refused }

    private static Fault F(string host, string path, FaultKind kind, double seconds = 8) => new() { Host = host, Path = path, Kind = kind, Seconds = seconds };

    public static TheoryData<string, Outcome> FaultCases => new()
    {
        { "regular host 404 on the manifest", Outcome.UpdatedFromMaster },
        { "regular host 500 on the manifest", Outcome.UpdatedFromMaster },
        { "regular host refuses", Outcome.UpdatedFromMaster },
        { "regular host truncates a file", Outcome.Updated },
        { "regular host trickles a file for longer than the time-out", Outcome.UpdatedFromRegular },
        { "regular host stalls on a file", Outcome.Updated },
        { "master 404 too", Outcome.DownloadFailed },
        { "wrong bytes on both hosts", Outcome.DownloadFailed },
        { "master refuses a file", Outcome.DownloadFailed },
        { "version list is bad JSON", Outcome.CheckFailed },
        { "version list has wrong types", Outcome.CheckFailed },
        { "download information is bad JSON", Outcome.CheckFailed },
        { "download information has wrong types", Outcome.CheckFailed },
        { "version service is down", Outcome.CheckFailed },
        { "tampered manifest", Outcome.Refused },
        { "manifest path escapes the data directory", Outcome.Refused },
        { "manifest path is absolute", Outcome.Refused },
        { "manifest path has a drive letter", Outcome.Refused },
        { "manifest path has a back-slash", Outcome.Refused },
    };

    private void Inject(string name)
    {
        var faults = _f.Services.Faults;
        switch (name)
        {
            case "regular host 404 on the manifest": faults.Add(F("content", "/manifests/", FaultKind.NotFound)); break;
            case "regular host 500 on the manifest": faults.Add(F("content", "/manifests/", FaultKind.ServerError)); break;
            case "regular host refuses": faults.Add(F("content", "/", FaultKind.Refuse)); break;
            case "regular host truncates a file": faults.Add(F("content", "/files/lua/a.lua", FaultKind.Truncated)); break;
            // The file in 40 pieces over 8 s: the transfer takes longer than the time-out but keeps moving.
            case "regular host trickles a file for longer than the time-out": faults.Add(F("content", "/files/lua/a.lua", FaultKind.Trickle)); break;
            // A piece every 6 s: the transfer stalls.
            case "regular host stalls on a file": faults.Add(F("content", "/files/lua/a.lua", FaultKind.Trickle, 240)); break;
            case "master 404 too":
                faults.Add(F("content", "/manifests/", FaultKind.NotFound));
                faults.Add(F("master", "/manifests/", FaultKind.NotFound));
                break;
            case "wrong bytes on both hosts": faults.Add(F("*", "/files/", FaultKind.WrongBytes)); break;
            case "master refuses a file":
                faults.Add(F("content", "/files/lua/b.lua", FaultKind.NotFound));
                faults.Add(F("master", "/files/lua/b.lua", FaultKind.Refuse));
                break;
            case "version list is bad JSON": faults.Add(F("version", "/service/sync/appresversionlist", FaultKind.BadJson)); break;
            case "version list has wrong types": faults.Add(F("version", "/service/sync/appresversionlist", FaultKind.WrongTypes)); break;
            case "download information is bad JSON": faults.Add(F("version", "/service/sync/resversion", FaultKind.BadJson)); break;
            case "download information has wrong types": faults.Add(F("version", "/service/sync/resversion", FaultKind.WrongTypes)); break;
            case "version service is down": faults.Add(F("version", "/", FaultKind.ServerError)); break;
            case "tampered manifest":
            {
                // The MD5s match the files served, but the manifest is not what the release key signed.
                var evil = "a = 'evil'";
                File.WriteAllText(Path.Combine(_f.Release, "files/lua/a.lua"), evil);
                var manifest = _f.ManifestFile("mainflist");
                var lines = File.ReadAllLines(manifest).Select(l => l.StartsWith("lua/a.lua|", StringComparison.Ordinal)
                    ? "lua/a.lua|" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(evil))) + "|" + evil.Length : l);
                File.WriteAllText(manifest, string.Join("\n", lines) + "\n");
                break;
            }
            case "manifest path escapes the data directory" or "manifest path is absolute" or "manifest path has a drive letter" or "manifest path has a back-slash":
            {
                var bad = name switch
                {
                    "manifest path is absolute" => Path.Combine(_f.Shell.Root, "escaped.lua"),
                    "manifest path has a drive letter" => "C:escaped.lua",
                    "manifest path has a back-slash" => "lua\\..\\..\\escaped.lua",
                    _ => "../escaped.lua",
                };
                var manifest = _f.ManifestFile("mainflist");
                var body = File.ReadAllText(manifest);
                body = body[..body.IndexOf("#sig|", StringComparison.Ordinal)] + bad + "|" + HotUpdateFixture.Md5(_f.ManifestFile("mainflist")) + "|10\n";
                using var key = ECDsa.Create();
                key.ImportFromPem(File.ReadAllText(_f.KeyFile));
                File.WriteAllBytes(manifest, ManifestSignature.Sign(Encoding.UTF8.GetBytes(body), key));
                File.WriteAllText(Path.Combine(_f.Release, "escaped.lua"), "x");
                break;
            }
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void Faults_take_the_documented_path(string fault, Outcome expected)
    {
        PrepareUpdate();
        var oldA = Installed("lua/a.lua");
        var oldManifest = File.ReadAllBytes(_f.Data + "mainflist.txt");
        Inject(fault);
        _f.RunCheck();

        switch (expected)
        {
            case Outcome.Updated or Outcome.UpdatedFromRegular or Outcome.UpdatedFromMaster:
                Assert.False(_f.DownloadFailed, fault);
                Assert.Equal(2, Const.verDic["mainflist"]);
                Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Release, "files/lua/a.lua")), File.ReadAllBytes(Path.Combine(_f.Data, "lua/a.lua")));
                if (expected == Outcome.UpdatedFromMaster)
                {
                    Assert.Equal(["/manifests/mainflist/2.txt"], _f.Requests("master", "/manifests/"));
                    Assert.Equal(Changed.Order(), _f.Requests("master", "/files/").Order()); // files from the master host first
                }
                else if (expected == Outcome.UpdatedFromRegular) Assert.Empty(_f.Requests("master"));
                else Assert.True(_f.Requests("master", "/files/").SequenceEqual(["/files/lua/a.lua"]), string.Join("\n", _f.Log));
                break;
            case Outcome.DownloadFailed:
                Assert.True(_f.DownloadFailed, fault);
                Assert.Equal(oldManifest, File.ReadAllBytes(_f.Data + "mainflist.txt"));
                if (fault == "wrong bytes on both hosts") Assert.Equal(Changed.Order(), _f.Requests("master", "/files/").Order()); // every file was tried
                // The retry button starts a fresh check, which succeeds once the hosts answer again.
                _f.Services.Faults.Clear();
                _f.Downloads.Clear();
                _f.RunCheck();
                Assert.False(_f.DownloadFailed);
                Assert.Equal(2, Const.verDic["mainflist"]);
                break;
            case Outcome.CheckFailed:
                Assert.True(_f.CheckFailed, fault);
                Assert.Contains(_f.Checks, c => c is { IsError: true, Value: 1 });
                Assert.Empty(_f.Requests("content"));
                break;
            case Outcome.Refused:
                Assert.True(_f.DownloadFailed, fault);
                Assert.Empty(_f.Requests("content", "/files/"));
                Assert.Empty(_f.Requests("master", "/files/"));
                Assert.False(File.Exists(_f.Data + "Lastmainflist.txt"));
                Assert.False(File.Exists(Path.Combine(_f.Data, "..", "escaped.lua")));
                Assert.False(File.Exists(Path.Combine(_f.Shell.Root, "escaped.lua")));
                Assert.Empty(Directory.EnumerateFiles(_f.Data, "*escaped*", SearchOption.AllDirectories));
                Assert.Equal(oldA, Installed("lua/a.lua"));
                Assert.Equal(oldManifest, File.ReadAllBytes(_f.Data + "mainflist.txt"));
                break;
        }
    }

    [Fact]
    public void Progress_ticks_at_once_and_every_tenth_of_a_second_past_one_while_the_service_is_slow()
    {
        PrepareUpdate();
        _f.Services.Faults.Add(F("version", "/", FaultKind.Delay, 3));
        CheckUpdate.Instance.Check();
        Assert.Single(_f.Checks);
        Assert.Equal(0.1f, _f.Checks[0].Value, 4);
        _f.Shell.Host.Advance(1.05);
        Assert.InRange(_f.Checks.Count, 11, 12);
        Assert.True(_f.Checks[^1].Value > 1);
        Assert.All(_f.Checks, c => Assert.False(c.IsError));
        Assert.All(_f.Checks, c => Assert.Equal("Checking for updates.....", c.Str));
    }

    [Fact]
    public void A_version_too_large_to_record_fails_the_check()
    {
        PrepareUpdate();
        var release = Path.Combine(_f.Release, "release.json");
        File.WriteAllText(release, File.ReadAllText(release).Replace("\"ver\": 2", "\"ver\": 4294967296", StringComparison.Ordinal));
        _f.RunCheck();
        Assert.True(_f.CheckFailed);
        Assert.Empty(_f.Requests("content"));
    }

    [Fact]
    public void Master_address_replaces_the_host_and_keeps_scheme_port_free_path()
    {
        Assert.Equal("http://M/res/a", ResourceLoader.GetNewAddress("http://H/res/a", "M"));
        Assert.Equal("https://127.0.0.1:9/x/", ResourceLoader.GetNewAddress("https://h:80/x/", "127.0.0.1:9"));
    }
}
