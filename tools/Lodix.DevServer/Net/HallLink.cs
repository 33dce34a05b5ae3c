using Google.Protobuf;
using Lodix.DevServer.Net.Servers;

namespace Lodix.DevServer.Net;

/// <summary>
/// A room server's registration with the hall: a connection to the hall's port on which the server reports its
/// address and tables, signed with the shared key, at once, soon after a seat changes, and every third of the time
/// the hall drops a silent server after. A lost hall is dialled again (every second) and told the room numbers it
/// gave before, so the rooms keep their numbers when the hall comes back.
/// </summary>
internal sealed class HallLink : IAsyncDisposable
{
    private readonly string _hallHost;
    private readonly int _hallPort;
    private readonly string _host;
    private readonly int _port;
    private readonly MahjongService _tables;
    private readonly PlayerTokens _key;
    private readonly TimeProvider _clock;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _changed = new(0, 1);
    private readonly TaskCompletionSource<int> _registered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _running;
    private readonly List<(long Report, TaskCompletionSource Done)> _waiters = [];
    private TimeSpan _interval = TimeSpan.FromSeconds(1);
    private long _sent, _answered;
    private string? _lastProblem;

    /// <summary>Starts reporting <paramref name="tables"/>, reached at <paramref name="host"/>:<paramref name="port"/>, to the hall.</summary>
    public HallLink(string hallHost, int hallPort, string host, int port, MahjongService tables, PlayerTokens key, Action<string> log, TimeProvider? clock = null)
    {
        (_hallHost, _hallPort, _host, _port, _tables, _key, _log) = (hallHost, hallPort, host, port, tables, key, log);
        _clock = clock ?? TimeProvider.System;
        tables.SeatsChanged = Reported;
        _running = Run();
    }

    /// <summary>Completes with the first room number once the hall lists this server for the first time.</summary>
    public Task<int> Registered => _registered.Task;

    /// <summary>Reports the tables soon; ends when the hall has answered a report made after this call, or after a second at most.</summary>
    private async Task Reported()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_waiters) _waiters.Add((Interlocked.Read(ref _sent) + 1, done));
        Changed();
        try
        {
            await done.Task.WaitAsync(TimeSpan.FromSeconds(1));
        }
        catch (TimeoutException)
        {
            // The hall is slow or away: the periodic report will tell it.
        }
    }

    private void Changed()
    {
        try
        {
            _changed.Release();
        }
        catch (SemaphoreFullException)
        {
            // A report is due already.
        }
    }

    private async Task Run()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await using var hall = await FrameClient.ConnectAsync(_hallHost, _hallPort, _stop.Token);
                // Reports sent on a lost connection are never answered: count answers from here.
                Interlocked.Exchange(ref _answered, Interlocked.Read(ref _sent));
                var reading = Read(hall);
                while (!reading.IsCompleted)
                {
                    // Counted before the tables are read, so a waiter counted into this report sees its change in it.
                    Interlocked.Increment(ref _sent);
                    var report = RoomRegistry.Sign(new RoomServerReport { Host = _host, Port = _port, FirstRoom = _registered.Task.IsCompleted ? _tables.FirstRoom : 0, Rooms = { _tables.Tables() } }, _key, _clock);
                    await hall.SendAsync(ServerCommands.Report, report.ToByteArray(), _stop.Token);
                    // The next report: after the interval, or as soon as a seat changed.
                    await Task.WhenAny(_changed.WaitAsync(_interval, _stop.Token), reading);
                }
                await reading;
                Problem($"the hall at {_hallHost}:{_hallPort} closed the connection; dialling again");
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or ObjectDisposedException or InvalidDataException)
            {
                Problem($"the hall at {_hallHost}:{_hallPort} cannot be reached ({e.Message}); dialling again");
            }
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(1), _clock, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Reads the hall's answers until the connection ends.</summary>
    private async Task Read(FrameClient hall)
    {
        while (await hall.ReceiveAsync(_stop.Token) is { } frame)
        {
            if (frame.Command != ServerCommands.Accepted) continue;
            // The hall answers reports in order: this answers the oldest report not yet answered.
            var answered = Interlocked.Increment(ref _answered);
            lock (_waiters)
            {
                foreach (var w in _waiters.Where(w => w.Report <= answered)) w.Done.TrySetResult();
                _waiters.RemoveAll(w => w.Report <= answered);
            }
            RoomServerAccepted answer;
            try
            {
                answer = RoomServerAccepted.Parser.ParseFrom(frame.Payload);
            }
            catch (InvalidProtocolBufferException)
            {
                continue;
            }
            if (answer.Code != 0)
            {
                Problem($"the hall at {_hallHost}:{_hallPort} refused this room server: {answer.Message}");
                continue;
            }
            if (answer.KeepAliveMs > 0) _interval = TimeSpan.FromMilliseconds(Math.Max(50, answer.KeepAliveMs / 3));
            _tables.FirstRoom = answer.FirstRoom;
            if (_lastProblem != null || !_registered.Task.IsCompleted)
                _log($"listed by the hall at {_hallHost}:{_hallPort}: rooms {answer.FirstRoom}..{answer.FirstRoom + _tables.Tables().Count() - 1}");
            _lastProblem = null;
            _registered.TrySetResult(answer.FirstRoom);
        }
    }

    /// <summary>Logs a problem once, not at every retry.</summary>
    private void Problem(string message)
    {
        if (message == _lastProblem) return;
        _lastProblem = message;
        _log(message);
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _tables.SeatsChanged = null;
        lock (_waiters)
        {
            foreach (var w in _waiters) w.Done.TrySetResult();
            _waiters.Clear();
        }
        _stop.Cancel();
        try
        {
            await _running;
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
        _changed.Dispose();
    }
}
