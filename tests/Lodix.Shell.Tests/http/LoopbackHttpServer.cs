/*
 * Serves canned answers over real HTTP on the local machine, so that transfers can be tested
 * without an outside network. The constructor picks a port and starts an accept loop on the thread
 * pool, and the loop hands each request to a task of its own. Held requests wait on one shared
 * gate that the test opens. Pump ties the two sides together by stepping frames on the test's
 * thread while the server works in the background.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lodix.Engine.Hosting;

namespace Lodix.Shell.Tests.http;

/// <summary>
/// An HTTP server on 127.0.0.1: "/hold/…" answers only once <see cref="ReleaseHeld"/> is called, "/png/…" answers a
/// picture, "/missing" 404, "/form" echoes the posted body, anything else answers "body:" + path.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    // A 1×1 PNG.
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// A one-way gate: once completed it stays open. Running continuations asynchronously keeps the
    /// waiting answers from executing inside the ReleaseHeld call on the test's thread.
    /// </summary>
    private readonly TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackHttpServer()
    {
        // HttpListener needs an explicit port in its prefix, so a probe bound to port 0 lets the
        // system choose a free one. The probe is closed before the listener starts, as both would
        // claim the same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Base = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        }
        _listener.Prefixes.Add(Base + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Base { get; }

    /// <summary>Paths in the order their requests arrived.</summary>
    public ConcurrentQueue<string> Arrived { get; } = new();

    public string Url(string path) => Base + path;

    /// <summary>
    /// Counts exact paths as they arrived, including requests that are still held, so a test can
    /// prove that a transfer was shared.
    /// </summary>
    public int Hits(string path) => Arrived.Count(p => p == path);

    /// <summary>Lets held requests answer, and every later one at once.</summary>
    public void ReleaseHeld() => _held.TrySetResult();

    /// <summary>Steps frames until the condition holds, pausing briefly between frames for the server; bounded.</summary>
    public static bool Pump(HeadlessHost host, Func<bool> condition, int maxFrames = 3000)
    {
        var watch = Stopwatch.StartNew();
        // Both limits apply: the frame count and twenty seconds of real time. The condition is
        // tested before each step, so one that already holds costs no frame, and once more after
        // the last step.
        for (var i = 0; i < maxFrames && watch.Elapsed < TimeSpan.FromSeconds(20); i++)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is how the loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so that a held request does not stop later ones from being accepted.
            _ = Task.Run(() => AnswerAsync(ctx));
        }
    }

    private async Task AnswerAsync(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        Arrived.Enqueue(path);
        byte[] body;
        if (path.StartsWith("/hold/", StringComparison.Ordinal))
        {
            // WhenAny finishes without throwing even when the delay is cancelled, so either
            // opening the gate or stopping the server lets the answer continue.
            await Task.WhenAny(_held.Task, Task.Delay(Timeout.Infinite, _stop.Token));
            body = Encoding.UTF8.GetBytes("body:" + path);
        }
        else if (path.StartsWith("/png/", StringComparison.Ordinal)) body = Png;
        else if (path == "/missing")
        {
            ctx.Response.StatusCode = 404;
            body = "gone"u8.ToArray();
        }
        else if (path == "/form")
        {
            using var r = new StreamReader(ctx.Request.InputStream);
            body = Encoding.UTF8.GetBytes(await r.ReadToEndAsync());
            Forms.Enqueue(Encoding.UTF8.GetString(body));
        }
        else body = Encoding.UTF8.GetBytes("body:" + path);
        try
        {
            // The length must be set before the first write, because that write sends the headers.
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
        catch (Exception) { }
    }

    /// <summary>Bodies of the forms posted to "/form".</summary>
    public ConcurrentQueue<string> Forms { get; } = new();

    public void Dispose()
    {
        // Waiting answers are woken before the listener closes, so none stays blocked on the gate.
        _stop.Cancel();
        _held.TrySetResult();
        _listener.Close();
    }
}
