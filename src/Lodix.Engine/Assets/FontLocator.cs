using System.Diagnostics;

namespace Lodix.Engine.Assets;

/// <summary>A font file and the face inside it (collections hold several).</summary>
public sealed record FontFace(string Path, int Index = 0);

/// <summary>Finds a system font that covers Chinese, through fontconfig or a list of well-known files.</summary>
public static class FontLocator
{
    /// <summary>Files tried, in order, when fontconfig is missing or names nothing usable.</summary>
    public static readonly IReadOnlyList<string> FallbackPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    ];

    /// <summary>The best font for the pattern (fontconfig syntax), or a known file; null when there is none.</summary>
    public static FontFace? Find(string pattern = ":lang=zh-cn")
    {
        var matched = QueryFontconfig(pattern);
        if (matched != null && File.Exists(matched.Path)) return matched;
        var fallback = FallbackPaths.FirstOrDefault(File.Exists);
        return fallback == null ? null : new FontFace(fallback);
    }

    /// <summary>
    /// The italic (or oblique) face of the family fontconfig picks for the pattern; null when that family has none.
    /// Without one, fontconfig answers with the upright face marked as slanted (it slants it itself), which is no
    /// italic face to us.
    /// </summary>
    public static FontFace? FindItalic(string pattern = ":lang=zh-cn")
    {
        if (RunFcMatch(pattern + ":slant=100", "%{file}\t%{index}\t%{slant}\n") is not { } output || ParseItalicMatch(output) is not { } face || !File.Exists(face.Path))
            return null;
        return face == QueryFontconfig(pattern) ? null : face;
    }

    /// <summary>Parses "%{file}\t%{index}\t%{slant}" output: the face only when its slant is italic (100) or oblique (110).</summary>
    internal static FontFace? ParseItalicMatch(string output)
    {
        var fields = output.Split('\n')[0].TrimEnd('\r').Split('\t');
        return fields.Length > 2 && int.TryParse(fields[2], out var slant) && slant >= 100 ? ParseMatch(output) : null;
    }

    /// <summary>The face's bytes as a single TrueType/OpenType font (collections are split).</summary>
    public static byte[] Load(FontFace face) => TrueTypeCollection.ReadFace(face.Path, face.Index);

    /// <summary>Parses fc-match output printed with the format "%{file}\t%{index}".</summary>
    internal static FontFace? ParseMatch(string output)
    {
        // Only line ends are trimmed: a leading tab means an empty file name.
        var line = output.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(l => l.Length > 0);
        if (line == null) return null;
        var parts = line.Split('\t');
        if (parts[0].Length == 0) return null;
        var index = parts.Length > 1 && int.TryParse(parts[1], out var i) && i >= 0 ? i : 0;
        return new FontFace(parts[0], index);
    }

    private static FontFace? QueryFontconfig(string pattern) => RunFcMatch(pattern, "%{file}\t%{index}\n") is { } output ? ParseMatch(output) : null;

    /// <summary>The face fontconfig picks for a language, only when that face really covers it (fc-match falls back to any font).</summary>
    public static FontFace? FindCovering(string language)
    {
        var output = RunFcMatch(":lang=" + language, "%{file}\t%{index}\t%{lang}\n");
        if (output is null || ParseMatch(output) is not { } face || !File.Exists(face.Path)) return null;
        var languages = output.Split('\n')[0].Split('\t').ElementAtOrDefault(2) ?? "";
        return languages.Split('|').Contains(language, StringComparer.OrdinalIgnoreCase) ? face : null;
    }

    private static string? RunFcMatch(string pattern, string format)
    {
        try
        {
            // An argument vector, never a shell: the pattern is passed as one argument.
            var info = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add(format);
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0) return null;
            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
