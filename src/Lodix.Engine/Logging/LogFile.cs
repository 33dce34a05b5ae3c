/*
 * Appends UTF-8 lines to one file, flushing each, and moves the file aside, over the previous
 * backup, before a line that would pass the cap; one lock covers writing, rotating and disposal.
 */
using System.Text;

namespace Lodix.Engine.Logging;

/// <summary>An append-only text log that rotates to "name.1" once it passes its size cap.</summary>
public sealed class LogFile : IDisposable
{
    private readonly object _gate = new();
    private readonly long _maxBytes;
    private FileStream? _stream;

    public LogFile(string path, long maxBytes = 4 * 1024 * 1024)
    {
        Path = System.IO.Path.GetFullPath(path);
        _maxBytes = Math.Max(1024, maxBytes);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Open();
    }

    public string Path { get; }

    public void WriteLine(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (_gate)
        {
            if (_stream == null) return;
            // With a 1024-byte cap, 1000 bytes held and 30 arriving, 1030 passes the cap and
            // rotates; an empty file takes even an oversized line whole.
            if (_stream.Length + bytes.Length > _maxBytes && _stream.Length > 0) Rotate();
            _stream.Write(bytes);
            _stream.Flush();
        }
    }

    private void Open()
    {
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    private void Rotate()
    {
        // Closed before the move because the handle does not share deletion, which makes Windows
        // refuse the rename.
        _stream!.Dispose();
        var backup = Path + ".1";
        File.Move(Path, backup, overwrite: true);
        Open();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
