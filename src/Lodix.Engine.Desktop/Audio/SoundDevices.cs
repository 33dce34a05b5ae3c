namespace Lodix.Engine.Desktop.Audio;

/// <summary>
/// Whether a Linux machine has anything OpenAL could play through. Without a sound card, sound server or ALSA
/// configuration (a CI box, Xvfb) OpenAL's probing only makes ALSA print errors, so we go silent without it.
/// </summary>
public static class SoundDevices
{
    /// <summary>False only when this is Linux and no sound card, sound server or OpenAL/ALSA configuration is found.</summary>
    public static bool AnyExpected() =>
        !OperatingSystem.IsLinux() || AnyExpected(Environment.GetEnvironmentVariable, "/dev/snd", ["/etc/asound.conf", HomeAsoundrc()]);

    internal static bool AnyExpected(Func<string, string?> environment, string soundDeviceDir, IEnumerable<string> alsaConfigs)
    {
        // Someone chose OpenAL's back end or a server by hand (the tests' wave-file back end among them).
        foreach (var name in new[] { "ALSOFT_DRIVERS", "ALSOFT_CONF", "PULSE_SERVER" })
            if (!string.IsNullOrEmpty(environment(name))) return true;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        if (alsaConfigs.Any(File.Exists)) return true;
        return Directory.Exists(soundDeviceDir)
            && Directory.EnumerateFileSystemEntries(soundDeviceDir, "pcmC*").Any();
    }

    private static string HomeAsoundrc() => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".asoundrc");
}
