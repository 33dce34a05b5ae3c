using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lodix.Engine.Desktop.Tests.Audio;

/// <summary>
/// Points OpenAL Soft at its wave-file backend before anything in this test run opens a sound device, so every
/// sound the tests play is written to <see cref="OutputPath"/> instead of a speaker.
/// </summary>
internal static class WaveBackend
{
    public static string OutputPath { get; } = Path.Combine(Path.GetTempPath(), $"lodix-openal-{Environment.ProcessId}.wav");

    [ModuleInitializer]
    internal static void Configure()
    {
        if (Environment.GetEnvironmentVariable("ALSOFT_CONF") is { Length: > 0 }) return;
        var conf = Path.Combine(Path.GetTempPath(), $"lodix-openal-{Environment.ProcessId}.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n\n[wave]\nfile={OutputPath}\n");
        Environment.SetEnvironmentVariable("ALSOFT_CONF", conf);
        // OpenAL reads the native environment, which .NET's copy does not reach on Unix.
        if (!OperatingSystem.IsWindows()) SetEnv("ALSOFT_CONF", conf, 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            File.Delete(conf);
            File.Delete(OutputPath);
        };
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
