using System.Globalization;
using System.Runtime.CompilerServices;
using Lodix.DevServer.Mahjong;
using Lodix.Shell.Boot;

namespace Lodix.DevServer.Net;

/// <summary>
/// The "hall", "room" and "net" (both) sub-commands. Each listens on 127.0.0.1, on the port given or a free one,
/// and prints "hall 127.0.0.1:PORT" / "room 127.0.0.1:PORT" once it listens.
/// </summary>
internal static partial class NetCommands
{
    private const string Common = "--settings FILE [" + Guards.Usage + "]";

    /// <summary>Hex key hall and room sign tokens with; from the environment, not the command line, which others can list.</summary>
    internal const string TokenKeyVariable = "LODIX_TOKEN_KEY";

    [ModuleInitializer]
    internal static void Register()
    {
        DevCommands.Add(new("hall", $"hall --port N {Common} [--room-port N]   the hall server (guest login, room list)", RunHall));
        DevCommands.Add(new("room", $"room --port N {Common}   the room server (join a room; separate hall and room processes share LODIX_TOKEN_KEY)", RunRoom));
        DevCommands.Add(new("net", $"net [--hall-port N] [--room-port N] {Common} [{MahjongOptions.Usage}]   hall and room server in one process (with --accounts: the mahjong game); {HallUsage}; {RoomUsage}", RunNet));
    }

    private static async Task<int> RunHall(string[] args, CancellationToken stop)
    {
        var o = Options.Parse(args, ["--port", "--settings", "--room-port", .. Guards.Names]);
        var servers = Start(o, o.Port("--port"), null, o.Port("--room-port"));
        return await Serve(servers, stop);
    }

    private static async Task<int> RunRoom(string[] args, CancellationToken stop)
    {
        var o = Options.Parse(args, ["--port", "--settings", .. Guards.Names]);
        return await Serve(Start(o, null, o.Port("--port"), 0), stop);
    }

    private static async Task<int> RunNet(string[] args, CancellationToken stop) => args.FirstOrDefault() switch
    {
        "hall" => await RunMahjongHall(args[1..], stop),
        "room" => await RunMahjongRoom(args[1..], stop),
        _ => await RunBoth(args, stop),
    };

    private static async Task<int> RunBoth(string[] args, CancellationToken stop)
    {
        var o = Options.Parse(args, ["--hall-port", "--room-port", "--settings", .. Guards.Names, .. MahjongOptions.Names]);
        return await Serve(Start(o, o.Port("--hall-port"), o.Port("--room-port"), 0, mahjong: true), stop);
    }

    private static NetServers Start(Options o, int? hallPort, int? roomPort, int listedRoomPort, bool mahjong = false, Role role = Role.Both)
    {
        var settingsPath = o.Get("--settings") ?? throw new DevServerException("--settings FILE is required (the client's settings: the byte map)", 2);
        try
        {
            ShellSettings.Load(settingsPath).Apply();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            throw new DevServerException($"{settingsPath}: {e.Message}");
        }
        var key = Environment.GetEnvironmentVariable(TokenKeyVariable);
        if (key?.Length == 0) key = null;
        var lifetime = o.Number("--token-lifetime-s", 1) is { } seconds ? TimeSpan.FromSeconds(seconds) : (TimeSpan?)null;
        var guard = Guards.Parse(o);
        if (key == null && role != Role.Both)
            throw new DevServerException($"a {(role == Role.Hall ? "hall" : "room server")} in a process of its own needs {TokenKeyVariable}, the key hall and room servers share (hexadecimal, 32 digits or more)", 2);
        var tokens = key == null ? PlayerTokens.Random(lifetime) : PlayerTokens.FromHex(key, lifetime);
        var servers = role == Role.Both
            ? NetServers.Start(tokens, hallPort, roomPort, mahjong: mahjong ? MahjongOptions.Create(o.Get, tokens) : null, guard: guard)
            : StartRole(o, role, tokens, guard);
        if (servers.Room == null) servers.Rooms.RoomPort = listedRoomPort;
        return servers;
    }

