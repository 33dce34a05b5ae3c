/// <summary>
/// Whole-file replacement that a crash cannot tear: the bytes go to "name.tmp", are flushed to the disk, and
/// the temporary file is renamed over the target, so a reader sees the old file or the new one, never a part.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static void Copy(string from, string to) => WriteAllBytes(to, File.ReadAllBytes(from));
}
