using System.Buffers;
using Lodix.Engine;
using Lodix.Engine.Threading;
using ScriptFramework;

namespace com.kestrel.net;

/// <summary>
/// Hands connection events to the main thread in the order they happen: bus notifications and the scripts'
/// frame handler. Frames are copied into a per-connection inbox and run in batches, one queued action per batch (no
/// allocation per frame); a notification closes the batch, so the frames after it run after it. Events queued before
/// a restart are dropped when they come up.
/// </summary>
internal static class ProtocolDelivery
{
    public const string ReceiveFunction = "ProxyManager.OnReceiveSocketRawData";

    private static int s_epoch;
    private static readonly Inbox[] s_inboxes = [new(0), new(1)];

    /// <summary>Drops everything queued so far (the scripts that would receive it are being torn down).</summary>
    public static void Invalidate()
    {
        Interlocked.Increment(ref s_epoch);
        foreach (var inbox in s_inboxes) inbox.Clear();
    }

    private static int s_notices;

    /// <summary>Notifications queued so far (tests wait on it).</summary>
    internal static int Notices => Volatile.Read(ref s_notices);

    /// <summary>Frames of a connection waiting for the main thread (tests wait on it).</summary>
    internal static int Waiting(int connection) => s_inboxes[connection].Waiting;

    /// <summary>A notification about connection <paramref name="connection"/> (0 hall, 1 room), after the frames before it.</summary>
    public static void Notify(int connection, string message)
    {
        s_inboxes[connection].Seal();
        Post(() => CSFrameMessager.Notify(message));
        Interlocked.Increment(ref s_notices);
    }

    /// <summary>One frame for the scripts; the payload is copied, so the caller may reuse its buffer at once.</summary>
    public static void Receive(int connection, uint command, ReadOnlySpan<byte> payload) => s_inboxes[connection].Add(command, payload);

    private static void Post(Action action)
    {
        if (!EngineRuntime.HasCurrent) return;
        var epoch = Volatile.Read(ref s_epoch);
        Enqueue(() =>
        {
            if (epoch == Volatile.Read(ref s_epoch)) action();
        });
    }

    private static MainThreadDispatcher? Dispatcher => EngineRuntime.HasCurrent ? EngineRuntime.Current.Dispatcher : null;

    private static bool Enqueue(Action action)
    {
        try
        {
            var dispatcher = Dispatcher;
            if (dispatcher == null) return false;
            dispatcher.Enqueue(action);
            return true;
        }
        catch (InvalidOperationException)
        {
            // The engine stopped meanwhile: nobody is left to tell.
            return false;
        }
    }

    /// <summary>
    /// The frames of one connection waiting for the main thread, in batches. Each batch has one queued run of
    /// <see cref="Drain"/> (a delegate made once), which takes the oldest batch; batches and their buffers are reused.
    /// </summary>
    private sealed class Inbox(int connection)
    {
        private readonly object _gate = new();
        private readonly Queue<Batch> _batches = new();
        private readonly Stack<Batch> _free = new();
        private Batch? _open;
        private Action? _drain;

        public void Add(uint command, ReadOnlySpan<byte> payload)
        {
            var dispatcher = Dispatcher;
            if (dispatcher == null) return;
            var post = false;
            lock (_gate)
            {
                if (_open == null || _open.Dispatcher != dispatcher)
                {
                    _open = _free.Count > 0 ? _free.Pop() : new Batch();
                    _open.Dispatcher = dispatcher;
                    _open.Epoch = Volatile.Read(ref s_epoch);
                    _batches.Enqueue(_open);
                    post = true;
                }
                _open.Add(command, payload);
            }
            if (post) Enqueue(_drain ??= Drain);
        }

        public int Waiting
        {
            get
            {
                lock (_gate) return _batches.Sum(b => b.Count);
            }
        }

        /// <summary>The next frame starts a new batch (run after what was queued meanwhile).</summary>
        public void Seal()
        {
            lock (_gate) _open = null;
        }

        public void Clear()
        {
            lock (_gate)
            {
                while (_batches.TryDequeue(out var b)) Free(b);
                _open = null;
            }
        }

        private void Drain()
        {
            Batch? batch;
            lock (_gate)
            {
                // Batches of an engine that is gone (its queued runs never came) or from before a restart are dropped.
                while (_batches.TryPeek(out batch) && (batch.Dispatcher != Dispatcher || batch.Epoch != Volatile.Read(ref s_epoch)))
                {
                    _batches.Dequeue();
                    if (_open == batch) _open = null;
                    Free(batch);
                }
                if (!_batches.TryDequeue(out batch)) return;
                if (_open == batch) _open = null;
            }
            try
            {
                var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
                for (var i = 0; i < batch.Count && lua != null; i++)
                {
                    try
                    {
                        lua.CallFunctionByReceive(ReceiveFunction, connection, batch.Command(i), batch.Payload(i));
                    }
                    catch (Exception e)
                    {
                        // One frame's script error must not cost the frames after it.
                        EngineRuntime.Current.Log.Exception(e);
                    }
                }
            }
            finally
            {
                lock (_gate) Free(batch);
            }
        }

        private void Free(Batch b)
        {
            b.Reset();
            _free.Push(b);
        }
    }

    /// <summary>Payload bytes back to back, with each frame's command and place.</summary>
    private sealed class Batch
    {
        private byte[] _bytes = ArrayPool<byte>.Shared.Rent(4096);
        private (uint Command, int Offset, int Length)[] _frames = new (uint, int, int)[64];
        private int _used;

        public MainThreadDispatcher? Dispatcher;
        public int Epoch;
        public int Count;

        public void Add(uint command, ReadOnlySpan<byte> payload)
        {
            if (_used + payload.Length > _bytes.Length)
            {
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_bytes.Length * 2, _used + payload.Length));
                _bytes.AsSpan(0, _used).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_bytes);
                _bytes = bigger;
            }
            if (Count == _frames.Length) Array.Resize(ref _frames, Count * 2);
            payload.CopyTo(_bytes.AsSpan(_used));
            _frames[Count++] = (command, _used, payload.Length);
            _used += payload.Length;
        }

        public uint Command(int i) => _frames[i].Command;

        public ReadOnlySpan<byte> Payload(int i) => _bytes.AsSpan(_frames[i].Offset, _frames[i].Length);

        public void Reset()
        {
            Count = 0;
            _used = 0;
            Dispatcher = null;
        }
    }
}