    private static async Task<int> Serve(NetServers servers, CancellationToken stop)
    {
        await using (servers)
        {
            if (servers.Hall != null) Console.WriteLine($"hall 127.0.0.1:{servers.Hall.Port}");
            if (servers.Room != null) Console.WriteLine($"room 127.0.0.1:{servers.Room.Port}");
            Console.Out.Flush();
            try
            {
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }

    /// <summary>"--name value" pairs; an unknown option or a missing value is a usage error.</summary>
    internal sealed class Options
    {
        private readonly Dictionary<string, string> _values = new();

        public static Options Parse(string[] args, params string[] known)
        {
            var o = new Options();
            for (var i = 0; i < args.Length; i++)
            {
                if (!known.Contains(args[i])) throw new DevServerException($"unknown option '{args[i]}' (known: {string.Join(", ", known)})", 2);
                if (i + 1 >= args.Length) throw new DevServerException($"{args[i]} needs a value", 2);
                o._values[args[i]] = args[++i];
            }
            return o;
        }

        public string? Get(string name) => _values.GetValueOrDefault(name);

        /// <summary>A whole number of at least <paramref name="min"/>, or null when the option is not given.</summary>
        public int? Number(string name, int min)
        {
            var text = Get(name);
            if (text == null) return null;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
                throw new DevServerException($"{name} must be a whole number of at least {min}, not '{text}'", 2);
            return n;
        }

        public int Port(string name)
        {
            var text = Get(name);
            if (text == null) return 0;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                throw new DevServerException($"{name} must be a port number from 0 to 65535, not '{text}'", 2);
            return port;
        }
    }
}

/// <summary>The options that guard the frame servers against clients that do not play along.</summary>
internal static class Guards
{
    public const string Usage = "--idle-timeout-ms N] [--send-timeout-ms N] [--send-queue-bytes N] [--max-connections-per-address N] [--token-lifetime-s N";

    public static readonly string[] Names = ["--idle-timeout-ms", "--send-timeout-ms", "--send-queue-bytes", "--max-connections-per-address", "--token-lifetime-s"];

    public static FrameServerOptions Parse(NetCommands.Options o)
    {
        var g = new FrameServerOptions();
        if (o.Number("--idle-timeout-ms", 1) is { } idle) g = g with { IdleTimeout = TimeSpan.FromMilliseconds(idle) };
        if (o.Number("--send-timeout-ms", 1) is { } send) g = g with { SendTimeout = TimeSpan.FromMilliseconds(send) };
        if (o.Number("--send-queue-bytes", FrameServer.MaxBuffered) is { } queue) g = g with { SendQueueBytes = queue };
        if (o.Number("--max-connections-per-address", 1) is { } cap) g = g with { MaxConnectionsPerAddress = cap };
        return g;
    }
}

/// <summary>A hall server, a room server or both, sharing the rooms and the token key.</summary>
internal sealed class NetServers : IAsyncDisposable
{
    private NetServers(RoomDirectory rooms) => Rooms = rooms;

    public RoomDirectory Rooms { get; }
    public FrameServer? Hall { get; private set; }
    public FrameServer? Room { get; private set; }

    /// <summary>The mahjong tables behind the room server, when it runs them (disposed with it).</summary>
    public MahjongService? Mahjong { get; private init; }

    /// <summary>The mahjong hall: logins and the room servers that report to it.</summary>
    public HallService? MahjongHall { get; private set; }

    /// <summary>The room server's registration with the hall, when it runs the mahjong tables.</summary>
    public HallLink? Link { get; private set; }

    /// <summary>The hall's own account store, when no tables in this process share theirs (disposed with the servers).</summary>
    private AccountStore? OwnAccounts { get; init; }

    /// <summary>
    /// Starts the servers whose port is given (0: a free port); the maps must be applied already. With the mahjong
    /// tables or <paramref name="hallAccounts"/> the hall is the mahjong hall; the tables report to the hall at
    /// <paramref name="reportTo"/>, or to the hall started here, which lists them before this returns.
    /// </summary>
    public static NetServers Start(PlayerTokens tokens, int? hallPort, int? roomPort, RoomDirectory? rooms = null, MahjongService? mahjong = null,
        FrameServerOptions? guard = null, Action<string>? log = null, AccountStore? hallAccounts = null, (string Host, int Port)? reportTo = null,
        string host = "127.0.0.1")
    {
        var s = new NetServers(rooms ?? new RoomDirectory()) { Mahjong = mahjong, OwnAccounts = hallAccounts };
        try
        {
            if (roomPort is { } rp)
            {
                s.Room = new FrameServer(rp, GameCommands.RoomHeart, mahjong?.Handler() ?? new RoomServer(tokens, s.Rooms), guard, log);
                s.Room.Start();
                s.Rooms.RoomPort = s.Room.Port;
            }
            if (hallPort is { } hp)
            {
                var accounts = hallAccounts ?? mahjong?.Accounts;
                if (accounts != null) s.MahjongHall = new HallService(accounts, tokens, new RoomRegistry(tokens));
                s.Hall = new FrameServer(hp, GameCommands.HallHeart, (IFrameHandler?)s.MahjongHall ?? new HallServer(tokens, s.Rooms), guard, log);
                s.Hall.Start();
            }
            if (mahjong != null && s.Room != null && (reportTo ?? (s.Hall != null ? ("127.0.0.1", s.Hall.Port) : null)) is { } hall)
            {
                s.Link = new HallLink(hall.Host, hall.Port, host, s.Room.Port, mahjong, tokens, log ?? Console.Error.WriteLine);
                // In one process the hall is there already: it lists the tables within milliseconds.
                if (s.Hall != null && !s.Link.Registered.Wait(TimeSpan.FromSeconds(10)))
                    throw new DevServerException("the room server could not report to the hall in this process");
            }
        }
        catch
        {
            s.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        return s;
    }

    private int _disposed;

    /// <summary>Stops the servers; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        if (Link != null) await Link.DisposeAsync();
        if (Hall != null) await Hall.DisposeAsync();
        if (Room != null) await Room.DisposeAsync();
        if (Mahjong != null) await Mahjong.DisposeAsync();
        OwnAccounts?.Dispose();
    }
}
