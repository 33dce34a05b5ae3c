using Lodix.Scripting;

namespace ScriptFramework;

/// <summary>The interpreter's only file loader: search patterns, file finding and unscrambling.</summary>
public sealed class LuaLoader
{
    private readonly List<string> _searchPaths = new();

    public bool beZip;

    public Dictionary<string, object> zipMap = new();

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Adds directory + "/?.lua" unless present; the directory must be rooted.</summary>
    public void AddSearchPath(string path)
    {
        if (!Path.IsPathRooted(path)) throw new ScriptException(path + " is not a full path");
        path = path.Replace('\\', '/');
        if (!path.EndsWith('/')) path += "/";
        path += "?.lua";
        if (!_searchPaths.Contains(path)) _searchPaths.Add(path);
    }

    /// <summary>The file of a script name, or null.</summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (Path.IsPathRooted(fileName))
        {
            if (!fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName += ".lua";
            return fileName;
        }
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        foreach (var pattern in _searchPaths)
        {
            var full = pattern.Replace("?", fileName);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The unscrambled bytes of a script, or null when it is not found.</summary>
    public byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        if (path == null || !File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        ScriptScrambler.Unscramble(bytes, Util.xorlist, Util.exchanges);
        return bytes;
    }

    /// <summary>The error text for a script that is not found, with the places tried.</summary>
    public string NotFound(string fileName)
    {
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        var tried = string.Concat(_searchPaths.Select(p => "\n\tno file '" + p.Replace("?", name) + "'"));
        return $"cannot open {fileName}: No such file or directory" + tried;
    }
}
