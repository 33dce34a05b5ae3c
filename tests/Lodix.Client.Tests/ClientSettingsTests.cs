/*
 * Checks how a settings file is read and refused. Parse takes the text and an optional name for
 * messages, Load adds reading the file and its size limit, and ClientApp.ApplyShellSettings hands
 * the values on to the shell. Errors surface as a StartupException whose one-line message names
 * the file. The last test changes process-wide shell settings and so puts the saved ones back.
 */
namespace Lodix.Client.Tests;

[Collection(InProcess.Name)]
public class ClientSettingsTests
{
    [Fact]
    public void Reads_known_values_and_keeps_the_other_keys()
    {
        // The text has a comment and a trailing comma, which strict JSON forbids, so both must be
        // allowed. versionService has no property of its own here and is found in Extra.
        var settings = ClientSettings.Parse("""
            // comments are allowed
            { "frameRate": 30, "windowWidth": 800, "windowHeight": 600, "versionService": "http://127.0.0.1:5000", }
            """);

        Assert.Equal(30, settings.FrameRate);
        Assert.Equal((800, 600), (settings.WindowWidth, settings.WindowHeight));
        Assert.Equal("http://127.0.0.1:5000", settings.Extra["versionService"].GetString());
    }

    [Fact]
    public void An_empty_object_keeps_every_default()
    {
        var settings = ClientSettings.Parse("{}");
        // Null means that the file gave no frame rate, which stays distinct from any number; the
        // window size gets real defaults instead.
        Assert.Null(settings.FrameRate);
        Assert.Equal((1136, 640), (settings.WindowWidth, settings.WindowHeight));
    }

    /// <summary>
    /// The rows follow the order of the checks: JSON syntax, one object at the top, the type of
    /// each value, then its range. So 100000 passes as a whole number and fails only at 64..16384,
    /// while 1e12 is refused as not whole and is quoted as written. An explicit null is an error
    /// and not the same as a missing key.
    /// </summary>
    [Theory]
    [InlineData("", "invalid JSON")]
    [InlineData("{ \"frameRate\": 30", "invalid JSON")]
    [InlineData("[1, 2]", "the file must hold one JSON object")]
    [InlineData("\"text\"", "the file must hold one JSON object")]
    [InlineData("{ \"frameRate\": \"fast\" }", "frameRate must be a whole number, not a text")]
    [InlineData("{ \"frameRate\": null }", "frameRate must be a whole number, not null")]
    [InlineData("{ \"windowWidth\": 800.5 }", "windowWidth must be a whole number, not the number 800.5")]
    [InlineData("{ \"windowHeight\": 1e12 }", "windowHeight must be a whole number, not the number 1e12")]
    [InlineData("{ \"scriptXorList\": null }", "scriptXorList must be a list of whole numbers, like [1, 2, 3], not null")]
    [InlineData("{ \"scriptExchanges\": [1, \"8\", 3, 6] }", "scriptExchanges must be a list of whole numbers, like [1, 2, 3], not a list with other values")]
    [InlineData("{ \"scriptExchanges\": {} }", "scriptExchanges must be a list of whole numbers, like [1, 2, 3], not an object")]
    [InlineData("{ \"umKey\": null }", "umKey must be text (in double quotes), not null")]
    [InlineData("{ \"appKey\": 5 }", "appKey must be text (in double quotes), not the number 5")]
    [InlineData("{ \"versionService\": null }", "versionService must be text (in double quotes), not null")]
    [InlineData("{ \"archivePassword\": true }", "archivePassword must be text (in double quotes), not true")]
    [InlineData("{ \"frameRate\": 0 }", "frameRate must be 1..1000")]
    [InlineData("{ \"windowWidth\": 10 }", "windowWidth must be 64..16384")]
    [InlineData("{ \"windowHeight\": 100000 }", "windowHeight must be 64..16384")]
    public void Rejects_bad_settings_with_a_one_line_reason(string text, string reason)
    {
        var e = Assert.Throws<StartupException>(() => ClientSettings.Parse(text, "s.json"));
        Assert.StartsWith($"settings s.json: {reason}", e.Message);
        // The client prints this message as its single error line, so a parser's multi-line text
        // must not get into it.
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(ExitCodes.StartupFailure, e.ExitCode);
    }

    [Fact]
    public void A_file_over_a_megabyte_is_refused_before_it_is_parsed()
    {
        var path = Path.GetTempFileName();
        try
        {
            // Valid JSON, so only the size can refuse it.
            File.WriteAllText(path, "{ \"x\": \"" + new string('a', ClientSettings.MaxBytes) + "\" }");
            // The file is MaxBytes plus 11 bytes long, the 11 being the JSON around the letters,
            // so it is only just over the limit.
            var e = Assert.Throws<StartupException>(() => ClientSettings.Load(path));
            Assert.Equal($"settings {path}: the file is larger than 1024 KB; a settings file holds a few keys", e.Message);
            // The same path now holds a small file that begins with a byte order mark, as some
            // editors write it. Load must skip the mark, which is not valid JSON.
            File.WriteAllText(path, "\uFEFF{ \"frameRate\": 20 }");
            Assert.Equal(20, ClientSettings.Load(path).FrameRate);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_file_is_a_start_up_failure()
    {
        var e = Assert.Throws<StartupException>(() => ClientSettings.Load("/nonexistent/lodix.json"));
        Assert.StartsWith("cannot read settings /nonexistent/lodix.json", e.Message);
    }

    [Fact]
    public void Shell_values_come_from_the_same_file_and_bad_ones_stop_the_start()
    {
        // The current shell settings are shared by the whole process, so they are saved first and
        // applied again in the finally block, even when an assertion fails.
        var saved = Lodix.Shell.Boot.ShellSettings.Current;
        try
        {
            // The version service address is extended to a full request address, while the master
            // address is taken over unchanged.
            ClientApp.ApplyShellSettings(ClientSettings.Parse("""{ "versionService": "http://127.0.0.1:5000", "masterAddress": "127.0.0.1:5001" }"""), "s.json");
            Assert.Equal("http://127.0.0.1:5000/service/sync/resversion?", Const.WebUrl);
            Assert.Equal("127.0.0.1:5001", Const.masterAddress);
            // [1] is a list of whole numbers and so passes Parse; only the shell's own check of
            // the length, five, refuses it.
            var e = Assert.Throws<StartupException>(() => ClientApp.ApplyShellSettings(ClientSettings.Parse("""{ "scriptXorList": [1] }"""), "s.json"));
            Assert.StartsWith("settings s.json: scriptXorList must hold five integers", e.Message);
        }
        finally { saved.Apply(); }
    }
}
