/*
 * Checks how web requests report success, HTTP errors, time-outs, refused connections, form posts
 * and file addresses. The constructor starts a listener whose accept loop runs on the thread pool
 * and picks its reply by path. Meanwhile the test thread sends a request, usually through Run, and
 * steps the host until the request is done. The server and the host are created anew for each test
 * and shut down in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lodix.Engine.Hosting;
using Lodix.Engine.Networking;
using WebRequest = Lodix.Engine.Networking.WebRequest;

namespace Lodix.Engine.Tests.Networking;

/// <summary>Requests against a small HTTP server on 127.0.0.1, polled by stepping frames.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HttpListener _listener = new();
    private readonly string _base;
    private readonly CancellationTokenSource _stop = new();

    public WebRequestTests()
    {
        var port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // The listener has to be started first: GetContextAsync throws on one that is not running,
        // and the loop would return at once and leave requests unanswered.
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        // Cancelling cuts short a delayed /slow reply; closing the listener then fails the pending
        // accept, which ends ServeAsync.
        _stop.Cancel();
        _listener.Close();
        _host.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The probe is disposed on return, so the
    /// constructor can bind the number, while the refused-connection test leaves it without a
    /// listener.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            // Each reply runs in its own task, so a slow one does not hold up the accept loop.
            _ = Task.Run(async () =>
            {
                var path = ctx.Request.Url!.AbsolutePath;
                byte[] body;
                switch (path)
                {
                    case "/slow":
                        // The empty continuation completes normally even when the delay is
                        // cancelled, so the await does not throw during shutdown.
                        await Task.Delay(TimeSpan.FromSeconds(5), _stop.Token).ContinueWith(_ => { });
                        body = "late"u8.ToArray();
                        break;
                    case "/missing":
                        ctx.Response.StatusCode = 404;
                        body = "no such thing"u8.ToArray();
                        break;
                    case "/echo":
                        // The HTTP method is put before the body, so the post test can check both
                        // in one string.
                        using (var r = new StreamReader(ctx.Request.InputStream)) body = Encoding.UTF8.GetBytes(ctx.Request.HttpMethod + " " + await r.ReadToEndAsync());
                        break;
                    default:
                        body = Encoding.UTF8.GetBytes("hello 你好");
                        break;
                }
                try
                {
                    // The length counts bytes, not characters, and must be set before the first
                    // write sends the headers. "hello 你好" has 8 characters but 12 UTF-8 bytes.
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                }
                catch (Exception)
                {
                    // The client went away (time-out test).
                }
            });
        }
    }

    /// <summary>
    /// Sends the request and steps frames until it is done or the real-time limit passes, in which
    /// case the assert fails with the address. It returns the same request, so the caller can
    /// dispose it with a using declaration.
    /// </summary>
    private WebRequest Run(WebRequest request, double maxSeconds = 10)
    {
        request.SendWebRequest();
        // Frames on the manual clock are instant: bound the wait by real time instead.
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            _host.Step();
            // Gives the server and network threads a chance to run between frames.
            Thread.Yield();
        }
        Assert.True(request.IsDone, $"{request.Url} did not finish");
        return request;
    }

    [Fact]
    public void GetReadsTextAndBytes()
    {
        using var r = Run(WebRequest.Get(_base + "hello"));
        Assert.Null(r.Error);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("hello 你好", r.Text);
        Assert.Equal(1f, r.DownloadProgress);
    }

    [Fact]
    public void HttpErrorStatusIsAnError()
    {
        using var r = Run(WebRequest.Get(_base + "missing"));
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Contains("404", r.Error);
        // The body the server sent with the error status stays readable.
        Assert.Equal("no such thing", r.Text);
    }

    [Fact]
    public void TimeOutBoundsTheWholeRequest()
    {
        // The limit has to be set before Run sends the request, hence the small lambda. The server
        // holds /slow back for five seconds, so the limit expires first.
        using var r = Run(new Func<WebRequest>(() => { var w = WebRequest.Get(_base + "slow"); w.Timeout = 1; return w; })());
        // A time-out has the same result value as a refused connection; the error text tells them
        // apart.
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void PostSendsFormFields()
    {
        var form = new WebForm();
        form.AddField("user", "a b");
        form.AddField("n", 3);
        using var r = Run(WebRequest.Post(_base + "echo", form));
        // Fields keep the order in which they were added, the space is encoded as a plus sign and
        // the integer is written as text.
        Assert.Equal("POST user=a+b&n=3", r.Text);
    }

    [Fact]
    public void FileAddressesReadLocalFilesAndMissingFilesFail()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lodix-web-{Guid.NewGuid():N}.txt");
        // The byte 255 never occurs in valid UTF-8, so the comparison would fail if the content
        // passed through text decoding.
        File.WriteAllBytes(path, [0, 1, 2, 255]);
        try
        {
            using var r = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
            Assert.Null(r.Error);
            Assert.Equal(new byte[] { 0, 1, 2, 255 }, r.Bytes);
        }
        finally
        {
            File.Delete(path);
        }
        // The address is the one that was just read successfully, so the failure can only come
        // from the deleted file.
        using var missing = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        Assert.NotNull(missing.Error);
        Assert.Null(missing.Bytes);
    }

    [Fact]
    public void RefusedConnectionReportsAnError()
    {
        using var r = Run(WebRequest.Get($"http://127.0.0.1:{FreePort()}/"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Cannot connect to destination host", r.Error);
    }

    [Fact]
    public void SteppedTaskWaitsOnTheRequest()
    {
        var runner = new Lodix.Engine.Core.GameObject("r").AddComponent<TaskRunner>();
        string? got = null;
        System.Collections.IEnumerator Fetch()
        {
            // The coroutine owns the request, so the text must be copied out before the iterator
            // ends and disposes it.
            using var w = WebRequest.Get(_base + "hello");
            yield return w.SendWebRequest();
            got = w.Text;
        }
        runner.StartCoroutine(Fetch());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The variable stays null until the coroutine resumes after its yield, so it doubles as
        // the signal that the wait is over.
        while (got == null && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Yield();
        }
        Assert.Equal("hello 你好", got);
    }

    /// <summary>
    /// Adds nothing to Behaviour; it only gives the test a component to start the coroutine on.
    /// </summary>
    private sealed class TaskRunner : Lodix.Engine.Core.Behaviour;
}
