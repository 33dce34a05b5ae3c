/*
 * Runs update checks from the version request to the installed files, against HotUpdateFixture's
 * loopback services and signed releases. Tests that need an outdated client call PrepareUpdate,
 * then inject a fault or alter the published files, then pump frames until the check ends. They
 * judge the result by the requests each host received, the log, the callbacks and the bytes in the
 * data directory. The fixture keeps log and callback lists for its whole life, so a second check
 * in one test needs the download reports cleared first.
 */
using System.Security.Cryptography;
using System.Text;
using Lodix.DevServer;
using Lodix.Engine;

namespace Lodix.Shell.Tests.Update;

/// <summary>Update check and download through the real scripts against the reference services and the publisher's releases.</summary>
public sealed class HotUpdateTests : IDisposable
{
    /// <summary>
    /// Written as request paths; cutting off the "/files/" prefix gives the path below the data
    /// directory. Downloads may overlap, so most comparisons sort both sides.
    /// </summary>
    private static readonly string[] Changed = ["/files/lua/Main.lua", "/files/lua/a.lua", "/files/lua/b.lua"];

    private readonly HotUpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Release 1 installed; release 2 changes three files of "mainflist" and adds the child game.</summary>
    private global::ScriptFramework.LuaManager PrepareUpdate()
    {
        // Both releases define Release(), so the script that is really running can report which
        // release it came from.
        _f.WriteSource("lua/Main.lua", "function Main() end\nfunction Release() return release end\nrelease = 1\n");
        _f.Publish();
        // InstallPublished copies whatever release is current, so it has to run before the sources
        // change and the second Publish makes release 2.
        _f.InstallPublished();
        _f.WriteSource("lua/Main.lua", "function Main() end\nfunction Release() return release end\nrelease = 2\n");
        _f.WriteSource("lua/a.lua", "a = 2");
        _f.WriteSource("lua/b.lua", "b = 2");
        _f.AddChildGame();
        var groups = _f.Publish();
        // Only a group whose content changed gets a higher version: loginflist stays at 1,
        // mainflist goes to 2, and the new child game begins at 1.
        Assert.Equal([("loginflist", 1L), ("mainflist", 2L), (HotUpdateFixture.Child, 1L)], groups.Select(g => (g.Name, g.Version)));
        var lua = _f.StartClient();
        // Cleared last, so that tests can count the requests of the check alone.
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
        // Equality also shows that nothing of the newly published child game was fetched, though
        // the release lists it.
        Assert.Equal(Changed.Order(), _f.Requests("content", "/files/").Order());
        Assert.Equal(["/manifests/mainflist/2.txt"], _f.Requests("content", "/manifests/"));
        Assert.Empty(_f.Requests("master"));
        // One download-information request, for the one outdated group; the second run finds nothing.
        Assert.Single(_f.Requests("version", "/service/sync/resversion"));
        Assert.Equal(2, _f.Requests("version", "/service/sync/appresversionlist").Count);

        Assert.Equal(2, Const.verDic["mainflist"]);
        Assert.Equal("1.2", Const.version);
        Assert.Equal("1.2", Prefs.GetString("Version"));
        // The installed manifest is the published one byte for byte, so its signature line is kept
        // too.
        Assert.Equal(File.ReadAllBytes(_f.ManifestFile("mainflist")), File.ReadAllBytes(_f.Data + "mainflist.txt"));
        // Progress: three files of the one group, the last report covers them all.
        Assert.Equal(3, _f.Downloads.Count);
        Assert.All(_f.Downloads, d => Assert.Equal(3, d.Count));
        Assert.Equal([1, 2, 3], _f.Downloads.Select(d => d.Index));
        // Sorting leaves the sequence as it is only if the reported amount never falls from one
        // report to the next.
        Assert.Equal(_f.Downloads.Select(d => d.Ram).Order(), _f.Downloads.Select(d => d.Ram));
        Assert.Equal(_f.Downloads[^1].TotalRam, _f.Downloads[^1].Ram);
        Assert.False(Directory.Exists(_f.Data + "staging"));

        // Main is loaded again from the data directory; a result of 2 shows that the host runs the
        // installed file and not the copy it started with.
        lua.DoFile("Main");
        Assert.Equal(2L, Convert.ToInt64(lua.CallFunction("Release")![0]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Interrupted_update_resumes_from_its_pending_manifest_and_fetches_no_verified_file_again(bool staged)
    {
        PrepareUpdate();
        // The state a kill leaves: the pending manifest and two of the three files verified in the staging area
        // (or already in place), the third half fetched.
        File.Copy(_f.ManifestFile("mainflist"), _f.Data + "Lastmainflist.txt");
        var staging = new GroupStaging(_f.Data, "mainflist");
        foreach (var rel in new[] { "lua/Main.lua", "lua/a.lua" })
        {
            // Verified files can be found in two places: still in the staging area, or already
            // among the live files. Neither may be requested again.
            var to = staged ? staging.Staged(rel) : Path.Combine(_f.Data, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(_f.Release, "files", rel), to, true);
        }
        var b = File.ReadAllBytes(Path.Combine(_f.Release, "files/lua/b.lua"));
        // The partial file is looked up through a GroupFile, so path, MD5 and size must be the
        // ones the manifest lists.
        var part = staging.Part(new GroupFile("lua/b.lua", Convert.ToHexStringLower(MD5.HashData(b)), b.Length));
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        // The half is rounded down, and the log check below uses the same division for the number
        // of bytes already there.
        File.WriteAllBytes(part, b[..(b.Length / 2)]);

        _f.RunCheck();
        Assert.False(_f.DownloadFailed);
        Assert.Equal(["/files/lua/b.lua"], _f.Requests("content", "/files/"));
        // The pending manifest is used as it stands, so the host is asked for no manifest at all.
        Assert.Empty(_f.Requests("content", "/manifests/"));
        Assert.Contains(_f.Log, l => l.EndsWith("lua/Main.lua is Exist..........", StringComparison.Ordinal));
        Assert.Contains(_f.Log, l => l.Contains("lua/b.lua: " + b.Length / 2 + " of " + b.Length + " bytes are staged from before", StringComparison.Ordinal));
        Assert.Equal(2, Const.verDic["mainflist"]);
        foreach (var rel in new[] { "lua/Main.lua", "lua/a.lua", "lua/b.lua" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Release, "files", rel)), Installed(rel));
    }

    [Fact]
    public void Pending_manifest_with_a_bad_signature_is_not_resumed_but_fetched_afresh()
    {
        PrepareUpdate();
        var bytes = File.ReadAllBytes(_f.ManifestFile("mainflist"));
        // One flipped bit leaves the length unchanged but makes the signed bytes differ from what
        // was signed.
        bytes[3] ^= 1; // inside the first file line
        File.WriteAllBytes(_f.Data + "Lastmainflist.txt", bytes);

        _f.RunCheck();
        Assert.False(_f.DownloadFailed);
        // This request shows that the damaged copy was put aside: a resumed update asks for no
        // manifest.
        Assert.Equal(["/manifests/mainflist/2.txt"], _f.Requests("content", "/manifests/"));
        Assert.Equal(File.ReadAllBytes(_f.ManifestFile("mainflist")), File.ReadAllBytes(_f.Data + "mainflist.txt"));
    }

    /// <summary>
    /// Updated means that only a.lua had to come from the master host; UpdatedFromRegular, that the
    /// master was not asked; UpdatedFromMaster, that manifest and files came from there.
    /// DownloadFailed leaves the old release in place, CheckFailed ends before the content host is
    /// asked, and Refused rejects the manifest before any file is requested.
    /// </summary>
    public enum Outcome { Updated, UpdatedFromRegular, UpdatedFromMaster, DownloadFailed, CheckFailed, Refused }

    /// <summary>
    /// For a trickled body the seconds are the length of the whole transfer: 40 pieces over 8 s
    /// come every 0.2 s, over 240 s every 6 s.
    /// </summary>
    private static Fault F(string host, string path, FaultKind kind, double seconds = 8) => new() { Host = host, Path = path, Kind = kind, Seconds = seconds };

    /// <summary>
    /// The text is also the key: Inject switches on it and the test compares it for extra checks,
    /// so renaming a case means changing it in all those places.
    /// </summary>
    public static TheoryData<string, Outcome> FaultCases => new()
    {
        { "regular host 404 on the manifest", Outcome.UpdatedFromMaster },
        { "regular host 500 on the manifest", Outcome.UpdatedFromMaster },
        { "regular host refuses", Outcome.UpdatedFromMaster },
        { "regular host truncates a file", Outcome.Updated },
        { "regular host trickles a file for longer than the time-out", Outcome.UpdatedFromRegular },
        { "regular host stalls on a file", Outcome.Updated },
        { "regular host cuts a file once", Outcome.UpdatedFromRegular },
        { "regular host sends a gzip body that inflates to 512 MB", Outcome.Updated },
        { "regular host sends wrong bytes", Outcome.Updated },
        { "master 404 too", Outcome.DownloadFailed },
        { "wrong bytes on both hosts", Outcome.DownloadFailed },
        { "master refuses a file", Outcome.DownloadFailed },
        { "version list is bad JSON", Outcome.CheckFailed },
        { "version list has wrong types", Outcome.CheckFailed },
        { "download information is bad JSON", Outcome.CheckFailed },
        { "download information has wrong types", Outcome.CheckFailed },
        { "version service is down", Outcome.CheckFailed },
        { "manifest size of a file is one byte more than the file", Outcome.DownloadFailed },
        { "staging area path in the manifest", Outcome.Refused },
        { "tampered manifest", Outcome.Refused },
        { "manifest path escapes the data directory", Outcome.Refused },
        { "manifest path is absolute", Outcome.Refused },
        { "manifest path has a drive letter", Outcome.Refused },
        { "manifest path has a back-slash", Outcome.Refused },
    };

    /// <summary>
    /// Call this after PrepareUpdate. The manifest cases rewrite release 2's published files, which
    /// do not exist before that, and the first release has to be installed undamaged.
    /// </summary>
    private void Inject(string name)
    {
        var faults = _f.Services.Faults;
        switch (name)
        {
            case "regular host 404 on the manifest": faults.Add(F("content", "/manifests/", FaultKind.NotFound)); break;
            case "regular host 500 on the manifest": faults.Add(F("content", "/manifests/", FaultKind.ServerError)); break;
            // The path "/" covers manifests and files alike, so this host delivers nothing.
            case "regular host refuses": faults.Add(F("content", "/", FaultKind.Refuse)); break;
            case "regular host truncates a file": faults.Add(F("content", "/files/lua/a.lua", FaultKind.Truncated)); break;
            // The file in 40 pieces over 8 s: the transfer takes longer than the time-out but keeps moving.
            case "regular host trickles a file for longer than the time-out": faults.Add(F("content", "/files/lua/a.lua", FaultKind.Trickle)); break;
            // A piece every 6 s: the transfer stalls.
            case "regular host stalls on a file": faults.Add(F("content", "/files/lua/a.lua", FaultKind.Trickle, 240)); break;
            case "regular host cuts a file once":
                // Times = 1 spoils a single request, so the continuation gets through on the same
                // host. The truncation case above has no such limit and ends at the master host.
                faults.Add(new Fault { Host = "content", Path = "/files/lua/a.lua", Kind = FaultKind.Truncated, Times = 1 });
                break;
            case "regular host sends a gzip body that inflates to 512 MB": faults.Add(F("content", "/files/lua/a.lua", FaultKind.Inflate)); break;
            case "regular host sends wrong bytes": faults.Add(F("content", "/files/lua/a.lua", FaultKind.WrongBytes)); break;
            case "master 404 too":
                faults.Add(F("content", "/manifests/", FaultKind.NotFound));
                faults.Add(F("master", "/manifests/", FaultKind.NotFound));
                break;
            // The host "*" stands for the regular and the master host together, which leaves no
            // good copy to turn to.
            case "wrong bytes on both hosts": faults.Add(F("*", "/files/", FaultKind.WrongBytes)); break;
            case "master refuses a file":
                // Only b.lua is unobtainable; the manifest and the other two files still arrive,
                // so this checks that a partly fetched group is not installed.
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
                // The a.lua line gets the MD5 and size of the altered file, here 10 bytes, while
                // the signature line stays as it was. The file would pass its own check, so only
                // the signature can give the change away.
                var lines = File.ReadAllLines(manifest).Select(l => l.StartsWith("lua/a.lua|", StringComparison.Ordinal)
                    ? "lua/a.lua|" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(evil))) + "|" + evil.Length : l);
                File.WriteAllText(manifest, string.Join("\n", lines) + "\n");
                break;
            }
            case "manifest path escapes the data directory" or "manifest path is absolute" or "manifest path has a drive letter" or "manifest path has a back-slash":
            {
                // Each form leaves the data directory in its own way. An absolute path does so
                // because Path.Combine drops its first argument when the second is rooted.
                var bad = name switch
                {
                    "manifest path is absolute" => Path.Combine(_f.Shell.Root, "escaped.lua"),
                    "manifest path has a drive letter" => "C:escaped.lua",
                    "manifest path has a back-slash" => "lua\\..\\..\\escaped.lua",
                    _ => "../escaped.lua",
                };
                var manifest = _f.ManifestFile("mainflist");
                var body = File.ReadAllText(manifest);
                // The old signature is cut off, the bad line added and the whole signed again
                // below. The signature is therefore valid, and only the check of the path can
                // refuse the manifest. The MD5 merely has to be well formed.
                body = body[..body.IndexOf("#sig|", StringComparison.Ordinal)] + bad + "|" + HotUpdateFixture.Md5(_f.ManifestFile("mainflist")) + "|10\n";
                using var key = ECDsa.Create();
                key.ImportFromPem(File.ReadAllText(_f.KeyFile));
                File.WriteAllBytes(manifest, ManifestSignature.Sign(Encoding.UTF8.GetBytes(body), key));
                // Seen from the "files" folder, "../escaped.lua" names this file, so the path in
                // the manifest leads to something that exists.
                File.WriteAllText(Path.Combine(_f.Release, "escaped.lua"), "x");
                break;
            }
            case "manifest size of a file is one byte more than the file" or "staging area path in the manifest":
            {
                // Signed by the release key all the same.
                var manifest = _f.ManifestFile("mainflist");
                var body = File.ReadAllText(manifest);
                body = body[..body.IndexOf("#sig|", StringComparison.Ordinal)];
                // Either a line pointing into the staging area is added, or the number after the
                // last bar of the a.lua line is raised by one, so that a size of 5 would become 6.
                // The body is then signed again, so neither change can be caught by the signature.
                body = name.StartsWith("staging", StringComparison.Ordinal)
                    ? body + "staging/mainflist.journal|" + Md5Of("lua/a.lua") + "|1\n"
                    : string.Join("\n", body.Split('\n').Select(l => l.StartsWith("lua/a.lua|", StringComparison.Ordinal) ? l[..l.LastIndexOf('|')] + "|" + (long.Parse(l[(l.LastIndexOf('|') + 1)..], System.Globalization.CultureInfo.InvariantCulture) + 1) : l));
                using var key = ECDsa.Create();
                key.ImportFromPem(File.ReadAllText(_f.KeyFile));
                File.WriteAllBytes(manifest, ManifestSignature.Sign(Encoding.UTF8.GetBytes(body), key));
                break;
            }
            // A misspelt case name fails here instead of running the test without any fault.
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Hashes the published file, not the installed one, so the value is what a correct download
    /// must have.
    /// </summary>
    private string Md5Of(string rel) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(_f.Release, "files", rel))));

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void Faults_take_the_documented_path(string fault, Outcome expected)
    {
        PrepareUpdate();
        // The old state is read before the fault and the check, because both failure outcomes
        // compare the data directory with it byte for byte.
        var oldA = Installed("lua/a.lua");
        var oldFiles = Changed.Select(p => Installed(p["/files/".Length..])).ToList();
        var oldManifest = File.ReadAllBytes(_f.Data + "mainflist.txt");
        Inject(fault);
        // The counter covers the whole process, not just the download. The limit of 64 << 20
        // bytes, 64 MB, is an eighth of the inflated body, so holding that body in memory would
        // exceed it.
        var allocated = GC.GetTotalAllocatedBytes(true);
        _f.RunCheck();
        // Bodies are bounded and streamed: a 512 MB body costs nothing like it.
        if (fault.Contains("inflates", StringComparison.Ordinal)) Assert.InRange(GC.GetTotalAllocatedBytes(true) - allocated, 0, 64 << 20);

        switch (expected)
        {
            case Outcome.Updated or Outcome.UpdatedFromRegular or Outcome.UpdatedFromMaster:
                Assert.False(_f.DownloadFailed, fault);
                Assert.Equal(2, Const.verDic["mainflist"]);
                Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Release, "files/lua/a.lua")), File.ReadAllBytes(Path.Combine(_f.Data, "lua/a.lua")));
                if (expected == Outcome.UpdatedFromMaster)
                {
                    // The manifest decides the host for the rest of the run: even when the regular
                    // host fails on manifests alone, all three files are then asked from the
                    // master.
                    Assert.Equal(["/manifests/mainflist/2.txt"], _f.Requests("master", "/manifests/"));
                    Assert.Equal(Changed.Order(), _f.Requests("master", "/files/").Order()); // files from the master host first
                }
                else if (expected == Outcome.UpdatedFromRegular) Assert.Empty(_f.Requests("master"));
                else Assert.True(_f.Requests("master", "/files/").SequenceEqual(["/files/lua/a.lua"]), _f.LogText);
                if (fault == "regular host cuts a file once")
                {
                    // One request was cut and one carried on from there, both at the regular host.
                    Assert.Equal(2, _f.Requests("content", "/files/lua/a.lua").Count);
                    Assert.Contains(_f.Log, l => l.Contains("lua/a.lua: the transfer was cut after", StringComparison.Ordinal) && l.EndsWith("continuing with a range request", StringComparison.Ordinal));
                }
                if (fault == "regular host sends a gzip body that inflates to 512 MB")
                    Assert.Contains(_f.Log, l => l.Contains("MD5 mismatch: lua/a.lua", StringComparison.Ordinal) && l.Contains("stopped reading", StringComparison.Ordinal));
                if (fault == "regular host sends wrong bytes")
                {
                    // The wrong body has the right length, so the size cannot reveal it and the
                    // MD5 must. The log has to give both sums with their sizes.
                    var size = new FileInfo(Path.Combine(_f.Release, "files/lua/a.lua")).Length;
                    Assert.Contains(_f.Log, l => l.Contains($"MD5 mismatch: lua/a.lua from {_f.ContentBase}lua/a.lua: expected {Md5Of("lua/a.lua")} ({size} bytes), received ", StringComparison.Ordinal) && l.EndsWith($" ({size} bytes)", StringComparison.Ordinal));
                    Assert.DoesNotContain(_f.Log, l => l.EndsWith("downURL------->" + _f.ContentBase + "lua/a.lua", StringComparison.Ordinal));
                    // The expected address is the content base with its host exchanged for the
                    // master's, the path staying the same.
                    Assert.Contains(_f.Log, l => l.EndsWith("Use Master URL------->" + ResourceLoader.GetNewAddress(_f.ContentBase, Const.masterAddress) + "lua/a.lua", StringComparison.Ordinal));
                }
                break;
            case Outcome.DownloadFailed:
                Assert.True(_f.DownloadFailed, fault);
                Assert.Equal(oldManifest, File.ReadAllBytes(_f.Data + "mainflist.txt"));
                // Wholly the old release: no file that arrived, right or wrong, is in place.
                Assert.Equal(oldFiles, Changed.Select(p => Installed(p["/files/".Length..])));
                // One bad file does not stop the others from being tried.
                if (fault == "wrong bytes on both hosts") Assert.Equal(Changed.Order(), _f.Requests("master", "/files/").Order()); // every file was tried
                if (fault.StartsWith("manifest size", StringComparison.Ordinal))
                {
                    // The served file is a byte shorter than the signed manifest says, so it is
                    // rejected by its length even though its MD5 is the listed one.
                    Assert.Contains(_f.Log, l => l.Contains("MD5 mismatch: lua/a.lua", StringComparison.Ordinal) && l.Contains("the body has", StringComparison.Ordinal));
                    break; // the release itself is wrong: a retry fails the same way
                }
                // The retry button starts a fresh check, which succeeds once the hosts answer again.
                _f.Services.Faults.Clear();
                // DownloadFailed looks through every report so far. With the old failure still in
                // the list, RunCheck would return before the retry had done anything.
                _f.Downloads.Clear();
                _f.RunCheck();
                Assert.False(_f.DownloadFailed);
                Assert.Equal(2, Const.verDic["mainflist"]);
                break;
            case Outcome.CheckFailed:
                Assert.True(_f.CheckFailed, fault);
                // A failed check reaches the load screen through the same callback as the
                // progress, with the error flag set and the value 1.
                Assert.Contains(_f.Checks, c => c is { IsError: true, Value: 1 });
                Assert.Empty(_f.Requests("content"));
                break;
            case Outcome.Refused:
                Assert.True(_f.DownloadFailed, fault);
                Assert.Empty(_f.Requests("content", "/files/"));
                Assert.Empty(_f.Requests("master", "/files/"));
                // A refused manifest must not stay behind as the pending one, since the next start
                // would take it for an update to resume.
                Assert.False(File.Exists(_f.Data + "Lastmainflist.txt"));
                Assert.False(File.Exists(Path.Combine(_f.Data, "..", "escaped.lua")));
                Assert.False(File.Exists(Path.Combine(_f.Shell.Root, "escaped.lua")));
                // Where back-slashes and drive letters are ordinary characters, such a path would
                // become an oddly named file inside the data directory. The two checks above would
                // miss that, so the whole tree is searched.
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
        // The answer is held back for longer than the time the test advances, so the reports seen
        // below come from waiting alone.
        _f.Services.Faults.Add(F("version", "/", FaultKind.Delay, 3));
        CheckUpdate.Instance.Check();
        // The first report is made inside Check itself, before any frame has run.
        Assert.Single(_f.Checks);
        Assert.Equal(0.1f, _f.Checks[0].Value, 4);
        _f.Shell.Host.Advance(1.05);
        // One report at once and ten more in 1.05 s make 11; 12 allows for rounding of the frame
        // times. At 0.1 a report the eleventh stands at 1.1, so the value is not held at 1.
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
        // 4294967296 is two to the power of 32, one more than an unsigned 32-bit number can hold.
        // Only mainflist is at version 2, so the replacement touches that entry alone.
        File.WriteAllText(release, File.ReadAllText(release).Replace("\"ver\": 2", "\"ver\": 4294967296", StringComparison.Ordinal));
        _f.RunCheck();
        Assert.True(_f.CheckFailed);
        Assert.Empty(_f.Requests("content"));
    }

    /// <summary>Points the version service's entry of a group at another version and manifest.</summary>
    private void Announce(string group, long ver, string manifest)
    {
        // Only release.json is rewritten. The manifests stay as they were signed, so the announced
        // version and the signed one can be made to disagree.
        var release = Path.Combine(_f.Release, "release.json");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(release))!;
        doc["groups"]![group] = new System.Text.Json.Nodes.JsonObject { ["ver"] = ver, ["manifest"] = manifest };
        File.WriteAllText(release, doc.ToJsonString());
    }

    [Theory]
    [InlineData("a newer version pointing at the older manifest", "the manifest is signed for mainflist version 1, not mainflist version 3")]
    [InlineData("another group's manifest", "the manifest is signed for loginflist version 1, not mainflist version 2")]
    [InlineData("the older manifest from the master host only", "the manifest is signed for mainflist version 1, not mainflist version 2")]
    public void Signed_manifests_of_another_group_or_version_are_refused_from_both_hosts_and_the_check_does_not_loop(string lie, string refusal)
    {
        PrepareUpdate();
        var oldFiles = Changed.Select(p => Installed(p["/files/".Length..])).ToList();
        var oldManifest = File.ReadAllBytes(_f.Data + "mainflist.txt");
        switch (lie)
        {
            case "a newer version pointing at the older manifest": Announce("mainflist", 3, "manifests/mainflist/1.txt"); break;
            case "another group's manifest": Announce("mainflist", 2, "manifests/loginflist/1.txt"); break;
            default:
                // With the regular host answering 404, the master is the only source of a
                // manifest, so its copy must be held to the same rule.
                _f.Services.Faults.Add(F("content", "/manifests/", FaultKind.NotFound));
                File.Copy(_f.ManifestFile("mainflist").Replace("2.txt", "1.txt", StringComparison.Ordinal), _f.ManifestFile("mainflist") + ".old");
                break;
        }
        if (lie.StartsWith("the older manifest", StringComparison.Ordinal))
        {
            // The master host alone serves release 1's manifest under release 2's address.
            var manifest = _f.ManifestFile("mainflist");
            // The address of release 2 now delivers the manifest signed for release 1. Its
            // signature is valid; only the group and version it was signed for give it away.
            File.Move(manifest + ".old", manifest, overwrite: true);
        }
        _f.RunCheck();

        Assert.True(_f.DownloadFailed);
        Assert.Contains(_f.Log, l => l.Contains(refusal, StringComparison.Ordinal));
        // A refusal at the regular host is followed by a try at the master, so the check fails
        // only after both have been asked.
        Assert.NotEmpty(_f.Requests("master", "/manifests/"));
        Assert.Empty(_f.Requests("content", "/files/"));
        Assert.Empty(_f.Requests("master", "/files/"));
        Assert.False(File.Exists(_f.Data + "Lastmainflist.txt"));
        Assert.Equal(oldManifest, File.ReadAllBytes(_f.Data + "mainflist.txt"));
        Assert.Equal(oldFiles, Changed.Select(p => Installed(p["/files/".Length..])));
        // Failed with the retry button, not checked again and again.
        _f.Pump(() => false, 1);
        Assert.Single(_f.Requests("version", "/service/sync/appresversionlist"));
        Assert.Equal(1, Const.verDic["mainflist"]);
    }

    [Theory]
    [InlineData(1L)]
    [InlineData(2L)]
    public void An_announced_version_not_above_the_installed_one_is_refused_before_any_fetch(long announced)
    {
        PrepareUpdate();
        // Release 2 is installed; the download step is told to install release 1 (or 2 again).
        _f.InstallPublished();
        Assert.Equal(2.0, UpdateRequests.LocalVersion("mainflist"));
        // For 1 the path becomes that of the older manifest; for 2 the replacement changes
        // nothing. The two cases cover a version below the installed one and a version equal to
        // it.
        var manifest = _f.ManifestFile("mainflist").Replace("2.txt", announced + ".txt", StringComparison.Ordinal);
        // A pending manifest of that release, left by an earlier run, is no way round it either.
        File.Copy(manifest, _f.Data + "Lastmainflist.txt", true);
        // StartRun is called directly with version and manifest address, passing over
        // CheckUpdate's own comparison. The refusal must therefore come from the download step
        // itself.
        ResourceUpdateManager.Instance.StartRun(new() { ["mainflist"] = [announced.ToString(System.Globalization.CultureInfo.InvariantCulture), _f.Services.Url("content") + Path.GetRelativePath(_f.Release, manifest)] });
        Assert.True(_f.Pump(() => _f.DownloadFailed));
        Assert.Contains(_f.Log, l => l.Contains("announces version " + announced + ", not above the installed 2", StringComparison.Ordinal));
        Assert.Empty(_f.Requests("content"));
        Assert.Empty(_f.Requests("master"));
    }

    [Fact]
    public void A_manifest_over_the_cap_is_refused_without_being_read()
    {
        PrepareUpdate();
        // Each file line alone carries a 32-digit MD5, so the manifest of this group is well over
        // 100 bytes.
        Lodix.Shell.Boot.ShellSettings.Current.ManifestMaxBytes = 100;
        _f.RunCheck();
        Assert.True(_f.DownloadFailed);
        Assert.Contains(_f.Log, l => l.Contains("is over the cap of 100 bytes", StringComparison.Ordinal));
        Assert.False(File.Exists(_f.Data + "Lastmainflist.txt"));
    }

    [Fact]
    public void A_half_fetched_release_leaves_the_installed_one_whole_when_the_service_goes_back_to_it()
    {
        PrepareUpdate();
        var oldFiles = Changed.Select(p => Installed(p["/files/".Length..])).ToList();
        // Missing on both hosts, b.lua can never complete the group. The other two files may
        // arrive, but must stay out of the live directory.
        _f.Services.Faults.Add(F("*", "/files/lua/b.lua", FaultKind.NotFound));
        _f.RunCheck();
        Assert.True(_f.DownloadFailed);
        Assert.Equal(oldFiles, Changed.Select(p => Installed(p["/files/".Length..])));

        // The release moves back to 1: nothing to update, and release 1 is what runs.
        _f.Services.Faults.Clear();
        // The announced version now equals the installed one, so the check has nothing to install
        // even though files of release 2 were fetched before.
        Announce("mainflist", 1, "manifests/mainflist/1.txt");
        // The earlier failure has to leave the list, or RunCheck would end on it at once.
        _f.Downloads.Clear();
        _f.RunCheck();
        Assert.False(_f.DownloadFailed);
        Assert.Equal(oldFiles, Changed.Select(p => Installed(p["/files/".Length..])));
        // The recorded version is that of the files in place, not of the release that was only
        // partly fetched.
        Assert.Equal(1, Const.verDic["mainflist"]);
    }

    [Fact]
    public void One_file_at_a_time_when_the_concurrency_setting_is_one()
    {
        PrepareUpdate();
        Lodix.Shell.Boot.ShellSettings.Current.DownloadConcurrency = 1;
        // The short delay keeps each request open for a while, so that a second one running beside
        // it could arrive out of turn.
        _f.Services.Faults.Add(F("content", "/files/", FaultKind.Delay, 0.05));
        _f.RunCheck();
        Assert.False(_f.DownloadFailed);
        // Each request reaches the host only after the one before it ended: the manifest's order.
        var order = File.ReadAllLines(_f.ManifestFile("mainflist")).Where(l => l.Length > 0 && l[0] != '#').Skip(1).Select(l => "/files/" + l.Split('|')[0]).Where(Changed.Contains);
        // Compared without sorting, unlike elsewhere, because the sequence itself is the point.
        // The expected list skips the signature and release lines and the version line, then drops
        // the unchanged files.
        Assert.Equal(order, _f.Requests("content", "/files/"));
        Assert.Equal([1, 2, 3], _f.Downloads.Select(d => d.Index));
    }

    /// <summary>
    /// Above 16777216 a float can hold only even whole numbers, so 20000001 would turn into
    /// 20000000. A length or offset that went through a float would be a byte off, and the file
    /// would not match its MD5.
    /// </summary>
    [Fact]
    public void A_large_file_cut_half_way_is_continued_with_a_range_request_and_verified_to_the_byte()
    {
        PrepareUpdate();
        // 20 MB and one byte: past what a float holds exactly.
        var big = new byte[20_000_001];
        // The fixed seed gives the same bytes on every run, and the transfer cannot pass by
        // accident as it might with a body of zeros.
        new Random(5).NextBytes(big);
        File.WriteAllBytes(Path.Combine(_f.Release, "files", "big.bin"), big);
        var md5 = Convert.ToHexStringLower(MD5.HashData(big));
        _f.Services.Faults.Add(new Fault { Host = "content", Path = "/files/big.bin", Kind = FaultKind.Truncated, Times = 1 });
        var loader = new ResourceLoader("bigflist", "1", false);
        // The loader is fed by hand, with no version check before it, so its pending manifest has
        // to be written here: the release line, the version line with the base address, then the
        // one file.
        File.WriteAllText(loader.LastFlistPath, "#release|bigflist|1\n1|" + _f.ContentBase + "\nbig.bin|" + md5 + "|" + big.Length + "\n");
        // Paths, MD5s and sizes are separate lists matched by position, so an entry added to one
        // needs its partner in the other two.
        loader.AddLoadInfo([true, new List<string> { "big.bin" }, new List<string> { md5 }, _f.ContentBase, new List<string> { big.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) }]);
        InstallGame.Instance.flistName = "bigflist";
        InstallGame.Instance.loader = loader;
        // Group name and loader must be set before this call, which works on them. The loader
        // going back to null is the sign that the installation has ended.
        InstallGame.Instance.StartInstall();
        Assert.True(_f.Pump(() => InstallGame.Instance.loader == null), _f.LogText);

        // The manifest under its final name shows that the group was installed, not just fetched.
        Assert.True(File.Exists(loader.FlistPath), _f.LogText);
        Assert.Equal(md5, HotUpdateFixture.Md5(Path.Combine(_f.Data, "big.bin")));
        // The cut transfer and its continuation make two requests; a third would mean that the
        // joined file had failed its check and was fetched again.
        Assert.Equal(2, _f.Requests("content", "/files/big.bin").Count);
        Assert.Empty(_f.Requests("master"));
        Assert.Contains(_f.Log, l => l.Contains("big.bin: the transfer was cut after", StringComparison.Ordinal));
    }

    [Fact]
    public void Master_address_replaces_the_host_and_keeps_scheme_port_free_path()
    {
        Assert.Equal("http://M/res/a", ResourceLoader.GetNewAddress("http://H/res/a", "M"));
        Assert.Equal("https://127.0.0.1:9/x/", ResourceLoader.GetNewAddress("https://h:80/x/", "127.0.0.1:9"));
    }
}
