/*
 * Command line of the publisher: the first argument picks the command, Option reads the values
 * after the named switches, and the matching case hands them to the class that does the work.
 * Results go to standard output, usage texts and failures to standard error. The exit code is 0 on
 * success, 1 when a ContentException reaches the outer handler and 2 when the command is unknown
 * or lacks a required option.
 */
using Lodix.Publisher;

// lodix-publisher publish [--content DIR] [--out DIR, default artifacts/res] [--font FILE] | generate [--content DIR]
//   | release --out DIR --key FILE --base-url URL/ [--content DIR] [--lua DIR] [--settings FILE] | keygen --key FILE
//   | package [--content DIR] [--lua DIR] [--settings FILE] [--out DIR, default artifacts/packaged] [--font FILE] [--extra DIR]
//   | dist [--rid RID]... [--out DIR, default artifacts/dist] [--settings FILE] [--version X.Y.Z] [--client PROJECT] [--content DIR] [--lua DIR] [--font FILE]
var command = args.Length > 0 ? args[0] : "help";
// The last occurrence wins: "--out a --out b" gives b. A switch at the very end has no value and
// gives the fallback.
string Option(string name, string fallback)
{
    var i = Array.LastIndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

try
{
    switch (command)
    {
        case "publish":
        {
            var content = Option("--content", "game/content");
            var output = Option("--out", "artifacts/res");
            var font = Option("--font", "");
            // An empty string means the option was not given. It is turned into null here, the
            // form the publishing classes take for no font.
            var built = ContentPublisher.Publish(content, output, font.Length > 0 ? font : null);
            foreach (var b in built)
                Console.WriteLine($"built {b.Name,-40} {b.Size,10:N0} bytes  md5 {b.Md5}  depends on: {(b.Dependencies.Count == 0 ? "-" : string.Join(", ", b.Dependencies))}");
            Console.WriteLine($"{built.Count} files in {Path.GetFullPath(output)}");
            return 0;
        }
        case "package":
        {
            // The packaged resources folder the client unpacks: --settings gives the archive password and script tables.
            var settingsFile = Option("--settings", "game/settings.dev.json");
            // Development settings are the default here and for release, whereas dist defaults to
            // the release settings and has them checked for development aids.
            var settings = Lodix.Shell.Boot.ShellSettings.Load(settingsFile);
            var font = Option("--font", "");
            var extra = Option("--extra", "");
            var result = ResourcePackager.Package(Option("--content", "game/content"), Option("--lua", "game/lua"),
                Option("--out", "artifacts/packaged"), settings, font.Length > 0 ? font : null, extra.Length > 0 ? extra : null);
            Console.WriteLine($"packaged {result.Files} files ({result.Archives} archives, {result.Bytes:N0} bytes) in {result.Folder}");
            return 0;
        }
        case "release":
        {
            // A content-network release folder; the release key stays outside the repository (--key).
            var settings = Lodix.Shell.Boot.ShellSettings.Load(Option("--settings", "game/settings.dev.json"));
            var key = Option("--key", "");
            var baseUrl = Option("--base-url", "");
            var output = Option("--out", "");
            // These three have no default that could be right, so a missing one ends the command
            // before the release folder is touched. That the URL ends in a slash is checked by
            // Release.
            if (key.Length == 0 || baseUrl.Length == 0 || output.Length == 0)
            {
                Console.Error.WriteLine("usage: lodix-publisher release --out DIR --key FILE --base-url URL/ [--content DIR] [--lua DIR] [--settings FILE] [--font FILE] [--extra DIR]");
                return 2;
            }
            var font = Option("--font", "");
            var extra = Option("--extra", "");
            var groups = ReleasePublisher.Release(Option("--content", "game/content"), Option("--lua", "game/lua"), output, settings, key, baseUrl,
                font.Length > 0 ? font : null, extra.Length > 0 ? extra : null);
            // Groups without changes are listed too, with the version they kept.
            foreach (var g in groups)
                Console.WriteLine($"{g.Name,-12} version {g.Version,4}  {g.Files,5} files  {(g.Changed ? "changed" : "unchanged")}  {g.Manifest}");
            Console.WriteLine($"release in {Path.GetFullPath(output)}");
            return 0;
        }
        case "keygen":
        {
            var key = Option("--key", "");
            if (key.Length == 0)
            {
                Console.Error.WriteLine("usage: lodix-publisher keygen --key FILE   (prints the public key)");
                return 2;
            }
            // An existing key file is only read, so repeating the command prints the same public
            // key. NewKey also refuses to overwrite a file. The exported PEM text has no final
            // line break, so one is added.
            Console.Write(File.Exists(key) ? ReleasePublisher.PublicKey(key) + "\n" : ReleasePublisher.NewKey(key) + "\n");
            return 0;
        }
        case "dist":
        {
            // Player builds per platform: --rid repeats; the client project is published self-contained for each.
            var rids = args.Select((a, i) => (a, i)).Where(p => p.a == "--rid" && p.i + 1 < args.Length).Select(p => args[p.i + 1]).ToList();
            var version = Option("--version", "");
            var font = Option("--font", "");
            // An empty version or font becomes null, which for the version keeps the client
            // project's own number.
            var request = new PlayerBuilds.Request(Option("--client", "src/Lodix.Client/Lodix.Client.csproj"), Option("--out", "artifacts/dist"),
                rids.Count > 0 ? rids : PlayerBuilds.DefaultRuntimes)
            {
                Content = Option("--content", "game/content"),
                Lua = Option("--lua", "game/lua"),
                Settings = Option("--settings", "game/settings.release.json"),
                Version = version.Length > 0 ? version : null,
                Font = font.Length > 0 ? font : null,
            };
            try
            {
                // Make returns when all runtimes are done, so these lines come together at the
                // end, after its progress output.
                foreach (var build in PlayerBuilds.Make(request, Console.Out)) Console.WriteLine($"built {build.Runtime} {build.Version}: {build.Folder}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Make lets file errors through. Wrapped like this they reach the outer handler
                // and end in a short message with exit code 1.
                throw new ContentException($"{request.Output}: {e.Message}", e);
            }
            return 0;
        }
        case "generate":
            foreach (var file in ContentGenerator.Write(Option("--content", "game/content"))) Console.WriteLine($"wrote {file}");
            return 0;
        default:
            Console.Error.WriteLine("usage: lodix-publisher publish [--content DIR] [--out DIR] [--font FILE] | generate [--content DIR] | package [--content DIR] [--lua DIR] [--settings FILE] [--out DIR] [--extra DIR] | release --out DIR --key FILE --base-url URL/ | keygen --key FILE | dist [--rid RID]... [--out DIR] [--settings FILE] [--version X.Y.Z]");
            // Running without arguments counts as help and succeeds; a mistyped command prints the
            // same text but returns 2, so a calling script notices.
            return command == "help" ? 0 : 2;
    }
}
catch (ContentException e)
{
    Console.Error.WriteLine($"{(command == "dist" ? "dist" : "publish")} failed: {e.Message}");
    return 1;
}
