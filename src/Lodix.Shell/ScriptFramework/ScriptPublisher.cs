using Lodix.Scripting;
using Lodix.Shell.Boot;

namespace ScriptFramework;

/// <summary>
/// Turns a script tree into what the host reads: each ".lua" compiled to byte code (debug information kept, so
/// tracebacks name files and lines) or kept as text, then scrambled with the settings' tables.
/// </summary>
public static class ScriptPublisher
{
    /// <summary>Publishes every script below <paramref name="sourceDir"/> into <paramref name="outDir"/>; returns the names written.</summary>
    public static List<string> Publish(string sourceDir, string outDir, ShellSettings settings, bool keepSource = false)
    {
        settings.Validate();
        var names = new List<string>();
        using var lua = keepSource ? null : new LuaState();
        foreach (var file in Directory.EnumerateFiles(sourceDir, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(sourceDir, file).Replace('\\', '/');
            var name = rel[..^4];
            var bytes = File.ReadAllBytes(file);
            if (lua != null) bytes = lua.Compile(bytes, "@" + name);
            ScriptScrambler.Scramble(bytes, settings.ScriptXorList, settings.ScriptExchanges);
            var target = Path.Combine(outDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            names.Add(name);
        }
        return names;
    }
}
