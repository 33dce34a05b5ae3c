// Runs in child processes (each with its own data directory, ports and servers) go side by side, class by class; the
// tests that start the client in this process share the process-wide engine runtime and settings, so they run alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 8)]

namespace Lodix.Client.Tests
{
    /// <summary>Tests that run the client, or apply settings, inside the test process: alone, after the others.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class InProcess
    {
        public const string Name = "client in this process";
    }
}

namespace Lodix.Client.Tests
{
    /// <summary>The publisher reads scenes through the process-wide engine runtime: one test packages at a time.</summary>
    internal static class Packaging
    {
        private static readonly Lock s_lock = new();

        public static void Package(string content, string lua, string output, Lodix.Shell.Boot.ShellSettings settings)
        {
            lock (s_lock) Lodix.Publisher.ResourcePackager.Package(content, lua, output, settings);
        }

        public static T Locked<T>(Func<T> publish)
        {
            lock (s_lock) return publish();
        }
    }
}
