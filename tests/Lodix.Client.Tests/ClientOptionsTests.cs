/*
 * Checks how ClientOptions.Parse turns a command line into options, mostly without starting the
 * client. Accepted lines are compared as whole objects, so an option that also changes an
 * unrelated property is caught. Refused lines must throw a StartupException with the
 * bad-command-line code and a message that starts with the option at fault. Only the help test
 * goes through ClientApp.Run, to read the text as a user sees it.
 */
namespace Lodix.Client.Tests;

[Collection(InProcess.Name)]
public class ClientOptionsTests
{
    /// <summary>
    /// The pairs also fix defaults and limits. --screenshot alone expects a ScreenshotAt of 1 s, 0
    /// is a valid quit time, and so is 1e308, which is close to the largest double.
    /// </summary>
    public static TheoryData<string[], ClientOptions> Accepted => new()
    {
        { [], new ClientOptions() },
        { ["--headless", "--quit-after", "0.2"], new ClientOptions { Headless = true, QuitAfter = 0.2 } },
        {
            ["--data-dir", "/d", "--packaged-dir", "/p", "--settings", "s.json", "--log", "l.txt"],
            new ClientOptions { DataDir = "/d", PackagedDir = "/p", SettingsFile = "s.json", LogFile = "l.txt" }
        },
        { ["--screenshot", "a.png"], new ClientOptions { Screenshot = "a.png", ScreenshotAt = 1.0 } },
        { ["--screenshot", "a.png", "--screenshot-at", "2", "--quit-after", "3"], new ClientOptions { Screenshot = "a.png", ScreenshotAt = 2, QuitAfter = 3 } },
        { ["--screenshot", "a.png", "--screenshot-on", "Table settlement"], new ClientOptions { Screenshot = "a.png", ScreenshotOn = "Table settlement" } },
        { ["--quit-after", "0"], new ClientOptions { QuitAfter = 0 } },
        { ["--help"], new ClientOptions { Help = true } },
        { ["--quit-after", "1e308"], new ClientOptions { QuitAfter = 1e308 } },
        { ["--watch", "game/lua", "--headless"], new ClientOptions { Watch = "game/lua", Headless = true } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Parses_the_options(string[] args, ClientOptions expected) => Assert.Equal(expected, ClientOptions.Parse(args));

    [Fact]
    public void Native_messages_and_input_events_repeat_in_order()
    {
        // The two repeatable options are mixed on purpose: each must collect its own values in
        // command-line order. Other options, such as --headless, are refused when given twice.
        var o = ClientOptions.Parse(["--native", "InitDeviceFinish", "--input", "1:click=10,20", "--native", "2:OnSpeakChatStop", "--input", "key=Enter", "--test-pattern"]);
        // The texts are kept as given, with a delay such as "2:" still in front, although Parse
        // has already checked their form.
        Assert.Equal(["InitDeviceFinish", "2:OnSpeakChatStop"], o.Native);
        Assert.Equal(["1:click=10,20", "key=Enter"], o.Input);
        Assert.True(o.TestPattern);
    }

    /// <summary>
    /// NaN and Infinity can be parsed as doubles, so they need a refusal of their own besides words
    /// like "soon". An option name is not taken as a value, so "--data-dir --headless" lacks one.
    /// In the last row no screenshot time is given, so the default of 1 s applies, and it lies
    /// after the quit time of 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--input", "tap=1,2" }, "--input: input 'tap=1,2': unknown action 'tap'")]
    [InlineData(new[] { "--native", "x:InitDeviceFinish" }, "--native: native message 'x:InitDeviceFinish'")]
    [InlineData(new[] { "--native", "NaN:InitDeviceFinish" }, "--native: native message 'NaN:InitDeviceFinish': the delay before ':' must be a number of seconds")]
    [InlineData(new[] { "--native", "Infinity:InitDeviceFinish" }, "--native: native message 'Infinity:InitDeviceFinish'")]
    [InlineData(new[] { "--input", "NaN:click=1,2" }, "--input: input 'NaN:click=1,2'")]
    [InlineData(new[] { "--gallery", "--test-pattern" }, "--gallery and --test-pattern exclude each other")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "--watch" }, "--watch needs a value")]
    [InlineData(new[] { "--watch", "game/lua", "--gallery" }, "--watch needs the game, not --gallery or --test-pattern")]
    [InlineData(new[] { "--log" }, "--log needs a value")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--quit-after", "soon" }, "--quit-after needs a number of seconds")]
    [InlineData(new[] { "--quit-after", "-1" }, "--quit-after needs a number of seconds")]
    [InlineData(new[] { "--quit-after", "NaN" }, "--quit-after needs a number of seconds")]
    [InlineData(new[] { "--headless", "--headless" }, "--headless is given twice")]
    [InlineData(new[] { "--screenshot-at", "2" }, "--screenshot-at needs --screenshot")]
    [InlineData(new[] { "--screenshot-on", "x" }, "--screenshot-on needs --screenshot")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-on", "" }, "--screenshot-on")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--screenshot", "a.png", "--quit-after", "0.5" }, "--screenshot-at 1 is after --quit-after 0.5")]
    public void Rejects_bad_command_lines(string[] args, string reason)
    {
        var e = Assert.Throws<StartupException>(() => ClientOptions.Parse(args));
        // Only the start is compared, so a row may give a shorter reason than the full message.
        Assert.StartsWith(reason, e.Message);
        Assert.Equal(ExitCodes.BadCommandLine, e.ExitCode);
    }

    [Fact]
    public void Help_lists_every_option_with_its_meaning()
    {
        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, ClientApp.Run(["--help"], output, new StringWriter()));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("usage:", lines[0]);
        // The names are written out here, so a new option is checked only after it has been added
        // to this list.
        foreach (var name in new[] { "--data-dir", "--packaged-dir", "--settings", "--log", "--headless", "--quit-after", "--screenshot", "--screenshot-at", "--screenshot-on", "--gallery", "--test-pattern", "--native", "--input", "--help" })
        {
            // The space after the name keeps "--screenshot" from matching the line of
            // "--screenshot-at". The pattern below then wants two leading spaces, the option, a
            // gap of at least two spaces and a meaning of at least 11 characters.
            var line = lines.FirstOrDefault(l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
            Assert.True(line != null, name + " is not listed");
            // The option, then its meaning in words after a gap.
            Assert.Matches(@"^  \S.*\S {2,}\S.{10,}$", line);
        }
    }
}
