/*
 * Runs the client with different command lines and checks the exit code, the error text, the log
 * and the files left behind. Tests that can run inside the test process go through RunInProcess,
 * which calls ClientApp.Run with string writers; those about the executable itself, a window, the
 * display variables or signals start a child built by ChildStart, mostly through RunChild. The
 * signal tests first read the child's standard error up to a known line, so that the signal
 * arrives only when the client has reached that state. Files made by a test live under _dir, which
 * Dispose deletes.
 */
using System.Diagnostics;

namespace Lodix.Client.Tests;

/// <summary>
/// Classes that name the same xunit collection do not run in parallel with each other.
/// ClientApp.Run works inside the test process here, and ClientSettingsTests changes process-wide
/// shell settings, so the two must not overlap.
/// </summary>
[Collection(InProcess.Name)]
public sealed class ClientAppTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test and each theory row, so every case starts with an
    /// empty directory of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-client-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_headless_run_quits_normally_after_the_given_time_and_logs_to_the_file()
    {
        var log = Path.Combine(_dir, "client.log");
        var (code, _, error) = RunInProcess("--headless", "--quit-after", "0.2", "--data-dir", Path.Combine(_dir, "data"), "--log", log);

        Assert.Equal(ExitCodes.Ok, code);
        // The log lines go to the file and not to the error writer, so a normal run leaves that
        // writer empty.
        Assert.Equal("", error);
        var text = File.ReadAllText(log);
        Assert.Contains("started (headless)", text);
        Assert.Contains("Quit", text);
        // The test never creates this folder, so its existence shows that the client made it.
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));
    }

    [Fact]
    public void Without_log_the_log_goes_beside_the_given_data_and_a_log_that_cannot_be_written_does_not_stop_the_game()
    {
        var data = Path.Combine(_dir, "data");
        var (code, _, error) = RunInProcess("--headless", "--quit-after", "0.2", "--data-dir", data);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("started (headless)", File.ReadAllText(Path.Combine(data, ClientApp.LogFileName)));

        var blocked = Path.Combine(_dir, "blocked");
        // A directory that already has the log's name makes opening the log fail while the data
        // directory itself stays usable. The run must still end with Ok and print nothing, unlike
        // an explicit --log that cannot be opened, which is a start-up failure in the theory
        // below.
        Directory.CreateDirectory(Path.Combine(blocked, ClientApp.LogFileName));
        (code, _, error) = RunInProcess("--headless", "--quit-after", "0.2", "--data-dir", blocked);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal("", error);
    }

    /// <summary>
    /// The paths are chosen to get past one check and fail at the next. /proc exists but takes no
    /// new file, so that row fails at opening, while /nonexistent-lodix fails at the folder check.
    /// "/" exists as a packaged directory, so it is refused for what it lacks: files.txt, or
    /// /res/gallery with --gallery. /dev/zero never ends, so reading has to stop at the size limit.
    /// The screenshot row has no --headless, because the parser refuses that pair with a different
    /// code.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, ExitCodes.BadCommandLine, "lodix: unknown option --frobnicate")]
    [InlineData(new[] { "--headless", "--settings", "/nonexistent/s.json" }, ExitCodes.StartupFailure, "lodix: cannot read settings /nonexistent/s.json")]
    [InlineData(new[] { "--headless", "--packaged-dir", "/nonexistent/packaged" }, ExitCodes.StartupFailure, "lodix: packaged directory /nonexistent/packaged does not exist")]
    [InlineData(new[] { "--headless", "--log", "/proc/client.log" }, ExitCodes.StartupFailure, "lodix: cannot open log file /proc/client.log")]
    [InlineData(new[] { "--headless", "--gallery", "--packaged-dir", "/" }, ExitCodes.StartupFailure, "lodix: gallery bundle /res/gallery not found")]
    [InlineData(new[] { "--headless", "--packaged-dir", "/" }, ExitCodes.StartupFailure, "lodix: packaged directory / is not a package: it has no files.txt")]
    [InlineData(new[] { "--headless", "--log", "/nonexistent-lodix/client.log" }, ExitCodes.StartupFailure, "lodix: --log /nonexistent-lodix/client.log: the folder /nonexistent-lodix does not exist")]
    [InlineData(new[] { "--screenshot", "/nonexistent-lodix/shot.png" }, ExitCodes.StartupFailure, "lodix: --screenshot /nonexistent-lodix/shot.png: the folder /nonexistent-lodix does not exist")]
    [InlineData(new[] { "--headless", "--settings", "/dev/zero" }, ExitCodes.StartupFailure, "lodix: settings /dev/zero: the file is larger than 1024 KB")]
    [InlineData(new[] { "--headless", "--watch", "/nonexistent-lodix/lua" }, ExitCodes.StartupFailure, "lodix: --watch /nonexistent-lodix/lua: script folder /nonexistent-lodix/lua does not exist")]
    public void Start_up_failures_give_one_line_and_a_non_zero_code(string[] args, int expectedCode, string reason)
    {
        var (code, _, error) = RunInProcess(args);

        Assert.Equal(expectedCode, code);
        Assert.StartsWith(reason, error);
        // Dropping empty entries ignores the final line break, so exactly one line must remain; a
        // stack trace after the reason would fail here.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Bad_settings_stop_the_start()
    {
        var settings = Path.Combine(_dir, "s.json");
        // -5 is a whole number and so passes the type check; only the range 1..1000 refuses it.
        // With --quit-after 0 the client would end at once if it accepted the value by mistake.
        File.WriteAllText(settings, "{ \"frameRate\": -5 }");
        var (code, _, error) = RunInProcess("--headless", "--settings", settings, "--quit-after", "0");

        Assert.Equal(ExitCodes.StartupFailure, code);
        Assert.Contains("frameRate must be 1..1000", error);
    }

    [Fact]
    public void The_executable_exits_0_after_a_headless_run_and_leaves_its_start_up_profile_for_the_next()
    {
        var data = Path.Combine(_dir, "data");
        var (code, error) = RunChild(["--headless", "--quit-after", "0.2", "--data-dir", data], display: null);
        // The child's standard error is the failure message, so a wrong exit code shows what the
        // client wrote.
        Assert.True(code == 0, error);
        // FileInfo.Length throws when the file is missing, so this line fails for an absent
        // profile as well as for an empty one.
        Assert.True(new FileInfo(Path.Combine(data, ClientApp.JitProfileFile)).Length > 0);
    }

    [DisplayFact]
    public void A_window_run_writes_the_screenshot_and_exits_0_after_the_given_time()
    {
        var shot = Path.Combine(_dir, "shot.png");
        // The screenshot time has to lie before the quit time, here 0.2 s against 1 s. RunChild
        // keeps the environment, so the child opens its window on the display that DisplayFact
        // found.
        var (code, error) = RunChild(["--quit-after", "1", "--screenshot", shot, "--screenshot-at", "0.2", "--data-dir", Path.Combine(_dir, "data")], display: null);

        Assert.True(code == 0, error);
        // These are the first four bytes of the PNG signature; the picture's content is not
        // checked.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
        // A child's log lines also reach its standard error, so the normal end can be read there
        // without opening the log file.
        Assert.Contains("Quit", error);
        // With a sound device or without one, the audio start-up prints nothing of its own (ALSA's probing noise).
        Assert.DoesNotContain("ALSA lib", error);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        // /proc exists, but no file can be created in it.
        var (code, error) = RunChild(["--quit-after", "1", "--screenshot", "/proc/lodix-shot.png", "--screenshot-at", "0.2", "--data-dir", Path.Combine(_dir, "data")], display: null);

        // The folder check at the start passes, so the failure comes only when the picture is
        // written at 0.2 s. The run still ends with the start-up failure code instead of a normal
        // 0.
        Assert.Equal(ExitCodes.StartupFailure, code);
        Assert.Contains("lodix: screenshot /proc/lodix-shot.png could not be written", error);
    }

    [Fact]
    public void Scripted_input_that_never_ran_is_reported_when_the_run_ends()
    {
        var log = Path.Combine(_dir, "client.log");
        // The two inputs fail to run for different reasons. The first has no time and so is due at
        // 0 s, but its object never appears; the second is due at 99 s, long after the run ends at
        // 0.3 s. Each gets its own warning, and the exit code stays Ok.
        var (code, _, _) = RunInProcess("--headless", "--quit-after", "0.3", "--data-dir", Path.Combine(_dir, "data"), "--log", log,
            "--input", "click=Nowhere/Button", "--input", "99:key=Enter");

        Assert.Equal(ExitCodes.Ok, code);
        var text = File.ReadAllText(log);
        Assert.Contains("[warning] input: click on Nowhere/Button at 0 s never ran (the object was never shown)", text);
        Assert.Contains("[warning] input: key Enter at 99 s never ran (the run ended first)", text);
    }

    [Fact]
    public void A_corrupt_preferences_database_is_kept_aside_and_a_directory_in_its_place_stops_the_start()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var db = Path.Combine(data, "preferences.db");
        // 4096 equal bytes make a file that exists and can be opened, but is not a database. That
        // leads to the fresh start with a warning and not to the start-up failure tested further
        // down.
        File.WriteAllBytes(db, Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        var log = Path.Combine(_dir, "client.log");

        var (code, _, error) = RunInProcess("--headless", "--quit-after", "0.2", "--data-dir", data, "--log", log);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Single(File.ReadAllLines(log), l => l.StartsWith($"[warning] preferences database {db} cannot be read") && l.Contains("started with fresh preferences"));
        // Side files ending in -wal or -shm may be set aside under the same prefix, so they are
        // filtered out; exactly one copy of the database itself must remain.
        Assert.Single(Directory.GetFiles(data, "preferences.db.unreadable-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));

        // The first run may have put a fresh database at this path, and a directory can't be
        // created while a file holds the name.
        File.Delete(db);
        Directory.CreateDirectory(db);
        (code, _, error) = RunInProcess("--headless", "--quit-after", "0.2", "--data-dir", data);
        Assert.Equal(ExitCodes.StartupFailure, code);
        // The whole message is compared, since it tells the player what to do; Trim only removes
        // the line break at the end.
        Assert.Equal($"lodix: preferences database {db} is a directory; move it away or choose another data directory", error.Trim());
    }

    [Fact]
    public void Without_a_display_the_window_cannot_open()
    {
        // The empty string makes ChildStart remove the display variables, so this test gives the
        // same result on a machine with a display. Without --headless the client needs a window
        // and must stop.
        var (code, error) = RunChild(["--quit-after", "0.2", "--data-dir", Path.Combine(_dir, "data")], display: "");

        Assert.Equal(ExitCodes.StartupFailure, code);
        Assert.StartsWith("lodix: no display", error);
    }

    [Fact]
    public async Task A_termination_signal_quits_normally()
    {
        // There is no --quit-after, so only the signal can end this run.
        var info = ChildStart(["--headless", "--data-dir", Path.Combine(_dir, "data")], display: null);
        using var process = Process.Start(info)!;
        // Standard output is drained in the background. If nobody read it, a full pipe could block
        // the child while the test waits on standard error.
        var output = process.StandardOutput.ReadToEndAsync();
        string? line;
        // ReadLine gives null when the child closes the stream, so a client that ends early leaves
        // the loop and fails the next assertion instead of hanging.
        while ((line = process.StandardError.ReadLine()) != null && !line.Contains("started (headless)")) { }
        Assert.NotNull(line);

        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // This starts only after the loop above is done with the reader, so the text holds just
        // what came after the start line, and "Quit" is part of the reaction to the signal.
        var rest = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // If the client ignores the signal, the token cancels this wait after 60 s and the test
        // fails with an exception.
        await process.WaitForExitAsync(limit.Token);
        await output;

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("Quit", await rest);
    }

    /// <summary>
    /// The expected codes follow the shell convention of 128 plus the signal number: SIGTERM is 15
    /// and gives 143, SIGINT is 2 and gives 130.
    /// </summary>
    [Theory]
    // One signal: the engine gets its grace period to quit, then the process ends. A second signal ends it at once.
    [InlineData(new[] { "TERM" }, 143, "SIGTERM: the main thread did not quit within 5 s")]
    [InlineData(new[] { "INT", "INT" }, 130, "SIGINT again: ending at once")]
    public async Task Signals_end_the_process_while_a_script_loops_for_ever(string[] signals, int expectedCode, string reason)
    {
        var repo = EndToEndTests.Repo();
        var settingsFile = Path.Combine(repo, "game", "settings.dev.json");
        var lua = Path.Combine(_dir, "lua");
        // The scripts are copied because Main.lua is replaced below, and the repository's own file
        // must stay as it is.
        foreach (var f in Directory.GetFiles(Path.Combine(repo, "game", "lua"), "*.lua", SearchOption.AllDirectories))
        {
            // The path below game/lua is kept, so game/lua/a/b.lua is copied to lua/a/b.lua in the
            // test's directory.
            var target = Path.Combine(lua, Path.GetRelativePath(Path.Combine(repo, "game", "lua"), f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        // The print comes before the loop and serves as the marker the test waits for. After it
        // Main never returns, so the main thread can't act on a quit request.
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "function Main() print('looping for ever') while true do end end");
        var packaged = Path.Combine(_dir, "packaged");
        Packaging.Package(Path.Combine(repo, "game", "content"), lua, packaged, Lodix.Shell.Boot.ShellSettings.Load(settingsFile));

        // The click passes the privacy notice that a fresh data directory shows; without it the
        // boot would not go on to Main.
        var info = ChildStart(["--headless", "--settings", settingsFile, "--packaged-dir", packaged, "--data-dir", Path.Combine(_dir, "data"),
            "--input", "0.3:click=LogoCanvas/Privacy/Card/BtnOK"], display: null);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string? line;
        while ((line = process.StandardError.ReadLine()) != null && !line.Contains("looping for ever")) { }
        Assert.NotNull(line);
        var rest = process.StandardError.ReadToEndAsync();
        // Each kill command is waited for before the next starts, so in the INT, INT row the
        // second signal is sent after the first.
        foreach (var signal in signals)
        {
            using var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
            kill.WaitForExit();
        }
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        finally
        {
            // A child still looping after the time limit would otherwise outlive the failed test
            // and keep a processor busy.
            if (!process.HasExited) process.Kill();
        }
        await output;

        Assert.Equal(expectedCode, process.ExitCode);
        Assert.Contains(reason, await rest);
    }

    /// <summary>
    /// Runs the client on the calling thread and returns its code with everything written to the
    /// two writers. Nothing limits the time, so a case that starts successfully needs --quit-after.
    /// </summary>
    private static (int Code, string Output, string Error) RunInProcess(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ClientApp.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    // The client's own entry point in a child process; display "" removes DISPLAY, null keeps the environment.
    internal static (int Code, string Error) RunChild(string[] args, string? display)
    {
        using var process = Process.Start(ChildStart(args, display))!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block and
        // never exit, and the 60 s limit would then look like a hang in the client.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            Assert.Fail("the client did not exit within 60 s");
        }
        // The reads finish when the child closes its streams, so the error text is complete here;
        // the output is awaited but not returned.
        _ = output.GetAwaiter().GetResult();
        return (process.ExitCode, error.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Only builds the start information, so callers that need the running process, such as the
    /// signal tests, can start it themselves. A display other than "" leaves the environment
    /// unchanged, and the value itself is never set.
    /// </summary>
    internal static ProcessStartInfo ChildStart(string[] args, string? display)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The child runs as "dotnet", the client's assembly, then the arguments. ArgumentList
        // passes each one separately, so a path with spaces needs no quoting.
        info.ArgumentList.Add(typeof(ClientApp).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display == "")
        {
            // Both variables have to go, since a window could still open through Wayland if only
            // DISPLAY were removed.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        return info;
    }
}
