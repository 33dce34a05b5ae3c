using System.Collections.Concurrent;
using Lodix.Engine;
using Lodix.Engine.Logging;

/// <summary>How one file of a group ended.</summary>
public enum FileEnd
{
    /// <summary>Already present with its MD5, live or staged: not fetched.</summary>
    Present,
    /// <summary>Fetched and verified into the staging area.</summary>
    Fetched,
    /// <summary>No host gave the right bytes; the group fails once every file was tried.</summary>
    Failed,
    /// <summary>The master host could not be reached: the group fails at once.</summary>
    Fatal,
}

public sealed record FileOutcome(int Index, GroupFile File, FileEnd End, bool Staged);

/// <summary>
/// Fetches a group's files into its staging area with up to <c>concurrency</c> requests in flight, off the main
/// thread: a worker starts its next file the moment one ends, so the pace is the link's, not the frame rate's.
/// Per file: skip it when present with its MD5 (live or staged), else the regular host (or the master host first
/// when the manifest came from there), a cut transfer continued by range requests while it makes progress, then
/// the master host once. The main thread takes the outcomes with <see cref="TryTake"/>. A fatal outcome stops
/// every worker before its next file.
/// </summary>
public sealed class GroupDownload
{
    private const int MaxResumes = 4;

    private readonly GroupStaging _staging;
    private readonly IReadOnlyList<GroupFile> _files;
    private readonly string _fileUrl;
    private readonly string _masterBase;
    private readonly bool _useMaster;
    private readonly int _concurrency;
    private readonly EngineLog _log;
    private readonly ConcurrentQueue<FileOutcome> _done = new();
    private readonly CancellationTokenSource _cancel = new();
    private int _next = -1;
    private volatile bool _stopped;
    private long _activeSize;
    private long _activeReceived;
    private readonly bool[] _inFlight;
    private readonly long[] _received;

    public GroupDownload(GroupStaging staging, IReadOnlyList<GroupFile> files, string fileUrl, string masterBase, bool useMaster, int concurrency)
    {
        _staging = staging;
        _files = files;
        _fileUrl = fileUrl;
        _masterBase = masterBase;
        _useMaster = useMaster;
        _concurrency = Math.Max(1, concurrency);
        _log = EngineRuntime.Current.Log;
        _inFlight = new bool[files.Count];
        _received = new long[files.Count];
    }

    /// <summary>Bytes of the files started and not yet taken, and how many of them have arrived.</summary>
    public (long Size, long Received) Active => (Interlocked.Read(ref _activeSize), Interlocked.Read(ref _activeReceived));

    public void Start()
    {
        for (var i = 0; i < Math.Min(_concurrency, _files.Count); i++) _ = Task.Run(Work);
    }

    /// <summary>The next finished file, if any; from then on its bytes no longer count as in flight.</summary>
    public bool TryTake(out FileOutcome outcome)
    {
        if (!_done.TryDequeue(out outcome!)) return false;
        if (_inFlight[outcome.Index])
        {
            Interlocked.Add(ref _activeSize, -outcome.File.Size);
            Interlocked.Add(ref _activeReceived, -Volatile.Read(ref _received[outcome.Index]));
        }
        return true;
    }

    /// <summary>No file starts any more; those in flight are cut off.</summary>
    public void Stop()
    {
        _stopped = true;
        _cancel.Cancel();
    }

    private async Task Work()
    {
        while (!_stopped)
        {
            var i = Interlocked.Increment(ref _next);
            if (i >= _files.Count) return;
            var f = _files[i];
            FileOutcome outcome;
            try
            {
                outcome = await Fetch(i, f);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the file ends as failed: a worker that vanished would leave the group waiting for ever.
                Error(e.Message + "WriteAllBytes Exception->" + _staging.Staged(f.Path) + (e is IOException or UnauthorizedAccessException ? "" : "\n" + e));
                outcome = new FileOutcome(i, f, FileEnd.Failed, false);
            }
            if (_stopped) return;
            _done.Enqueue(outcome);
            if (outcome.End == FileEnd.Fatal) Stop();
        }
    }

