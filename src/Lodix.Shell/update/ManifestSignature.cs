using System.Security.Cryptography;
using System.Text;
using Lodix.Shell.Boot;

/// <summary>
/// Signed manifests: the publisher appends one last line "#sig|" + base64 of an ECDSA P-256 signature (SHA-256,
/// r‖s) over every byte before that line. The manifest scripts skip "#" lines, so the format stays readable by
/// them. The shell accepts a manifest only when a key of the settings' trusted list verifies it.
/// </summary>
public static class ManifestSignature
{
    public const string Prefix = "#sig|";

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
