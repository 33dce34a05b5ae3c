using System.Security.Cryptography;
using System.Text;
using Lodix.Shell.Boot;

/// <summary>
/// Signed manifests: the publisher appends one last line "#sig|" + base64 of an ECDSA P-256 signature (SHA-256,
/// r‖s) over every byte before that line. The manifest scripts skip "#" lines, so the format stays readable by
/// them. The shell accepts a manifest only when a key of the settings' trusted list verifies it. The signed bytes
/// begin with "#release|" + group name + "|" + version, so a signed manifest cannot be passed off as another
/// group's or another version's.
/// </summary>
public static class ManifestSignature
{
    public const string Prefix = "#sig|";
    public const string ReleasePrefix = "#release|";

    /// <summary>The first line of a manifest body naming its group and version.</summary>
    public static string ReleaseLine(string group, long version) =>
        ReleasePrefix + group + "|" + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";

    /// <summary>The group and version named by the signed bytes' "#release|" line; false when there is none.</summary>
    public static bool TryReadRelease(ReadOnlySpan<byte> manifest, out string group, out long version)
    {
        group = "";
        version = 0;
        if (!TrySplit(manifest, out var length, out _)) return false;
        var signed = manifest[..length];
        var end = signed.IndexOf((byte)'\n');
        if (end < 0) return false;
        var fields = Encoding.UTF8.GetString(signed[..end]).TrimEnd('\r').Split('|');
        if (fields is not ["#release", var name, var ver] || !long.TryParse(ver, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out version))
            return false;
        group = name;
        return true;
    }

    /// <summary>
    /// Why the manifest cannot be taken as <paramref name="group"/> at <paramref name="version"/>: no trusted
    /// signature, or signed for another group or version. Null when it can.
    /// </summary>
    public static string? Refusal(ReadOnlySpan<byte> manifest, string group, long version)
    {
        if (!Verify(manifest)) return "manifest signature refused";
        if (!TryReadRelease(manifest, out var signedGroup, out var signedVersion)) return "the signed manifest names no group and version";
        if (signedGroup != group || signedVersion != version)
            return $"the manifest is signed for {signedGroup} version {signedVersion}, not {group} version {version}";
        return null;
    }

    /// <summary>Splits a signed manifest into the signed bytes and the signature; false when there is no signature line.</summary>
    public static bool TrySplit(ReadOnlySpan<byte> manifest, out int signedLength, out byte[] signature)
    {
        signedLength = 0;
        signature = [];
        var text = manifest;
        if (text.Length > 0 && text[^1] == (byte)'\n') text = text[..^1];
        var start = text.LastIndexOf((byte)'\n') + 1;
        var line = text[start..];
        var prefix = Encoding.ASCII.GetBytes(Prefix);
        if (!line.StartsWith(prefix)) return false;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(line[prefix.Length..]).TrimEnd('\r'));
        }
        catch (FormatException)
        {
            return false;
        }
        signedLength = start;
        return true;
    }

    /// <summary>True when one of the trusted public keys (PEM) verifies the manifest's signature line.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, IEnumerable<string> trustedKeys)
    {
        if (!TrySplit(manifest, out var length, out var signature)) return false;
        var signed = manifest[..length];
        foreach (var pem in trustedKeys)
        {
            using var key = ECDsa.Create();
            try
            {
                key.ImportFromPem(pem);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                GameDebug.LogError("a trusted manifest key in the settings cannot be read: " + e.Message, "Normal");
                continue;
            }
            if (key.KeySize == 256 && key.VerifyData(signed, signature, HashAlgorithmName.SHA256)) return true;
        }
        return false;
    }

    public static bool Verify(ReadOnlySpan<byte> manifest) => Verify(manifest, ShellSettings.Current.TrustedManifestKeys);

    /// <summary>Signs manifest text with a private key (PKCS#8 PEM or EC PEM): the text plus its signature line.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> body, ECDsa key)
    {
        var signature = key.SignData(body, HashAlgorithmName.SHA256);
        var line = Encoding.ASCII.GetBytes(Prefix + Convert.ToBase64String(signature) + "\n");
        var result = new byte[body.Length + line.Length];
        body.CopyTo(result);
        line.CopyTo(result.AsSpan(body.Length));
        return result;
    }
}
