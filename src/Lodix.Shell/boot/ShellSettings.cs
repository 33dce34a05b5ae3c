using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lodix.Shell.Boot;

/// <summary>Deployment values read from the settings file (<c>--settings</c>); the publisher writes one per release.</summary>
public sealed class ShellSettings
{
    /// <summary>Base address of the version service, without a trailing "/".</summary>
    public string VersionService { get; set; } = "http://127.0.0.1:18080";

    /// <summary>Host name of the content network's master origin.</summary>
    public string MasterAddress { get; set; } = "127.0.0.1:18081";

    /// <summary>Analytics application key: 24 lower-case hexadecimal characters.</summary>
    public string UmKey { get; set; } = "000000000000000000000000";

    /// <summary>Application key for scripts: 80 lower-case hexadecimal characters.</summary>
    public string AppKey { get; set; } = new('0', 80);

    /// <summary>Script key table: five 32-bit integers; the low byte of each is used.</summary>
    public int[] ScriptXorList { get; set; } = [0x5A, 0x3C, 0x96, 0x69, 0xA5];

    /// <summary>Bit-exchange table: two position pairs (1..8, most significant bit first) for even and odd bytes.</summary>
    public int[] ScriptExchanges { get; set; } = [1, 8, 3, 6];

    /// <summary>Password of the packaged ".rs" archives, as the publisher packed them; no built-in value.</summary>
    public string ArchivePassword { get; set; } = "";

    /// <summary>Web address of the user agreement, opened from the privacy notice.</summary>
    public string UserAgreementUrl { get; set; } = "http://127.0.0.1:18080/agreement.html";

    /// <summary>Web address of the privacy policy, opened from the privacy notice.</summary>
    public string PrivacyPolicyUrl { get; set; } = "http://127.0.0.1:18080/privacy.html";

    /// <summary>Development aid: seconds a script may run without returning before an error is raised in it; 0 (the default) is off.</summary>
    public double ScriptWatchdogSeconds { get; set; }

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // Generated metadata: building it by reflection costs the client's start tens of milliseconds.
        TypeInfoResolver = ShellSettingsJson.Default,
    };

    /// <summary>The settings in force; replaced by <see cref="Apply"/>.</summary>
    public static ShellSettings Current { get; private set; } = new();

    public static ShellSettings Load(string path) => Parse(File.ReadAllText(path));

    public static ShellSettings Parse(string json)
    {
        using (var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
        {
            if (document.RootElement.ValueKind == JsonValueKind.Object && SettingsTypes.FirstFault(document.RootElement, typeof(ShellSettings)) is { } fault)
                throw new InvalidDataException(fault);
        }
        var s = JsonSerializer.Deserialize<ShellSettings>(json, s_options) ?? new ShellSettings();
        s.Validate();
        return s;
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_options);

    /// <summary>Makes these the settings in force and copies them into the static configuration scripts read.</summary>
    public void Apply()
    {
        Validate();
        Current = this;
        Const.ApplySettings(this);
        Util.xorlist = (int[])ScriptXorList.Clone();
        Util.exchanges = (int[])ScriptExchanges.Clone();
    }

    public void Validate()
    {
        // Set from code rather than read from a file, a value may still be missing.
        foreach (var p in typeof(ShellSettings).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (!p.PropertyType.IsValueType && p.GetValue(this) == null) throw new InvalidDataException($"{JsonNamingPolicy.CamelCase.ConvertName(p.Name)} must be set");
        if (ScriptXorList.Length != 5) throw new InvalidDataException("scriptXorList must hold five integers");
        if (ScriptExchanges.Length != 4 || ScriptExchanges.Any(p => p is < 1 or > 8))
            throw new InvalidDataException("scriptExchanges must hold four bit positions from 1 to 8");
        if (UmKey.Length != 24 || !IsLowerHex(UmKey)) throw new InvalidDataException("umKey must be 24 lower-case hexadecimal characters");
        if (ScriptWatchdogSeconds < 0) throw new InvalidDataException("scriptWatchdogSeconds must be 0 (off) or a positive number of seconds");
        if (AppKey.Length != 80 || !IsLowerHex(AppKey)) throw new InvalidDataException("appKey must be 80 lower-case hexadecimal characters");
    }

    private static bool IsLowerHex(string s) => s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}

[JsonSerializable(typeof(ShellSettings))]
internal sealed partial class ShellSettingsJson : JsonSerializerContext;
