/*
 * Runs the mahjong hall and a mahjong room server as two processes that share a signing key.
 * RunNet strips the leading "hall" or "room" and passes the remaining arguments here. Start then
 * applies the settings, insists on the key and calls StartRole, and Serve keeps the servers up
 * until cancellation.
 */
using Lodix.DevServer.Mahjong;

namespace Lodix.DevServer.Net;

/// <summary>"net hall" and "net room": the mahjong hall and its room servers, each in a process of its own.</summary>
internal static partial class NetCommands
{
    private const string HallUsage = "net hall [--port N] --settings FILE --accounts FILE|postgres://…   the mahjong hall alone; room servers report to it";

    private const string RoomUsage = "net room --hall HOST:PORT [--port N] [--host HOST] --settings FILE " + "--accounts … [--tables N] [--seed N] [--bot-delay-ms N] …   "
        + "a mahjong room server of its own, listed by that hall (both need LODIX_TOKEN_KEY)";

    /// <summary>
    /// Both is Start's default and the one role that runs without a configured key: a random one
    /// will do when hall and room share a process.
    /// </summary>
    private enum Role
    {
        Both,
        Hall,
        Room,
    }

    private static async Task<int> RunMahjongHall(string[] args, CancellationToken stop)
    {
        var o = Options.Parse(args, ["--port", "--settings", "--accounts", .. Guards.Names]);
        return await Serve(Start(o, o.Port("--port"), null, 0, role: Role.Hall), stop);
    }

    private static async Task<int> RunMahjongRoom(string[] args, CancellationToken stop)
    {
        var o = Options.Parse(args, ["--hall", "--port", "--host", "--settings", .. Guards.Names, .. MahjongOptions.Names]);
        return await Serve(Start(o, null, o.Port("--port"), 0, role: Role.Room), stop);
    }

    private static NetServers StartRole(Options o, Role role, PlayerTokens tokens, FrameServerOptions guard)
    {
        if (MahjongOptions.Accounts(o.Get) is not { } accounts)
            throw new DevServerException($"--accounts FILE or a PostgreSQL connection string (or {MahjongOptions.AccountsVariable}) is required: the accounts the {(role == Role.Hall ? "hall logs players in against" : "tables write scores to")}", 2);
        if (role == Role.Hall)
        {
            AccountStore store;
            try
            {
                store = AccountStore.Open(accounts, new HallOptions().StartScore);
            }
            catch (AccountStoreException e)
            {
                throw new DevServerException(e.Message);
            }
            // The returned servers own the store and dispose it; passing it also makes this the
            // mahjong hall.
            return NetServers.Start(tokens, o.Port("--port"), null, guard: guard, hallAccounts: store);
        }
        var hall = o.Get("--hall") ?? throw new DevServerException("--hall HOST:PORT is required: the hall this room server reports to", 2);
        // Splitting at the last colon lets the host contain colons: "[::1]:7000" gives "[::1]" and
        // 7000. Port 0 is refused here, though --port accepts it as "any free port".
        var colon = hall.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(hall.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var hallPort) || hallPort is < 1 or > 65535)
            throw new DevServerException($"--hall must be HOST:PORT, not '{hall}'", 2);
        var game = MahjongOptions.Create(o.Get, tokens)!;
        try
        {
            // With no hall in this process, Start returns without waiting for the registration.
            // The link is given --host and the port actually bound.
            return NetServers.Start(tokens, null, o.Port("--port"), mahjong: game, guard: guard, reportTo: (hall[..colon], hallPort), host: o.Get("--host") ?? "127.0.0.1", log: Log);
        }
        catch
        {
            // Covers failures before NetServers.Start takes over the game, such as a malformed
            // --port, which is parsed once the game exists.
            game.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    /// <summary>What the servers have to say (a room server's registration), one line each.</summary>
    private static void Log(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }
}
