namespace Lodix.Client;

/// <summary>
/// Runs the start's first-time costs (native libraries, the serializer's metadata, the expression compiler) once on
/// pool threads while the main thread opens the window, so the first frame finds them paid. Only throwaway objects
/// are built here, except the script interpreter, which the script host takes when it wakes.
/// </summary>
internal static class StartupWarmup
{
    // Queued from a pool thread: even naming the work loads its assemblies, which the main thread need not wait for.
    public static void Begin() => Queue(static () =>
    {
        // One work item each, so they run side by side; each is done long before the main thread needs it.
        Queue(() =>
        {
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            command.ExecuteScalar();
        });
        // The real interpreter, handed to the script host when it wakes.
        ScriptFramework.LuaManager.Prepare();
        Queue(Lodix.Engine.Bundles.AssetBundle.PrepareReaders);
        // The script calls' first runs (expression interpreter and compiler) in a throwaway interpreter.
        Queue(Lodix.Scripting.Binding.CallWarmup.Run);
        // The engine log writes to standard error.
        Queue(() => _ = Console.Error);
    });

    private static void Queue(Action warm) => ThreadPool.UnsafeQueueUserWorkItem(static w => Try(w), warm, preferLocal: false);

    private static void Try(Action warm)
    {
        try
        {
            warm();
        }
        catch (Exception)
        {
            // Only a head start: the main thread does the same work for real and reports what fails there.
        }
    }
}
