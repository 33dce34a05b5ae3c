using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lodix.Shell.Boot;

/// <summary>Deployment values read from the settings file (<c>--settings</c>); the publisher writes one per release.</summary>
public sealed class ShellSettings
{
    /// <summary>Base address of the version service, without a trailing "/".</summary>
    public string VersionService { get; set; } = "http://127.0.0.1:18080";

    /// <summary>Host of the content network's master origin, with its port when not 80: it replaces the host field of a content address.</summary>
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

    /// <summary>Hall and room frames: the 256-byte substitution (512 hex digits) shared with the servers; empty: no connections.</summary>
    public string NetskpEncodeMap { get; set; } = "";

    /// <summary>The protocol's second send map (512 hex digits); its inverse is the receive map.</summary>
    public string SendByteMap { get; set; } = "";

    /// <summary>The protocol's packet key.</summary>
    public uint PacketKey { get; set; }

    /// <summary>Multiplier and addend of the protocol's seed function.</summary>
    public uint SeedRandMultiplier { get; set; }

    public uint SeedRandAddend { get; set; }

    /// <summary>The socket validation key, a GUID in its 36-character text form (or empty).</summary>
    public string ValidateKey { get; set; } = "";

    /// <summary>"host:port" of the hall server the scripts use when the server list names none (Const.SocketAddress/SocketPort).</summary>
    public string HallServer { get; set; } = "";

    /// <summary>The sample game's scripted player plays the bottom seat itself (Const.AutoPlay), for automated runs.</summary>
    public bool AutoPlay { get; set; }

    /// <summary>How many hands the scripted player plays before it leaves the table (Const.AutoPlayHands); 0 = no limit.</summary>
    public int AutoPlayHands { get; set; }

    /// <summary>Base address of the server-list service, without a trailing "/".</summary>
    public string ServerListService { get; set; } = "http://127.0.0.1:18083";

    /// <summary>
    /// Public keys (PEM, SubjectPublicKeyInfo, ECDSA P-256) whose signature a downloaded manifest must carry; any
    /// listed key is accepted, so keys can be rotated. Empty: no downloaded manifest is accepted.
    /// </summary>
    public string[] TrustedManifestKeys { get; set; } = [];

    /// <summary>Largest manifest body the hot update accepts, in bytes; a longer one is refused unread.</summary>
    public long ManifestMaxBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Files of one resource group fetched at the same time (1: one after another).</summary>
    public int DownloadConcurrency { get; set; } = 8;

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
        com.kestrel.definition.Packet.ApplySettings(this);
        (Const.SocketAddress, Const.SocketPort) = HallEndpoint() ?? ("", 0);
        Const.AutoPlay = AutoPlay;
        Const.AutoPlayHands = AutoPlayHands;
    }

    private (string Host, int Port)? HallEndpoint()
    {
        if (HallServer.Length == 0) return null;
        var colon = HallServer.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(HallServer.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new InvalidDataException("hallServer must be host:port with a port from 1 to 65535, not \"" + HallServer + "\"");
        return (HallServer[..colon], port);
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
        if (ManifestMaxBytes < 1) throw new InvalidDataException("manifestMaxBytes must be a positive number of bytes");
        if (DownloadConcurrency is < 1 or > 64) throw new InvalidDataException("downloadConcurrency must be a whole number from 1 to 64");
        if (AutoPlayHands < 0) throw new InvalidDataException("autoPlayHands must be 0 (no limit) or a positive number of hands");
        if (ScriptWatchdogSeconds < 0) throw new InvalidDataException("scriptWatchdogSeconds must be 0 (off) or a positive number of seconds");
        if (AppKey.Length != 80 || !IsLowerHex(AppKey)) throw new InvalidDataException("appKey must be 80 lower-case hexadecimal characters");
        Net.Packet.ByteMap.ParseOrEmpty(NetskpEncodeMap, "netskpEncodeMap");
        Net.Packet.ByteMap.ParseOrEmpty(SendByteMap, "sendByteMap");
        if (ValidateKey.Length != 0 && (ValidateKey.Length != 36 || !Guid.TryParseExact(ValidateKey, "D", out _)))
            throw new InvalidDataException("validateKey must be a GUID in the form xxxxxxxx-xxxx-xxxx-xxxx-xxxxxxxxxxxx");
        HallEndpoint();
    }

    private static bool IsLowerHex(string s) => s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}

[JsonSerializable(typeof(ShellSettings))]
internal sealed partial class ShellSettingsJson : JsonSerializerContext;
