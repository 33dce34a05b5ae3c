using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lodix.Shell.Boot;

namespace Lodix.Publisher;

/// <summary>One group of a release: its version, its manifest's path in the release folder, whether it changed now.</summary>
public sealed record ReleaseGroup(string Name, long Version, string Manifest, int Files, bool Changed);

/// <summary>
/// Writes a content-network release that any static web server can serve as it lies:
/// "files/&lt;path&gt;" (the unpacked data-directory form of every file), "manifests/&lt;group&gt;/&lt;version&gt;.txt"
/// (signed manifests in the scripts' format), and "release.json" (the version service's data), written last.
/// A group whose files are unchanged keeps its version and manifest bytes; a changed group's version goes up by one.
/// </summary>
public static class ReleasePublisher
{
    public const string ReleaseFile = "release.json";

    public static IReadOnlyList<ReleaseGroup> Release(string contentRoot, string luaRoot, string releaseRoot, ShellSettings settings,
        string keyFile, string baseUrl, string? font = null, string? extraRoot = null)
    {
        if (!baseUrl.EndsWith('/')) throw new ContentException($"--base-url must end with \"/\": {baseUrl}");
        using var key = LoadKey(keyFile);
        var stage = Path.GetFullPath(releaseRoot) + ".stage";
        if (Directory.Exists(stage)) Directory.Delete(stage, true);
        try
        {
            ResourcePackager.Stage(contentRoot, luaRoot, stage, settings, font, extraRoot);
            var children = ReleaseGroups.ChildBundles(contentRoot);
            var groups = ResourcePackager.Files(stage).GroupBy(f => ReleaseGroups.GroupOf(f, children)).OrderBy(g => g.Key, StringComparer.Ordinal);
            var previous = ReadRelease(releaseRoot);
            var result = new List<ReleaseGroup>();
            Directory.CreateDirectory(releaseRoot);
            foreach (var group in groups)
            {
                var lines = group.Select(f => ResourcePackager.Line(stage, f) + "\n").ToList();
                foreach (var f in group) CopyIfChanged(Path.Combine(stage, f), Path.Combine(releaseRoot, "files", f));
                result.Add(WriteManifest(releaseRoot, group.Key, lines, baseUrl, previous, key));
            }
            var doc = new JsonObject { ["groups"] = new JsonObject(result.Select(g => KeyValuePair.Create(g.Name, (JsonNode?)new JsonObject { ["ver"] = g.Version, ["manifest"] = g.Manifest }))) };
            AtomicFile.WriteAllBytes(Path.Combine(releaseRoot, ReleaseFile), Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
            return result;
        }
        finally
        {
            if (Directory.Exists(stage)) Directory.Delete(stage, true);
        }
    }

    /// <summary>Writes a new release key (PKCS#8 PEM, readable by its owner only) and returns its public key (SubjectPublicKeyInfo PEM).</summary>
    public static string NewKey(string keyFile)
    {
        if (File.Exists(keyFile)) throw new ContentException($"{keyFile} exists already; a release key is never overwritten");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyFile))!);
        using (var fs = new FileStream(keyFile, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite }))
            fs.Write(Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem() + "\n"));
        return key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>The public key (PEM) of a release key file.</summary>
    public static string PublicKey(string keyFile)
    {
        using var key = LoadKey(keyFile);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    private static ECDsa LoadKey(string keyFile)
    {
        if (!File.Exists(keyFile)) throw new ContentException($"release key {keyFile} does not exist (make one with: keygen --key FILE)");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(keyFile));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentException($"release key {keyFile} is not a PEM EC private key: {e.Message}");
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ContentException($"release key {keyFile} is not a P-256 key");
        }
        return key;
    }

    private static ReleaseGroup WriteManifest(string root, string name, List<string> lines, string baseUrl, Dictionary<string, (long Ver, string Manifest)> previous, ECDsa key)
    {
        var files = string.Concat(lines);
        string Body(long ver) => ManifestSignature.ReleaseLine(name, ver) + ver.ToString(CultureInfo.InvariantCulture) + "|" + baseUrl + "\n" + files;
        if (previous.TryGetValue(name, out var old) && File.Exists(Path.Combine(root, old.Manifest)))
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, old.Manifest));
            var body = Encoding.UTF8.GetString(bytes);
            var expected = Body(old.Ver);
            if (ManifestSignature.TrySplit(bytes, out var length, out _))
            {
                // Unchanged: the same bytes, signature included, as long as the current key still vouches for them.
                if (body[..length] == expected && ManifestSignature.Verify(bytes, [key.ExportSubjectPublicKeyInfoPem()]))
                    return new ReleaseGroup(name, old.Ver, old.Manifest, lines.Count, false);
                // The same files in a manifest from before the signed group and version line: signed again as it is now.
                if (body[..length] == expected[expected.IndexOf('\n')..].TrimStart('\n'))
                {
                    AtomicFile.WriteAllBytes(Path.Combine(root, old.Manifest), ManifestSignature.Sign(Encoding.UTF8.GetBytes(expected), key));
                    return new ReleaseGroup(name, old.Ver, old.Manifest, lines.Count, false);
                }
            }
        }
        var version = previous.TryGetValue(name, out var p) ? p.Ver + 1 : 1;
        var rel = "manifests/" + name + "/" + version.ToString(CultureInfo.InvariantCulture) + ".txt";
        AtomicFile.WriteAllBytes(Path.Combine(root, rel), ManifestSignature.Sign(Encoding.UTF8.GetBytes(Body(version)), key));
        return new ReleaseGroup(name, version, rel, lines.Count, true);
    }

    /// <summary>Group → (version, manifest path) of the release already in the folder; empty for a new folder.</summary>
    public static Dictionary<string, (long Ver, string Manifest)> ReadRelease(string root)
    {
        var result = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        var file = Path.Combine(root, ReleaseFile);
        if (!File.Exists(file)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var g in doc.RootElement.GetProperty("groups").EnumerateObject())
                result[g.Name] = (g.Value.GetProperty("ver").GetInt64(), g.Value.GetProperty("manifest").GetString() ?? "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new ContentException($"{file} is not a release description: {e.Message}");
        }
        return result;
    }

    private static void CopyIfChanged(string from, string to)
    {
        var bytes = File.ReadAllBytes(from);
        if (File.Exists(to) && File.ReadAllBytes(to).AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(to, bytes);
    }
}

