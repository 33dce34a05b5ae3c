using ICSharpCode.SharpZipLib.Zip;
using Lodix.Engine.Hosting;
using Lodix.Engine.Platform;
using Lodix.Shell.Boot;

namespace Lodix.Shell.Tests;

/// <summary>A headless engine over a fresh temporary root: packaged resources in "pkg", persistent data in "data".</summary>
public sealed class BootTestHost : IDisposable
{
    public const string ArchivePassword = "t3st-Pass99";

    public BootTestHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "lodix-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Packaged);
        var env = new AppEnvironment { PersistentDataPath = Path.Combine(Root, "data"), StreamingAssetsPath = Packaged, DataPath = Path.Combine(Root, "install"), Platform = RuntimePlatform.LinuxPlayer };
        Host = new HeadlessHost(30, env);
        new ShellSettings { ArchivePassword = ArchivePassword }.Apply();
        Const.verDic.Clear();
        Const.flists = null;
        Const.flistFiles.Clear();
        Const.isChildGame = false;
        Const.rootVer = "1.1.1";
        LanguageTerm.terms.Clear();
        LanguageTerm.curLanguageIndex = 0;
        Unpack.continueBoot = null;
    }

    public string Root { get; }
    public string Packaged => Path.Combine(Root, "pkg");
    public HeadlessHost Host { get; }

    /// <summary>The data directory as the shell sees it: persistent data + "/lodix/".</summary>
    public string Data => Util.DataPath;

    public void WritePackaged(string relative, string text)
    {
        var path = Path.Combine(Packaged, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Writes the packaged "files.txt" the way the publisher does: "path|md5|size" of each named packaged file as
    /// it is now, and "files.txt|0|0" for the list itself.
    /// </summary>
    public void WriteList(params string[] names) =>
        WritePackaged("files.txt", string.Concat(names.Select(n => ListLine(n) + "\n")));

    /// <summary>The publisher's list line of a packaged file as it is now.</summary>
    public string ListLine(string name)
    {
        if (name == "files.txt") return "files.txt|0|0";
        var bytes = File.ReadAllBytes(Path.Combine(Packaged, name));
        return name + "|" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)) + "|" + bytes.Length;
    }

    /// <summary>A ZipCrypto archive of (entry name, text) pairs; names are stored as given, "/" for directories.</summary>
    public static byte[] Archive(string password, params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { Password = password })
        {
            foreach (var (name, text) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Renames entries in the archive bytes: the writer cleans names ("/x" becomes "x"), but archives from
    /// elsewhere may carry any name. Both names must have the same length.
    /// </summary>
    public static byte[] WithRawName(byte[] archive, string written, string raw)
    {
        var from = System.Text.Encoding.UTF8.GetBytes(written);
        var to = System.Text.Encoding.UTF8.GetBytes(raw);
        if (from.Length != to.Length) throw new ArgumentException("names differ in length");
        var result = (byte[])archive.Clone();
        for (var i = result.AsSpan().IndexOf(from); i >= 0;)
        {
            to.CopyTo(result, i);
            var next = result.AsSpan(i + 1).IndexOf(from);
            i = next < 0 ? -1 : i + 1 + next;
        }
        return result;
    }

    public void WritePackagedArchive(string relative, params (string Name, string Text)[] entries)
    {
        var path = Path.Combine(Packaged, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Archive(ArchivePassword, entries));
    }

    public void Dispose()
    {
        Unpack.continueBoot = null;
        Host.Dispose();
        new ShellSettings().Apply();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
