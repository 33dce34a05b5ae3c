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
        foreach (var rel in ScriptFiles(sourceDir))
        {
            var bytes = PublishedBytes(lua, File.ReadAllBytes(Path.Combine(sourceDir, rel)), rel, settings);
            var target = Path.Combine(outDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            names.Add(ScriptName(rel));
        }
        return names;
    }

    /// <summary>The ".lua" files below a folder as relative paths with "/", in ordinal order.</summary>
    public static IEnumerable<string> ScriptFiles(string sourceDir) =>
        Directory.EnumerateFiles(sourceDir, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sourceDir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    /// <summary>The script name the host loads a relative path under ("UpdateHelp/FlistManager").</summary>
    public static string ScriptName(string relativePath) => relativePath[..^4];

    /// <summary>
    /// One script as published: compiled by <paramref name="lua"/> (null keeps the text), then scrambled.
    /// A syntax error throws a <see cref="ScriptException"/> naming the script and line.
    /// </summary>
    public static byte[] PublishedBytes(LuaState? lua, byte[] source, string relativePath, ShellSettings settings)
    {
        var bytes = lua != null ? lua.Compile(source, "@" + ScriptName(relativePath)) : source;
        ScriptScrambler.Scramble(bytes, settings.ScriptXorList, settings.ScriptExchanges);
        return bytes;
    }
}
