/*
 * Runs one web or file request on a worker task and exposes its outcome for polling.
 * SendWebRequest starts RunAsync, which picks FetchAsync or ReadFileAsync by the address scheme;
 * both collect the body through ReadAllAsync, and success and failure alike end in Finish. _gate
 * guards the progress and the bytes shared between threads, while the completion flag is set last,
 * so read Result, Error and ResponseCode only once IsDone is true. Set Timeout before sending;
 * Text and Texture are decoded on demand from the bytes.
 */
using System.Net;
using System.Net.Sockets;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;

namespace Lodix.Engine.Networking;

/// <summary>
/// ConnectionError also covers time-outs, aborts and unreadable files, ProtocolError means a status
/// of 400 or more, and DataProcessingError takes what is left, such as a malformed address or an
/// unsupported scheme.
/// </summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>Form fields for a POST, sent URL-encoded.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>
    /// A null value is sent as an empty one; repeated names are kept as separate fields, in order.
    /// </summary>
    public void AddField(string name, string value) => _fields.Add(new(name, value ?? ""));

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>
/// An HTTP(S) GET or form POST, or a read of a file:// address, running off the main thread.
/// The main thread polls <see cref="IsDone"/> (stepped tasks yield <see cref="SendWebRequest"/>'s operation);
/// nothing here blocks it. An HTTP status of 400 or more is an error. Dispose cancels.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// Shared so that requests reuse pooled connections, which are renewed after two minutes so
    /// that changed DNS entries are noticed. The client's own time-out is off because RunAsync
    /// applies one per request.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly WebForm? _form;
    private WebRequestOperation? _operation;
    private volatile bool _isDone;
    private float _progress;
    private byte[]? _data;
    private string? _text;
    private Texture2D? _texture;

    private WebRequest(string url, string method, WebForm? form)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
        _form = form;
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>A GET whose answer is read as a picture (<see cref="Texture"/>).</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", null) { WantsTexture = true };

    public static WebRequest Post(string url, WebForm form) => new(url, "POST", form ?? throw new ArgumentNullException(nameof(form)));

    public string Url { get; }
    public string Method { get; }
    public bool WantsTexture { get; private init; }

    /// <summary>Seconds the whole request may take, download included; 0 means no limit.</summary>
    public int Timeout { get; set; }

    public bool IsDone => _isDone;

    /// <summary>Download progress, 0 to 1 (stays 0 while the size is unknown, 1 when done).</summary>
    public float DownloadProgress
    {
        get { lock (_gate) return _isDone ? 1f : _progress; }
    }

    public long ResponseCode { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's bytes (also for HTTP errors that carried a body).</summary>
    public byte[]? Bytes
    {
        get { lock (_gate) return _data; }
    }

    /// <summary>The answer as UTF-8 text.</summary>
    public string? Text
    {
        get
        {
            var data = Bytes;
            if (data == null) return null;
            return _text ??= System.Text.Encoding.UTF8.GetString(data);
        }
    }

    /// <summary>The answer as a picture, decoded on first use; null when it is not a PNG or JPEG.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_texture != null || Bytes is not { } data) return _texture;
            var size = Texture2D.ReadSize(data);
            // Only a created texture is cached; unrecognised data has its size read again on each
            // call.
            return size == null ? null : _texture = new Texture2D(size.Value.Width, size.Value.Height, data, Url);
        }
    }

    /// <summary>Starts the request; yield the operation from a stepped task to wait for it.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation != null) throw new InvalidOperationException("The request was already sent.");
        _operation = new WebRequestOperation(this);
        // The task can be discarded because RunAsync turns exceptions into a Result and an Error.
        _ = Task.Run(RunAsync);
        return _operation;
    }

    public void Abort() => _cancel.Cancel();

    public void Dispose()
    {
        // Cancels but does not dispose the source, since RunAsync may still ask for its token;
        // bytes already received stay readable.
        if (!_cancel.IsCancellationRequested) _cancel.Cancel();
    }

    private async Task RunAsync()
    {
        using var timeout = new CancellationTokenSource();
        if (Timeout > 0) timeout.CancelAfter(TimeSpan.FromSeconds(Timeout));
        // Either source stops the work; keeping the time-out separate lets the first catch tell
        // expiry from an abort.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timeout.Token);
        try
        {
            // Thrown inside the try, so a bad address surfaces as DataProcessingError with this
            // message rather than as an exception in the caller.
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) throw new UriFormatException($"Malformed address: {Url}");
            if (uri.IsFile) await ReadFileAsync(uri.LocalPath, linked.Token);
            else if (uri.Scheme is "http" or "https") await FetchAsync(uri, linked.Token);
            else throw new NotSupportedException($"Unsupported address scheme '{uri.Scheme}'");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException se)
        {
            Finish(WebRequestResult.ConnectionError, se.SocketErrorCode switch
            {
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                _ => "Cannot connect to destination host",
            });
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e)
        {
            Finish(WebRequestResult.DataProcessingError, e.Message);
        }
    }

    private async Task FetchAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (_form != null) message.Content = new FormUrlEncodedContent(_form.Fields);
        // Returns once the headers are in, so ReadAllAsync can stream the body and report progress
        // instead of waiting for a fully buffered answer.
        using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
        ResponseCode = (int)response.StatusCode;
        await using var body = await response.Content.ReadAsStreamAsync(token);
        // Read before the status is judged, so the body of an error answer also reaches Bytes.
        // ContentLength is null for chunked or decompressed answers, which leaves progress at 0
        // until done.
        await ReadAllAsync(body, response.Content.Headers.ContentLength, token);
        // For example HTTP/1.1 404 Not Found; the trim drops the space left by an empty reason.
        if (ResponseCode >= 400)
            Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {ResponseCode} {response.ReasonPhrase}".TrimEnd());
        else Finish(WebRequestResult.Success, null);
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            // A missing file borrows 404 yet reports ConnectionError, not ProtocolError, and
            // leaves Bytes null.
            ResponseCode = 404;
            Finish(WebRequestResult.ConnectionError, $"Cannot read file: {path}");
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        await ReadAllAsync(stream, stream.Length, token);
        ResponseCode = 200;
        Finish(WebRequestResult.Success, null);
    }

    private async Task ReadAllAsync(Stream body, long? length, CancellationToken token)
    {
        // The length only presizes the buffer; unknown, zero or huge lengths start it empty, and
        // the loop reads to the end of the stream regardless.
        using var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, token)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // 40960 of 163840 bytes gives 0.25; the cap at 1 holds if more arrives than was
            // announced.
            if (length is > 0)
                lock (_gate) _progress = Math.Min(1f, (float)buffer.Length / length.Value);
        }
        // Published whole after the last read, so a cancelled or broken download leaves Bytes null
        // rather than partial.
        lock (_gate) _data = buffer.ToArray();
    }

    private void Finish(WebRequestResult result, string? error)
    {
        Result = result;
        Error = error;
        // Must stay last: the volatile write makes Result and Error visible to a thread that sees
        // true.
        _isDone = true;
    }
}

/// <summary>The running request, as an operation stepped tasks can wait on.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override bool IsDone => Request.IsDone;

    public override float Progress => Request.DownloadProgress;
}
