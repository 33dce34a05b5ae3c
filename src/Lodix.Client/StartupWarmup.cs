using Lodix.Scripting;

namespace Lodix.Client;

/// <summary>
/// Runs the start's first-time costs (native libraries, reflection over the script bindings, the serializer's
/// metadata) once on a pool thread while the main thread reads the settings and opens the window, so the first
/// frame finds them paid. Only throwaway objects are built here; nothing is handed to the engine.
/// </summary>
internal static class StartupWarmup
{
    public static void Begin()
    {
        // Copied here: the list grows on the main thread once the managers start.
        var bound = ScriptFramework.ShellBindings.Types.ToArray();
        ThreadPool.UnsafeQueueUserWorkItem(static types => Run(types), bound, preferLocal: false);
    }

    private static void Run(Type[] bound)
    {
        Try(() => Lodix.Shell.Boot.ShellSettings.Parse("{}"));
        Try(() =>
        {
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            command.ExecuteScalar();
        });
        Try(() =>
        {
            using var lua = new LuaState();
            lua.OpenModules();
            lua.Register(bound);
        });
    }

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
