using Lodix.Engine.Preferences;

namespace Lodix.DevServer;

/// <summary>
/// The "prefs" sub-command: writes text preferences into a client data directory, e.g. "ClientState=true" so that
/// the client leaves review mode and runs the update check against the reference services.
/// </summary>
internal static class PrefsCommand
{
    public const string Usage = "prefs --data-dir DIR KEY=VALUE...";

    public static DevCommands.Command Command => new("prefs", Usage, (args, _) => Task.FromResult(Run(args)));

    private static int Run(string[] args)
    {
        if (args.Length < 3 || args[0] != "--data-dir") throw new DevServerException($"usage: {Usage}", 2);
        var pairs = args[2..].Select(a => a.Split('=', 2)).ToList();
        if (pairs.Any(p => p.Length != 2 || p[0].Length == 0)) throw new DevServerException($"preferences are KEY=VALUE\nusage: {Usage}", 2);
        Directory.CreateDirectory(args[1]);
        using var store = new PreferenceStore(Path.Combine(args[1], "preferences.db"));
        foreach (var p in pairs)
        {
            store.SetString(p[0], p[1]);
            Console.Out.WriteLine($"{p[0]}={p[1]}");
        }
        return 0;
    }
}

/// <summary>
/// The "client-settings" sub-command: a client settings file pointing at the reference services on loopback,
/// made from another settings file plus the service addresses and the trusted release public key.
/// </summary>
internal static class ClientSettingsCommand
{
    public const string Usage = "client-settings --from FILE --out FILE --version-port P --master-port P --serverlist-port P --public-key PEMFILE";

    public static DevCommands.Command Command => new("client-settings", Usage, (args, _) => Task.FromResult(Run(args)));

    private static int Run(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2) values[args[i]] = args[i + 1];
        string Need(string name) => values.TryGetValue(name, out var v) ? v : throw new DevServerException($"{name} is required\nusage: {Usage}", 2);
        Lodix.Shell.Boot.ShellSettings settings;
        string key;
        try
        {
            settings = Lodix.Shell.Boot.ShellSettings.Load(Need("--from"));
            key = File.ReadAllText(Need("--public-key")).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            throw new DevServerException(e.Message);
        }
        settings.VersionService = "http://127.0.0.1:" + Need("--version-port");
        settings.MasterAddress = "127.0.0.1:" + Need("--master-port");
        settings.ServerListService = "http://127.0.0.1:" + Need("--serverlist-port");
        settings.TrustedManifestKeys = [key];
        File.WriteAllText(Need("--out"), settings.ToJson() + "\n");
        return 0;
    }
}
