/*
 * Checks when a sound device is expected and what the audio start does without one. The theory
 * gives SoundDevices.AnyExpected a fake environment and paths under a temporary folder, so the
 * machine's own sound setup does not decide the result. The other test passes the answer in
 * directly and listens to the log.
 */
using Lodix.Engine.Desktop.Audio;
using Lodix.Engine.Hosting;

namespace Lodix.Engine.Desktop.Tests.Audio;

public sealed class SoundDevicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each row starts with an empty folder and
    /// files from one row cannot affect another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("lodix-snd-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    // Environment variable set (or ""), files present under the fake root, and whether a device is expected.
    [InlineData("", new string[0], false)]
    [InlineData("", new[] { "snd/timer", "snd/seq", "snd/controlC0" }, false)]
    [InlineData("", new[] { "snd/pcmC0D0p" }, true)]
    [InlineData("ALSOFT_DRIVERS", new string[0], true)]
    [InlineData("ALSOFT_CONF", new string[0], true)]
    [InlineData("PULSE_SERVER", new string[0], true)]
    [InlineData("", new[] { "run/pulse/native" }, true)]
    [InlineData("", new[] { "run/pipewire-0" }, true)]
    [InlineData("", new[] { "asound.conf" }, true)]
    public void A_device_is_expected_only_with_a_card_a_server_or_a_configuration(string variable, string[] files, bool expected)
    {
        foreach (var f in files)
        {
            var path = Path.Combine(_root, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
        }
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = Path.Combine(_root, "run") };
        // The value names nothing real: being set is enough for these variables to count.
        if (variable.Length > 0) env[variable] = "x";
        Assert.Equal(expected, SoundDevices.AnyExpected(n => env.GetValueOrDefault(n), Path.Combine(_root, "snd"), [Path.Combine(_root, "asound.conf")]));
    }

    [Fact]
    public void Without_a_device_the_audio_start_goes_silent_with_one_warning()
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.WriteToStandardError = false;
        var heard = new List<string>();
        // Subscribed before the start so that the warning is caught; comparing the whole list also
        // fails on a second message.
        host.Runtime.Log.MessageReceived += (m, _, _) => heard.Add(m);
        Assert.False(DesktopAudio.TryStart(host.Runtime.Log, deviceExpected: false));
        Assert.Equal(["No sound device found (no sound card, sound server or ALSA configuration), running silent"], heard);
    }
}
