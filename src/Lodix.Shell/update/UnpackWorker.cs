using System.Globalization;
using System.Security.Cryptography;

/// <summary>
/// Copies the packaged files of one unpack into the data directory and expands the ".rs" archives where they lie,
/// off the main thread, checking each file's MD5 and size against its "files.txt" line as the bytes pass. It
/// touches nothing of the engine: the stepped task that started it polls <see cref="Done"/> and reports.
/// A few threads share the work: archives are taken up first, since one large archive takes longer than all
/// the small files together; the first failure stops the run once the files in progress are done.
/// </summary>
internal sealed class UnpackWorker
{
    /// <summary>The list file itself, written by the stepped task once everything else is in place.</summary>
    public const string ListFile = "files.txt";

    private readonly CancellationTokenSource _cancel = new();
    private readonly string _resRoot;
    private readonly string _dataRoot;
    private readonly PackagedLine[] _order;
    private readonly string _password;
    private readonly int _threads;
    private int _next;
    private int _done;
    private Failure? _failure;

    /// <param name="threads">Threads to use; fewer when there are fewer files.</param>
    public UnpackWorker(string resRoot, string dataRoot, IReadOnlyList<PackagedLine> lines, string password, int threads)
    {
        _resRoot = resRoot;
        _dataRoot = dataRoot;
        _password = password;
        _order = [.. lines.Where(l => Unpack.IsArchive(l.Name)), .. lines.Where(l => !Unpack.IsArchive(l.Name))];
        _threads = Math.Clamp(threads, 1, Math.Max(1, _order.Length));
    }

    /// <summary>Threads a run uses on this machine: the main thread keeps a core to itself.</summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Lines finished so far.</summary>
    public int Done => Volatile.Read(ref _done);

    /// <summary>The first line that failed and why, or null; read once <see cref="Task"/> has completed.</summary>
    public Failure? Failed => _failure;

    public Task Task { get; private set; } = Task.CompletedTask;

    public void Start() =>
        Task = Task.WhenAll(Enumerable.Range(0, _threads).Select(_ => Task.Factory.StartNew(Run, _cancel.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default)));

    /// <summary>Stops after the blocks in progress (the retry button restarted the unpack, or the component went away).</summary>
    public void Cancel() => _cancel.Cancel();

    private void Run()
    {
        using var lane = new Lane(_password, _cancel.Token);
        while (!_cancel.IsCancellationRequested)
        {
            var k = Interlocked.Increment(ref _next) - 1;
            if (k >= _order.Length) return;
            try
            {
                UnpackLine(lane, _order[k]);
                Interlocked.Increment(ref _done);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, new Failure(_order[k].Name, e), null);
                _cancel.Cancel();
            }
        }
    }

    private void UnpackLine(Lane lane, PackagedLine entry)
    {
        var outfile = Unpack.ResolveInside(_dataRoot, entry.Name, _dataRoot);
        var source = Unpack.ResolveInside(_resRoot, entry.Name, _resRoot);
        Directory.CreateDirectory(Path.GetDirectoryName(outfile)!);
        if (outfile == _dataRoot + ListFile) return;
        if (Unpack.IsArchive(outfile)) lane.ExpandVerified(source, Path.GetDirectoryName(outfile)!, entry);
        else lane.CopyVerified(source, outfile, entry);
    }

    /// <summary>Why a run stopped: the packaged name and the error.</summary>
    public sealed record Failure(string Name, Exception Error);

    /// <summary>The buffers and hash of one thread.</summary>
    private sealed class Lane(string password, CancellationToken cancel) : IDisposable
    {
        // Archive entries are streamed out through a fixed 2048-byte buffer; plain copies take larger blocks.
        private readonly byte[] _entryBuffer = new byte[2048];
        private readonly byte[] _copyBuffer = new byte[64 * 1024];
        private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

        public void CopyVerified(string source, string outfile, PackagedLine entry)
        {
            try
            {
                using (var input = OpenRead(source, entry))
                using (var output = new FileStream(outfile, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                {
                    int n;
                    while ((n = input.Read(_copyBuffer, 0, _copyBuffer.Length)) > 0)
                    {
                        cancel.ThrowIfCancellationRequested();
                        _md5.AppendData(_copyBuffer, 0, n);
                        output.Write(_copyBuffer, 0, n);
                    }
                }
                if (!Matches(entry)) throw Mismatch(entry);
            }
            catch
            {
                // A damaged or half-written copy must not stay where the resource manager would take it for the real file.
                _md5.GetHashAndReset();
                File.Delete(outfile);
                throw;
            }
        }

        public void ExpandVerified(string archive, string target, PackagedLine entry)
        {
            using (var input = OpenRead(archive, entry))
            {
                var hashed = new HashingReadStream(input, _md5);
                Unpack.Expand(hashed, target, password, _entryBuffer, cancel);
                // The central directory after the last entry belongs to the file's bytes too.
                hashed.ReadToEnd(_copyBuffer);
            }
            if (!Matches(entry)) throw Mismatch(entry);
        }

        public void Dispose() => _md5.Dispose();

        private static FileStream OpenRead(string path, PackagedLine entry)
        {
            var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
            if (entry.Size is { } size && input.Length != size)
            {
                var length = input.Length;
                input.Dispose();
                throw new InvalidDataException($"{entry.Name} has {length} bytes, files.txt lists {size}");
            }
            return input;
        }

        private bool Matches(PackagedLine entry)
        {
            var hash = _md5.GetHashAndReset();
            return entry.Md5 is not { } expected || Convert.ToHexStringLower(hash) == expected;
        }

        private static InvalidDataException Mismatch(PackagedLine entry) =>
            new($"{entry.Name} does not match its MD5 in files.txt (the package is damaged)");
    }
}

/// <summary>One "files.txt" line: "path|md5|size" (lower-case hex MD5, byte size); a bare path carries nothing to check.</summary>
internal readonly record struct PackagedLine(string Name, string? Md5, long? Size)
{
    public static string NameOf(string line)
    {
        var bar = line.IndexOf('|');
        return bar < 0 ? line : line[..bar];
    }

    public static PackagedLine Parse(string line)
    {
        var fields = line.Split('|');
        if (fields.Length == 1) return new PackagedLine(line, null, null);
        var name = fields[0];
        if (name == UnpackWorker.ListFile) return new PackagedLine(name, null, null); // the list cannot list its own hash
        if (fields.Length < 3 || fields[1].Length != 32 || !fields[1].All(char.IsAsciiHexDigit)
            || !long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            throw new InvalidDataException($"files.txt line '{line}' is not path|md5|size");
        return new PackagedLine(name, fields[1].ToLowerInvariant(), size);
    }
}

/// <summary>A forward-only read view of a stream that hashes every byte handed out.</summary>
internal sealed class HashingReadStream(Stream inner, IncrementalHash hash) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = inner.Read(buffer, offset, count);
        hash.AppendData(buffer, offset, n);
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        var n = inner.Read(buffer);
        hash.AppendData(buffer[..n]);
        return n;
    }

    /// <summary>Hashes what is left unread.</summary>
    public void ReadToEnd(byte[] buffer)
    {
        while (Read(buffer, 0, buffer.Length) > 0) { }
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    // The archive reader owns this view and closes it; the file underneath is closed by its own owner.
    protected override void Dispose(bool disposing) { }
}
