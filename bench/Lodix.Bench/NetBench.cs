/*
 * Times the networking code in three sections that run one after another, each writing its result
 * to the given writer. Run must apply the byte map first, because the settings are process-wide
 * while each section sets up its own sockets or buffers. Inside a section, two local functions do
 * the same work, one through the client's classes and one without them, and return their own
 * measurements so that setup stays out of the figures. Alternate, or the loop in RoundTrip,
 * discards a first pass and keeps the lowest values. Delivery also works on the shared AppFacade
 * and GameCenter instances, so it clears the facade before and after.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using com.kestrel.definition;
using com.kestrel.net;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Platform;
using Lodix.Scripting;
using Lodix.Shell.Boot;
using ScriptFramework;

namespace Lodix.Bench;

/// <summary>
/// The connection's figures beside plain baselines from the same run (<c>./lodix bench net</c>): codec throughput
/// beside a bare byte-map loop, frames per second from a loopback server into the scripts' frame handler beside a
/// raw socket reader calling the handler itself, and round-trip latency at 10,000 frames/s beside a raw socket echo.
/// Each pair runs alternately after a warm-up; the best round of each is kept.
/// </summary>
public static class NetBench
{
    /// <summary>
    /// Multiplying by the odd number 167 modulo 256 gives each input a different output, so this is
    /// a permutation and can be inverted for decoding. For example 0 maps to 13, 1 to 180 and 2 to
    /// 347 &amp; 0xFF = 91. An even multiplier would make values collide.
    /// </summary>
    private static readonly byte[] Map = Enumerable.Range(0, 256).Select(i => (byte)((i * 167 + 13) & 0xFF)).ToArray();

    public static void Run(TextWriter o)
    {
        // Must come before the sections, which encode and decode frames; the map is passed as 512
        // lowercase hex digits, two per byte.
        new ShellSettings { NetskpEncodeMap = Convert.ToHexStringLower(Map) }.Apply();
        Codec(o);
        Delivery(o);
        RoundTrip(o);
    }

    // ---- codec ----

    private const int CodecFrames = 20_000, CodecPayload = 1024;

    /// <summary>Encode then decode of 1 KiB frames beside the same work in C (native/bytemap.c, cc -O2), alternated.</summary>
    private static void Codec(TextWriter o)
    {
        var payload = Enumerable.Range(0, CodecPayload).Select(i => (byte)i).ToArray();
        var frame = new byte[CodecPayload + SocketData.HeaderSize];
        // Collects the decoded commands and is printed at the end, so the decoding has a visible
        // result and can't be optimised away.
        long sink = 0;
        double Ours()
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < CodecFrames; i++)
            {
                // Each pass encodes again from the untouched payload, so whatever decoding leaves
                // in the shared frame buffer does not affect the next pass.
                SocketData.EncodeFrame(0x000101, payload, frame);
                if (SocketData.TryDecode(frame.AsSpan(), out var cmd)) sink += cmd;
            }
            return sw.Elapsed.TotalSeconds;
        }
        var c = NativeLoop();
        // Without a baseline the whole section is skipped, including our own timing.
        if (c == null)
        {
            o.WriteLine("codec encode+decode: no C compiler (cc) here, so no C baseline");
            return;
        }
        // Takes the number the program prints as its seconds, so the cost of starting a process on
        // each call is not added here. Invariant parsing keeps the decimal point valid under any
        // locale.
        double C() => double.Parse(Run(c, $"{CodecFrames} {CodecPayload} 1").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var (ours, baseline) = Alternate(Ours, C, 7, timed: true);
        // Each frame's bytes count once, although they are both encoded and decoded; the C figure
        // uses the same total, so the ratio is unaffected.
        var bytes = (double)CodecFrames * (CodecPayload + SocketData.HeaderSize);
        // The ratio divides the baseline's seconds by ours, so higher is better: 0.02 s in C
        // against 0.01 s here prints 2.00x.
        o.WriteLine($"codec encode+decode, 1 KiB frames: ours {bytes / ours / 1e6,8:F1} MB/s   C byte-map loop (cc -O2) {bytes / baseline / 1e6,8:F1} MB/s   ours/C {baseline / ours,5:F2}x (goal >= 1.00x)   ({sink & 1})");
    }

    /// <summary>Builds native/bytemap.c with cc -O2 into a temporary folder; null when there is no compiler.</summary>
    private static string? NativeLoop()
    {
        // The C source is looked up beside the running binaries, so the build has to copy the
        // native folder there.
        var source = Path.Combine(AppContext.BaseDirectory, "native", "bytemap.c");
        var exe = Path.Combine(Directory.CreateTempSubdirectory("lodix-netbench-c-").FullName, "bytemap");
        try
        {
            Run("cc", $"-O2 -o {exe} {source}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Reached when cc can't be started (Win32Exception) and also when it exits with an
            // error, which Run reports as InvalidOperationException.
            return null;
        }
        return exe;
    }

    /// <summary>
    /// Runs a program to its end and returns its standard output; a non-zero exit throws with the
    /// error text. NativeLoop relies on that exception type.
    /// </summary>
    private static string Run(string file, string args)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(start)!;
        // Read before waiting for exit, since a child blocked on a full output pipe would not
        // finish.
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {args}: exit {p.ExitCode}: {error}");
        return output;
    }

    // ---- delivery into the scripts ----

    private static void Delivery(TextWriter o)
    {
        const int frames = 100_000;
        var root = Directory.CreateTempSubdirectory("lodix-netbench-").FullName;
        using var host = new HeadlessHost(60, new AppEnvironment { PersistentDataPath = Path.Combine(root, "p"), DataPath = Path.Combine(root, "d"), Platform = RuntimePlatform.LinuxPlayer });
        host.Runtime.Log.WriteToStandardError = false;
        AppFacade.Instance.Clear();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua, new GameObject("Main"));
        // The handler only counts, so the figures show delivery cost rather than script work. Both
        // sides reset n before a run, and Count reads it back.
        lua.lua!.DoString("n = 0 bytes = 0 ProxyManager = {} function ProxyManager.OnReceiveSocketRawData(c, cmd, p) n = n + 1 bytes = bytes + #p end");
        // Built once, outside the timing. All frames carry 64 bytes and so have equal length,
        // which lets the writer find a frame's offset by multiplication.
        var stream = Enumerable.Range(0, frames).SelectMany(i => SocketData.BuildFrame(0x000200, new byte[64])!.ToArray()).ToArray();
        long Count() => (long)lua.lua!.GetGlobal("n")!;

        double Ours(out double allocated)
        {
            lua.lua!.DoString("n = 0");
            using var server = new TcpListener(IPAddress.Loopback, 0);
            server.Start();
            var center = GameCenter.GetInstance();
            center.connectHallServer("127.0.0.1", ((IPEndPoint)server.LocalEndpoint).Port, false, 600_000, 600_000);
            using var peer = server.AcceptSocket();
            // The connection is brought up before the clock and the allocation counter start, so
            // only delivery is measured.
            host.StepUntil(() => center.IsHallConnected() == 1, 100_000);
            var before = GC.GetTotalAllocatedBytes(true);
            var sw = Stopwatch.StartNew();
            // The connection closes rather than queue more than 10,000 undecoded frames: the server keeps within it.
            long seen = 0;
            var writer = Task.Run(() =>
            {
                // A chunk may start while up to 6,000 frames are uncounted, so at most 8,000 are
                // outstanding. With seen at 0, chunks go out at sent = 0, 2,000, 4,000 and 6,000;
                // the one at 8,000 waits until seen reaches 2,000.
                const int chunk = 2_000;
                var frameSize = stream.Length / frames;
                for (var sent = 0; sent < frames; sent += chunk)
                {
                    while (sent - Volatile.Read(ref seen) > 6_000) Thread.Yield();
                    peer.Send(stream, sent * frameSize, Math.Min(chunk, frames - sent) * frameSize, SocketFlags.None);
                }
            });
            // A frame runs when frames wait for it, as the window's loop wakes when something is queued; reading the
            // scripts' count allocates, so it is read once a frame.
            var dispatcher = host.Runtime.Dispatcher;
            for (long got = 0; got < frames;)
            {
                if (dispatcher.Pending == 0)
                {
                    Thread.SpinWait(50);
                    continue;
                }
                host.Step();
                got = Count();
                // Publishes progress to the writer task, which holds back its next chunk until
                // this value has caught up.
                Volatile.Write(ref seen, got);
                if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException($"only {got} of {frames} frames reached the scripts (hall state {center.IsHallConnected()})");
            }
            var t = sw.Elapsed.TotalSeconds;
            // The counter covers all threads of the process, so the writer task and the host's
            // frames are included in the bytes per frame.
            allocated = (GC.GetTotalAllocatedBytes(true) - before) / (double)frames;
            writer.Wait();
            center.CloseHallConnect();
            host.Step();
            return t;
        }

        // Feeds the same stream through a plain socket, cuts it into frames and calls the script
        // handler directly, without the host's loop or the client's connection classes.
        double Baseline(out double allocated)
        {
            lua.lua!.DoString("n = 0");
            using var server = new TcpListener(IPAddress.Loopback, 0);
            server.Start();
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.Connect((IPEndPoint)server.LocalEndpoint);
            using var peer = server.AcceptSocket();
            var before = GC.GetTotalAllocatedBytes(true);
            var sw = Stopwatch.StartNew();
            var writer = Task.Run(() => peer.Send(stream));
            var buffer = new byte[65536];
            int held = 0, got = 0;
            while (got < frames)
            {
                held += client.Receive(buffer, held, buffer.Length - held, SocketFlags.None);
                var start = 0;
                // Two bytes are needed to read the length field, which counts what follows it. A
                // 64-byte payload after a 6-byte header makes a 70-byte frame with 68 in the
                // field. An incomplete frame waits for the next receive.
                while (held - start >= 2)
                {
                    var size = SocketData.LengthField(buffer.AsSpan(start)) + 2;
                    if (held - start < size) break;
                    var frame = new ByteBuffer(buffer.AsSpan(start, size));
                    SocketData.TryDecode(frame, out var cmd);
                    lua.CallFunctionByReceive("ProxyManager.OnReceiveSocketRawData", 0, cmd, frame.Span[6..].ToArray());
                    start += size;
                    got++;
                }
                // Moves the unfinished tail to the front so the next receive appends to it. A full
                // buffer holds 936 frames of 70 bytes (65,520) and leaves 16 bytes to carry over.
                buffer.AsSpan(start, held - start).CopyTo(buffer);
                held -= start;
            }
            var t = sw.Elapsed.TotalSeconds;
            allocated = (GC.GetTotalAllocatedBytes(true) - before) / (double)frames;
            writer.Wait();
            return t;
        }

        double oursAlloc = 0, rawAlloc = 0;
        // Each run overwrites the allocation variables, so the printed bytes per frame come from
        // the last round while the times come from the fastest.
        var (ours, baseline) = Alternate(() => Ours(out oursAlloc), () => Baseline(out rawAlloc), 5, timed: true);
        o.WriteLine($"loopback frames into ProxyManager.OnReceiveSocketRawData (64 B): ours {frames / ours,10:N0} frames/s, {oursAlloc:N0} B/frame   raw socket reader {frames / baseline,10:N0} frames/s, {rawAlloc:N0} B/frame   ours/raw {baseline / ours,5:F2}x (goal >= 0.80x, <= 64 B/frame)");
        AppFacade.Instance.Clear();
        lua.Close();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    // ---- round trip ----

    private static void RoundTrip(TextWriter o)
    {
        // One run therefore lasts at least two seconds.
        const int rate = 10_000, count = 20_000;
        using var echo = new TcpListener(IPAddress.Loopback, 0);
        echo.Start();
        var port = ((IPEndPoint)echo.LocalEndpoint).Port;
        // Accepts connections for both sides until echo.Stop makes the pending accept throw, which
        // ends the loop.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                Socket s;
                try { s = await echo.AcceptSocketAsync(); } catch (Exception) { return; }
                // Turns off Nagle's algorithm, which could hold back small replies and inflate the
                // latency.
                s.NoDelay = true;
                _ = Task.Run(async () =>
                {
                    var buf = new byte[65536];
                    try
                    {
                        int n;
                        while ((n = await s.ReceiveAsync(buf)) > 0) await s.SendAsync(buf.AsMemory(0, n));
                    }
                    catch (SocketException) { }
                    s.Dispose();
                });
            }
        });

        double[] Ours()
        {
            var samples = new double[count];
            var got = 0;
            using var done = new ManualResetEventSlim();
            var listener = new EchoListener((payload) =>
            {
                // The payload holds the send timestamp in bytes 0 to 7 and the sample index in
                // bytes 8 to 11, so a reply finds its slot without relying on arrival order.
                var i = BitConverter.ToInt32(payload, 8);
                samples[i] = (Stopwatch.GetTimestamp() - BitConverter.ToInt64(payload, 0)) * 1e6 / Stopwatch.Frequency;
                if (Interlocked.Increment(ref got) == count) done.Set();
            });
            using var up = new ManualResetEventSlim();
            // Set before startConnect, so a quick connection can't be reported before there is an
            // event to signal.
            listener.Up = up;
            var socket = new NetSocket(new ServerInfo("127.0.0.1", port, false), "Hall") { heartInterval = 600_000, heatOutTime = 600_000 };
            socket.Regiester(listener);
            socket.startConnect();
            up.Wait(10_000);
            var payload = new byte[16];
            Paced(rate, count, i =>
            {
                BitConverter.TryWriteBytes(payload, Stopwatch.GetTimestamp());
                BitConverter.TryWriteBytes(payload.AsSpan(8), i);
                socket.SendMessage(0x000300, payload, payload.Length);
            });
            // A frame that has not returned by the timeout leaves its sample at zero, which
            // Percentiles drops.
            done.Wait(30_000);
            socket.Closed();
            return samples;
        }

        double[] Baseline()
        {
            var samples = new double[count];
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.Connect(IPAddress.Loopback, port);
            var reader = Task.Run(() =>
            {
                var buf = new byte[65536];
                int held = 0, got = 0;
                while (got < count)
                {
                    held += client.Receive(buf, held, buf.Length - held, SocketFlags.None);
                    var start = 0;
                    // Frames here have a fixed 22 bytes: 6 left as zeros in place of a header,
                    // then the 16-byte payload. The timestamp is thus at 6 and the index at 14.
                    while (held - start >= 22)
                    {
                        var i = BitConverter.ToInt32(buf, start + 14);
                        samples[i] = (Stopwatch.GetTimestamp() - BitConverter.ToInt64(buf, start + 6)) * 1e6 / Stopwatch.Frequency;
                        start += 22;
                        got++;
                    }
                    buf.AsSpan(start, held - start).CopyTo(buf);
                    held -= start;
                }
            });
            var frame = new byte[22];
            Paced(rate, count, i =>
            {
                BitConverter.TryWriteBytes(frame.AsSpan(6), Stopwatch.GetTimestamp());
                BitConverter.TryWriteBytes(frame.AsSpan(14), i);
                client.Send(frame);
            });
            reader.Wait(30_000);
            return samples;
        }

        Ours();
        Baseline(); // warm-up
        // The four minimums are kept independently, so a printed p50 and p99 may come from
        // different rounds.
        double[] best = [double.MaxValue, double.MaxValue, double.MaxValue, double.MaxValue];
        for (var r = 0; r < 5; r++)
        {
            var a = Percentiles(Ours());
            var b = Percentiles(Baseline());
            best = [Math.Min(best[0], a.P50), Math.Min(best[1], a.P99), Math.Min(best[2], b.P50), Math.Min(best[3], b.P99)];
        }
        // These are latencies, so unlike the throughput ratios, lower is better and ours is the
        // numerator.
        o.WriteLine($"round trip at {rate:N0} frames/s (16 B): ours p50 {best[0],7:F1} µs p99 {best[1],7:F1} µs   raw socket echo p50 {best[2],7:F1} µs p99 {best[3],7:F1} µs   ours/raw p50 {best[0] / best[2],5:F2}x p99 {best[1] / best[3],5:F2}x (goal p50 <= 1.15x, p99 <= 1.50x)");
        echo.Stop();
    }

    private static (double P50, double P99) Percentiles(double[] samples)
    {
        // Needs at least one positive sample. With all 20,000 present, the p50 is index 10,000 and
        // the p99 index 19,800 of the ascending order.
        var sorted = samples.Where(s => s > 0).Order().ToArray();
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)]);
    }

    /// <summary>Calls <paramref name="send"/> <paramref name="count"/> times at <paramref name="rate"/> per second (spinning between).</summary>
    private static void Paced(int rate, int count, Action<int> send)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < count; i++)
        {
            // Due times are counted from the start, not from the previous send, so one late send
            // does not delay the rest. At 10,000 per second, call 3 is due 300 µs after the start;
            // overdue calls go out at once.
            var due = start + (long)i * Stopwatch.Frequency / rate;
            while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(20);
            send(i);
        }
    }

    private static (double Ours, double Baseline) Alternate(Action ours, Action baseline, int rounds)
    {
        ours();
        baseline();
        double a = double.MaxValue, b = double.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            ours();
            a = Math.Min(a, sw.Elapsed.TotalSeconds);
            sw.Restart();
            baseline();
            b = Math.Min(b, sw.Elapsed.TotalSeconds);
        }
        return (a, b);
    }

    /// <summary>
    /// The delegates return their own seconds, which leaves out connecting and cleanup. The value
    /// of timed is not read; passing it selects this overload. Each side runs once more than the
    /// rounds given, with the first result discarded.
    /// </summary>
    private static (double Ours, double Baseline) Alternate(Func<double> ours, Func<double> baseline, int rounds, bool timed)
    {
        ours();
        baseline();
        double a = double.MaxValue, b = double.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            a = Math.Min(a, ours());
            b = Math.Min(b, baseline());
        }
        return (a, b);
    }

    private sealed class EchoListener(Action<byte[]> onPayload) : ISocketLisitner
    {
        public ManualResetEventSlim? Up;

        public void OnSocketConnectSuccess(NetSocket socket) => Up?.Set();

        public void OnSocketDisConnect(NetSocket socket)
        {
        }

        public void OnSocketConnectTimout(NetSocket socket)
        {
        }

        public bool didReceiveMessage(NetSocket socket, uint Cmd, byte[] byteBuffer, int len)
        {
            // Only messages of the test's payload length are timed; others are accepted and
            // ignored, so they can't be misread as a timestamp and index.
            if (len == 16) onPayload(byteBuffer);
            return true;
        }

        public void recvLastHeartDate(NetSocket socket)
        {
        }
    }
}
