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

    /// <summary>Bundle mode: adds a script bundle under its short name; its text assets are searched before the files.</summary>
    public void AddBundle(string shortName, Lodix.Engine.Bundles.AssetBundle bundle) => zipMap[shortName] = bundle;

    /// <summary>The unscrambled bytes of a script, or null when it is not found.</summary>
    public byte[]? ReadFile(string fileName)
    {
        if (beZip && FromBundles(fileName) is { } packed) return packed;
        var path = FindFile(fileName);
        if (path == null || !File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        ScriptScrambler.Unscramble(bytes, Util.xorlist, Util.exchanges);
        return bytes;
    }

    private byte[]? FromBundles(string fileName)
    {
        var name = (fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName).ToLowerInvariant() + ".lua";
        foreach (var b in zipMap.Values.OfType<Lodix.Engine.Bundles.AssetBundle>())
        {
            if (b.IsDestroyed || b.LoadAsset<Lodix.Engine.Assets.TextAsset>(name) is not { } text) continue;
            var bytes = text.Bytes.ToArray();
            ScriptScrambler.Unscramble(bytes, Util.xorlist, Util.exchanges);
            return bytes;
        }
        return null;
    }

    /// <summary>The error text for a script that is not found, with the places tried.</summary>
    public string NotFound(string fileName)
    {
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        var tried = string.Concat(_searchPaths.Select(p => "\n\tno file '" + p.Replace("?", name) + "'"));
        return $"cannot open {fileName}: No such file or directory" + tried;
    }
}
