using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lodix.Client;

/// <summary>The settings file: one JSON object; unknown keys are kept for the parts that read them.</summary>
public sealed class ClientSettings
{
    /// <summary>Frames per second the client aims for; null keeps the engine's default.</summary>
    public int? FrameRate { get; init; }

    /// <summary>Initial window size in pixels.</summary>
    public int WindowWidth { get; init; } = 1136;

    public int WindowHeight { get; init; } = 640;

    /// <summary>Every other key of the file, for settings that later parts of the client read.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement> Extra { get; init; } = new();

    public static ClientSettings Default => new();

    /// <summary>Larger files are refused before they are read or parsed.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>Reads and checks a settings file; a <see cref="StartupException"/> names the fault in one line.</summary>
    public static ClientSettings Load(string path)
    {
        string text;
        try
        {
            using var stream = File.OpenRead(path);
            // Read at most one byte past the cap: devices and pipes have no length to ask.
            var buffer = new byte[MaxBytes + 1];
            var n = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (n > MaxBytes) throw new StartupException($"settings {path}: the file is larger than {MaxBytes / 1024} KB; a settings file holds a few keys");
            text = System.Text.Encoding.UTF8.GetString(buffer, 0, n).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read settings {path}: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Parses settings text; <paramref name="source"/> names it in errors.</summary>
    public static ClientSettings Parse(string text, string source = "settings")
    {
        ClientSettings settings;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new StartupException($"settings {source}: the file must hold one JSON object");
            var fault = Lodix.Shell.Boot.SettingsTypes.FirstFault(root, typeof(ClientSettings), typeof(Lodix.Shell.Boot.ShellSettings));
            if (fault != null) throw new StartupException($"settings {source}: {fault}");
            settings = Read(root);
        }
        catch (JsonException e)
        {
            var where = e.Path is { Length: > 0 } p ? $" at {p}" : e.LineNumber is { } line ? $" at line {line + 1}" : "";
            throw new StartupException($"settings {source}: invalid JSON{where}: {FirstLine(e.Message)}");
        }
        settings.Validate(source);
        return settings;
    }

    // Read by hand from the checked document: the serializer's reflection costs the start tens of milliseconds.
    // Keys match exactly (camel case); the kinds were checked above; a repeated key keeps its last value.
    private static ClientSettings Read(JsonElement root)
    {
        int? frameRate = null;
        int? width = null, height = null;
        var extra = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "frameRate": frameRate = p.Value.GetInt32(); break;
                case "windowWidth": width = p.Value.GetInt32(); break;
                case "windowHeight": height = p.Value.GetInt32(); break;
                default: extra[p.Name] = p.Value.Clone(); break;
            }
        }
        var defaults = Default;
        return new ClientSettings
        {
            FrameRate = frameRate,
            WindowWidth = width ?? defaults.WindowWidth,
            WindowHeight = height ?? defaults.WindowHeight,
            Extra = extra,
        };
    }

    private void Validate(string source)
    {
        if (FrameRate is { } rate && (rate < 1 || rate > 1000)) throw new StartupException($"settings {source}: frameRate must be 1..1000, not {rate}");
        if (WindowWidth is < 64 or > 16384) throw new StartupException($"settings {source}: windowWidth must be 64..16384, not {WindowWidth}");
        if (WindowHeight is < 64 or > 16384) throw new StartupException($"settings {source}: windowHeight must be 64..16384, not {WindowHeight}");
    }

    private static string FirstLine(string message) => message.Split('\n')[0].Trim();
}
