/*
 * Runs the server side of a hot update from the command line until it is told to stop. Both entry
 * points turn their arguments into a HotUpdateOptions through Parse and hand it to ServeAsync,
 * which starts the services, loads any fault table, prints the ports and then waits on the stop
 * token. Bad input surfaces as a DevServerException, which DevCommands.RunAsync turns into one
 * message and an exit code. Register has to run before DevCommands.RunAsync, since commands are
 * looked up in the list it fills.
 */
using System.Globalization;

namespace Lodix.DevServer;

/// <summary>The "hotupdate" sub-command: starts <see cref="HotUpdateServices"/> and prints one "name 127.0.0.1:port" line per service.</summary>
internal static class HotUpdateCommand
{
    public const string Usage = "hotupdate --release DIR [--version-port P] [--content-port P] [--master-port P] [--serverlist-port P] [--servers N] [--faults FILE]";

    public const string ListUsage = "serverlist [--serverlist-port P] [--servers N]";

    public static DevCommands.Command Command => new("hotupdate", Usage, RunAsync);

    /// <summary>The server list and its time services alone, beside a client that runs on its packaged resources.</summary>
    public static DevCommands.Command ListCommand => new("serverlist", ListUsage, RunListAsync);

    /// <summary>Registers the hot-update commands: the services, and the two that prepare a client for them.</summary>
    public static void Register()
    {
        // The order here is also the order of the lines in the printed usage.
        DevCommands.Add(Command);
        DevCommands.Add(ListCommand);
        DevCommands.Add(PrefsCommand.Command);
        DevCommands.Add(ClientSettingsCommand.Command);
    }

    public static Task<int> RunAsync(string[] args, CancellationToken stop) => ServeAsync(Parse(args, out var faultsFile), faultsFile, stop);

    private static Task<int> RunListAsync(string[] args, CancellationToken stop)
    {
        // Parse knows these options and would accept them, so they are turned away first, with
        // this command's own usage.
        foreach (var a in args)
            if (a is "--release" or "--version-port" or "--content-port" or "--master-port" or "--faults")
                throw new DevServerException($"unknown option {a}\nusage: {ListUsage}", 2);
        // Parse insists on a release folder that exists; the program's own directory meets that
        // check.
        var options = Parse([.. args, "--release", AppContext.BaseDirectory], out _) with { ServerListOnly = true };
        return ServeAsync(options, null, stop);
    }

    private static async Task<int> ServeAsync(HotUpdateOptions options, string? faultsFile, CancellationToken stop)
    {
        await using var services = await HotUpdateServices.StartAsync(options, stop);
        if (faultsFile != null)
        {
            try
            {
                // Set before the ports are printed, so a caller that waits for those lines finds
                // the faults already in force.
                services.Faults.Set(FaultTable.Parse(await File.ReadAllTextAsync(faultsFile, stop)));
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
            {
                throw new DevServerException($"cannot read the fault table {faultsFile}: {e.Message}");
            }
        }
        foreach (var (name, port) in services.Ports) Console.Out.WriteLine($"{name} 127.0.0.1:{port}");
        Console.Out.Flush();
        try
        {
            // Cancelling the token is the normal way out: the exception is swallowed, the exit
            // code is 0 and the services are disposed on return.
            await Task.Delay(Timeout.Infinite, stop);
        }
        catch (OperationCanceledException) { }
        return 0;
    }

    internal static HotUpdateOptions Parse(string[] args, out string? faultsFile)
    {
        string? release = null;
        faultsFile = null;
        int version = 0, content = 0, master = 0, list = 0, servers = 3;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ lands on the next option: for
            // "--servers 5" at i = 0 it returns args[1] and leaves i at 1.
            string Value() => i + 1 < args.Length ? args[++i] : throw new DevServerException($"{args[i]} needs a value\nusage: {Usage}", 2);
            int Port()
            {
                // Taken before Value() moves i, so the error names the option and not its value.
                var name = args[i];
                var text = Value();
                // NumberStyles.None admits digits only, so "-1" and "+80" fail; 0 and 65535 pass,
                // 65536 does not.
                return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535
                    ? p : throw new DevServerException($"{name}: not a port number: {text}", 2);
            }
            switch (args[i])
            {
                case "--release": release = Value(); break;
                case "--version-port": version = Port(); break;
                case "--content-port": content = Port(); break;
                case "--master-port": master = Port(); break;
                case "--serverlist-port": list = Port(); break;
                case "--faults": faultsFile = Value(); break;
                case "--servers":
                    var n = Value();
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out servers) || servers is < 0 or > 32)
                        throw new DevServerException($"--servers: a number from 0 to 32, not {n}", 2);
                    break;
                default: throw new DevServerException($"unknown option {args[i]}\nusage: {Usage}", 2);
            }
        }
        if (release == null) throw new DevServerException($"--release is required\nusage: {Usage}", 2);
        // Exits with the default code 1, not 2: the command line is well formed but the folder is
        // missing.
        if (!Directory.Exists(release)) throw new DevServerException($"release folder {release} does not exist");
        return new HotUpdateOptions { ReleaseRoot = release, VersionPort = version, ContentPort = content, MasterPort = master, ServerListPort = list, Servers = servers };
    }
}
