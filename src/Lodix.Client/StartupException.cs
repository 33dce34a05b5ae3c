namespace Lodix.Client;

/// <summary>A reason the client cannot start; shown as one line on standard error.</summary>
public sealed class StartupException(string message, int exitCode = ExitCodes.StartupFailure) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>Process exit codes of the client.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int StartupFailure = 1;
    public const int BadCommandLine = 2;

    /// <summary>Ended by a signal the main thread could not answer in time: 128 + the signal's number, as shells report it.</summary>
    public static int Signalled(int signalNumber) => 128 + signalNumber;
}
