namespace Lodix.DevServer;

/// <summary>The sub-commands of the reference server executable.</summary>
internal static class DevCommands
{
    /// <summary>A sub-command: its name, one line of usage, and the code that runs it (returns the exit code).</summary>
    internal sealed record Command(string Name, string Usage, Func<string[], CancellationToken, Task<int>> Run);

    private static readonly List<Command> Commands = [];

    internal static void Add(Command command) => Commands.Add(command);

    internal static async Task<int> RunAsync(string[] args)
    {
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            PrintUsage(Console.Out);
            return args.Length == 0 ? 2 : 0;
        }
        var command = Commands.Find(c => c.Name == args[0]);
        if (command is null)
        {
            Console.Error.WriteLine($"lodix-devserver: unknown command '{args[0]}'");
            PrintUsage(Console.Error);
            return 2;
        }
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        try
        {
            return await command.Run(args[1..], stop.Token);
        }
        catch (DevServerException e)
        {
            Console.Error.WriteLine($"lodix-devserver {command.Name}: {e.Message}");
            return e.ExitCode;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static void PrintUsage(TextWriter writer)
    {
        writer.WriteLine("usage: lodix-devserver <command> [options]");
        foreach (var c in Commands) writer.WriteLine($"  {c.Usage}");
    }
}

/// <summary>A failure the server reports as one line and an exit code (2 for a bad command line).</summary>
internal sealed class DevServerException(string message, int exitCode = 1) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
