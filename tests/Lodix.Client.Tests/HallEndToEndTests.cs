/*
 * Tests the client against a real hall server that runs inside the test process, and checks that
 * unusable network settings stop the start. Run starts the server, writes its port into a settings
 * file, packages the game and starts the client as a child with timed clicks. It then follows the
 * child's output line by line, stops the server, starts it again on the same port and expects the
 * same guest back. NetSettingsStartupTests needs no server: it writes one bad value to a file and
 * reads the child's last error line.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Lodix.DevServer.Net;
using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Client.Tests;

/// <summary>
/// Guest login through the real client and the reference hall server: the hall placeholder shows the player,
/// a killed hall server brings up the reconnect prompt, and reconnecting to the restarted server logs in again.
/// </summary>
public sealed class HallEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-hall-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Lodix.sln; above the file
    /// system's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }

    [Fact]
    public Task Guest_login_reaches_the_hall_and_a_lost_hall_is_reconnected_headless() => Run(headless: true);

    [DisplayFact]
    public Task Guest_login_reaches_the_hall_and_a_lost_hall_is_reconnected_in_a_window() => Run(headless: false);

    /// <summary>
    /// The client's clicks run on fixed times while the test reacts to its output. The server must
    /// be lost, the prompt shown and the server restarted between the login at 2.5 s and the
    /// reconnect click at 11 s. The screenshot at 14 s and the end at 16 s leave time for the
    /// second login.
    /// </summary>
    private async Task Run(bool headless)
    {
        var repo = Repo();
        var settings = ShellSettings.Load(Path.Combine(repo, "game", "settings.dev.json"));
        settings.Apply(); // the servers use the client's maps
        // Port 0 lets the system pick a free port, so runs don't collide; the real number is read
        // back on the next line.
        var servers = NetServers.Start(PlayerTokens.Random(), 0, null);
        var port = servers.Hall!.Port;
        // This must come before the settings are written and packaged, or the client would not
        // look for the hall at this port.
        settings.HallServer = "127.0.0.1:" + port;
        var settingsFile = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settingsFile, settings.ToJson());
        var packaged = Path.Combine(_dir, "packaged");
        Packaging.Package(Path.Combine(repo, "game", "content"), Path.Combine(repo, "game", "lua"), packaged, settings);
        var shot = Path.Combine(_dir, "hall.png");
        List<string> args =
        [
            "--settings", settingsFile, "--packaged-dir", packaged, "--data-dir", Path.Combine(_dir, "data"), "--quit-after", "16",
            "--input", "0.5:click=LogoCanvas/Privacy/Card/BtnOK", "--input", "2.5:click=Canvas/loginscene/BtnGuest",
            "--input", "11:click=Canvas/hallscene/Reconnect/BtnReconnect",
        ];
        // The parser refuses --screenshot together with --headless, so only the window run takes a
        // picture.
        if (headless) args.Add("--headless");
        else args.AddRange(["--screenshot", shot, "--screenshot-at", "14"]);

        // The output events arrive on other threads, so the lines pass through a thread-safe queue
        // to the test.
        var lines = new BlockingCollection<string>();
        using var process = new Process { StartInfo = ClientAppTests.ChildStart([.. args], display: null) };
        // A null Data marks the end of the stream and is not a line.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        var seen = new List<string>();
        // Takes lines from the queue until one contains the text, and fails after 30 s. Lines
        // passed over are gone for later calls, so the calls must follow the order in which the
        // client writes, and a repeated text matches only a newer line.
        string WaitFor(string text)
        {
            var limit = Stopwatch.StartNew();
            while (limit.Elapsed < TimeSpan.FromSeconds(30))
            {
                // TryTake waits at most one second, so the time limit is checked again even when
                // the client is silent.
                if (!lines.TryTake(out var line, 1000)) continue;
                seen.Add(line);
                if (line.Contains(text, StringComparison.Ordinal)) return line;
            }
            Assert.Fail($"no \"{text}\" from the client; it wrote:\n" + string.Join("\n", seen));
            return "";
        }
        try
        {
            process.Start();
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();

            // Cuts off what the log puts before the text, such as the time, so that the lines from
            // two logins can be compared.
            static string Player(string line) => line[line.IndexOf("HallScene player ", StringComparison.Ordinal)..];
            var shown = Player(WaitFor("HallScene player "));
            Assert.Matches(@"^HallScene player 游客\d{4} 1000$", shown);
            Assert.Equal(1, servers.Hall.SessionCount);

            await servers.DisposeAsync(); // the hall server dies
            WaitFor("HallScene reconnect prompt");
            // The same port is needed because the running client knows only the address from its
            // settings file.
            servers = NetServers.Start(PlayerTokens.Random(), port, null);

            WaitFor("HallScene reconnecting");
            Assert.Equal(shown, Player(WaitFor("HallScene player "))); // the same guest again
            if (!process.WaitForExit(TimeSpan.FromSeconds(60))) Assert.Fail("the client did not quit");
            // The wait with a time limit can return before the last output events are handled.
            // This overload also waits for those, so the check for exceptions below sees every
            // line.
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            // Lines after the last match are still in the queue, so both collections are searched.
            Assert.DoesNotContain(seen.Concat(lines), l => l.Contains("[exception]", StringComparison.Ordinal));
            if (!headless) Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            // The variable holds whichever server was started last, so the restarted one is
            // stopped here too.
            await servers.DisposeAsync();
        }
    }
}

/// <summary>A byte map or hall address the client cannot use stops it at start with one line naming the file and key.</summary>
public sealed class NetSettingsStartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-net-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// "dup" stands for 512 zeros, because an attribute argument must be a constant and can't be
    /// built with new string. That value has the right length and digits, and its second byte
    /// repeats 0x00, so only the permutation check can refuse it.
    /// </summary>
    [Theory]
    [InlineData("netskpEncodeMap", "dup", "netskpEncodeMap is not a permutation: byte 0x00 appears twice")]
    [InlineData("netskpEncodeMap", "0001", "netskpEncodeMap must be 512 hexadecimal digits (a 256-byte permutation), not 4 characters")]
    [InlineData("sendByteMap", "xyz", "sendByteMap must be 512 hexadecimal digits")]
    [InlineData("hallServer", "127.0.0.1", "hallServer must be host:port with a port from 1 to 65535")]
    public void A_bad_network_setting_is_a_clear_start_up_error(string key, string value, string message)
    {
        if (value == "dup") value = new string('0', 512);
        var file = Path.Combine(_dir, "s.json");
        // The value goes into the JSON without escaping, so a new row must not contain quotes or
        // backslashes.
        File.WriteAllText(file, "{ \"" + key + "\": \"" + value + "\" }");
        var (code, error) = ClientAppTests.RunChild(["--headless", "--quit-after", "1", "--settings", file, "--data-dir", Path.Combine(_dir, "data")], display: null);
        Assert.Equal(ExitCodes.StartupFailure, code);
        // Log lines may come before the error on the child's standard error, so only the last line
        // is compared.
        Assert.StartsWith($"lodix: settings {file}: {message}", error.Trim().Split('\n')[^1]);
    }
}