/// <summary>
/// Which resource group a file of the data directory belongs to: the "res/login/" bundles to "loginflist", the
/// bundles of a child game (a bundle folder whose bundle.json names a "group" ending in "flist") to that group,
/// everything else to "mainflist". Child games are not packaged with the application.
/// </summary>
public static class ReleaseGroups
{
    public static string GroupOf(string path, IReadOnlyDictionary<string, string> childBundles)
    {
        if (path.StartsWith("res/login/", StringComparison.Ordinal)) return "loginflist";
        if (path.StartsWith("res/", StringComparison.Ordinal))
        {
            var bundle = path["res/".Length..];
            if (bundle.EndsWith(".dep", StringComparison.Ordinal)) bundle = bundle[..^4];
            if (childBundles.TryGetValue(bundle, out var group)) return group;
        }
        return "mainflist";
    }

    /// <summary>Bundle name → child group, from the "group" of each bundle.json that has one.</summary>
    public static Dictionary<string, string> ChildBundles(string contentRoot)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(contentRoot)) return result;
        foreach (var marker in Directory.EnumerateFiles(contentRoot, SourceImporter.BundleMarker, SearchOption.AllDirectories))
        {
            string? group;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(marker));
                group = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("group", out var g) ? g.GetString() : null;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                throw new ContentException($"{marker} is not a JSON object: {e.Message}");
            }
            if (group == null) continue;
            if (!group.EndsWith("flist", StringComparison.Ordinal) || group is "loginflist" or "mainflist" || !UpdateRequests.IsPlainName(group))
                throw new ContentException($"{marker}: group \"{group}\" must be a plain name ending in \"flist\" other than loginflist and mainflist");
            var name = Lodix.Engine.Bundles.BundlePaths.Normalize(Path.GetRelativePath(contentRoot, Path.GetDirectoryName(marker)!).Replace('\\', '/'));
            result[name] = group;
        }
        return result;
    }
}