    private async Task<FileOutcome> Fetch(int index, GroupFile f)
    {
        if (Present(_staging.Live(f.Path), f))
        {
            Error(f.Path + " is Exist..........");
            return new FileOutcome(index, f, FileEnd.Present, false);
        }
        var staged = _staging.Staged(f.Path);
        if (Present(staged, f))
        {
            Error(f.Path + " is Exist..........");
            return new FileOutcome(index, f, FileEnd.Present, true);
        }
        var part = _staging.Part(f);
        var url = (_useMaster ? _masterBase : _fileUrl) + f.Path;
        Info(url);
        if (File.Exists(part) && new FileInfo(part).Length is > 0 and var have)
            Info(f.Path + ": " + have + " of " + f.Size + " bytes are staged from before; asking for the rest with a range request");
        var r = await Attempt(index, url, f, part);
        if (r.Ok)
        {
            Info("downURL------->" + url);
            return Staged(index, f, part, staged);
        }
        if (_stopped) return new FileOutcome(index, f, FileEnd.Failed, false);
        Report(r, url, f, "downURL...Error......");
        var second = _masterBase + f.Path;
        Info("Use Master URL------->" + second);
        r = await Attempt(index, second, f, part);
        if (r.Ok) return Staged(index, f, part, staged);
        if (r.Status == FetchStatus.NetworkError)
        {
            Info("NewDownURL...Error......" + r.Error);
            return new FileOutcome(index, f, FileEnd.Fatal, false);
        }
        Report(r, second, f, "NewDownURL...Error......");
        return new FileOutcome(index, f, FileEnd.Failed, false);
    }

    /// <summary>One host: the request, and range requests for the rest while a cut transfer keeps making progress.</summary>
    private async Task<FetchResult> Attempt(int index, string url, GroupFile f, string part)
    {
        if (!_inFlight[index])
        {
            _inFlight[index] = true;
            Interlocked.Add(ref _activeSize, f.Size);
        }
        // Bytes on disk for the file; what was counted stays counted, so the progress never runs backwards.
        void Progress(long have)
        {
            var more = Math.Min(have, f.Size) - Volatile.Read(ref _received[index]);
            if (more <= 0) return;
            Volatile.Write(ref _received[index], _received[index] + more);
            Interlocked.Add(ref _activeReceived, more);
        }
        var r = await ContentFetch.FetchFileAsync(url, part, f.Size, f.Md5, Progress, _cancel.Token);
        for (var resumes = 0; r is { Status: FetchStatus.NetworkError, CanResume: true } && r.Received > 0 && resumes < MaxResumes && !_stopped; resumes++)
        {
            var before = r.Received;
            Info(f.Path + ": the transfer was cut after " + before + " of " + f.Size + " bytes (" + r.Error + "); continuing with a range request");
            r = await ContentFetch.FetchFileAsync(url, part, f.Size, f.Md5, Progress, _cancel.Token);
            if (r.Status == FetchStatus.NetworkError && r.Received <= before) break;
        }
        return r;
    }

    private FileOutcome Staged(int index, GroupFile f, string part, string staged)
    {
        File.Move(part, staged, overwrite: true);
        return new FileOutcome(index, f, FileEnd.Fetched, true);
    }

    private void Report(FetchResult r, string url, GroupFile f, string networkPrefix)
    {
        if (r.Status == FetchStatus.NetworkError)
        {
            Info(networkPrefix + r.Error);
            return;
        }
        Error("MD5 mismatch: " + f.Path + " from " + url + ": expected " + f.Md5 + " (" + f.Size + " bytes), received "
            + (r.Md5 ?? "no digest") + " (" + r.Received + " bytes)" + (r.Error != null ? ": " + r.Error : ""));
    }

    /// <summary>True when the file holds exactly the manifest's size and MD5.</summary>
    private static bool Present(string path, GroupFile f)
    {
        try
        {
            return File.Exists(path) && new FileInfo(path).Length == f.Size && Util.md5file(path) == f.Md5;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private void Info(string line) => _log.Info(GameDebug.Format(line));

    private void Error(string line) => _log.Error(GameDebug.Format(line));
}
