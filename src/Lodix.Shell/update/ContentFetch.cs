using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;

/// <summary>How one fetch from the content network ended.</summary>
public enum FetchStatus
{
    /// <summary>The body arrived whole (and, for a file, matched its size and MD5).</summary>
    Ok,
    /// <summary>The body arrived but is not what the manifest promises: too long, wrong size or wrong MD5.</summary>
    Mismatch,
    /// <summary>No usable answer: connection failure, HTTP error, stall, or a body cut short.</summary>
    NetworkError,
}

/// <summary>The end of one fetch; <see cref="Error"/> is one line for the log.</summary>
public sealed record FetchResult(FetchStatus Status, string? Error, byte[]? Bytes = null, string? Md5 = null, long Received = 0, bool CanResume = false)
{
    public bool Ok => Status == FetchStatus.Ok;
}

/// <summary>
/// The hot update's HTTP transport, off the main thread. Connecting and every wait for the next bytes is limited
/// to <see cref="StallTimeout"/>, never the transfer as a whole, so a slow link that keeps moving still finishes.
/// Bodies are bounded: a manifest by a cap, a file by its manifest size, counted after any inflating. Files
/// stream to disk through the MD5 hash; a cut transfer leaves its bytes for a range request to continue.
/// Connections are pooled and reused across requests.
/// </summary>
public static class ContentFetch
{
    public static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(ResourceLoader.RequestTimeout);

    private const int ChunkSize = 64 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        ConnectTimeout = StallTimeout,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>A whole body of at most <paramref name="maxBytes"/> bytes (a longer one is refused without reading it all).</summary>
    public static async Task<FetchResult> FetchBytesAsync(string url, long maxBytes, CancellationToken token)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(StallTimeout);
        try
        {
            using var response = await Send(url, 0, stall.Token);
            if (HttpError(response) is { } error) return new FetchResult(FetchStatus.NetworkError, error);
            if (response.Content.Headers.ContentLength > maxBytes)
                return new FetchResult(FetchStatus.Mismatch, $"body of {response.Content.Headers.ContentLength} bytes is over the cap of {maxBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token);
            using var buffer = new MemoryStream();
            var chunk = new byte[ChunkSize];
            int read;
            while ((read = await body.ReadAsync(chunk, stall.Token)) > 0)
            {
                if (buffer.Length + read > maxBytes) return new FetchResult(FetchStatus.Mismatch, $"body is over the cap of {maxBytes} bytes; stopped reading", Received: buffer.Length + read);
                buffer.Write(chunk, 0, read);
                stall.CancelAfter(StallTimeout);
            }
            return new FetchResult(FetchStatus.Ok, null, buffer.ToArray(), Received: buffer.Length);
        }
        catch (Exception e) when (Failure(e, token, stall) is { } line)
        {
            return new FetchResult(FetchStatus.NetworkError, line);
        }
    }

    /// <summary>
    /// Fetches a file into <paramref name="partPath"/>, continuing the bytes already there with a range request
    /// (the server may answer with the whole file instead), hashing as it writes. Ok when exactly
    /// <paramref name="size"/> bytes with the MD5 <paramref name="md5"/> are in the file (left to the operating
    /// system to write out: a process kill loses none of it, and flushing each file costs more than the transfer);
    /// a mismatch deletes the part. <paramref name="progress"/> hears the bytes in the part after every chunk.
    /// </summary>
    public static async Task<FetchResult> FetchFileAsync(string url, string partPath, long size, string md5, Action<long>? progress, CancellationToken token)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        long have = 0;
        var canResume = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(partPath)!);
            await using var file = new FileStream(partPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.Asynchronous);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var chunk = new byte[ChunkSize];
            if (file.Length > size) file.SetLength(0);
            have = await HashExisting(file, hash, chunk, token);
            progress?.Invoke(have);
            if (have == size)
            {
                // Whole already (the process stopped before it could check): nothing to ask for.
                var whole = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (whole == md5) return new FetchResult(FetchStatus.Ok, null, Md5: whole, Received: have);
                have = Restart(file, hash);
            }
            stall.CancelAfter(StallTimeout);
            var response = await Send(url, have, stall.Token);
            if (have > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The server holds a shorter file than the part: start over without a range.
                response.Dispose();
                have = Restart(file, hash);
                response = await Send(url, 0, stall.Token);
            }
            using var answer = response;
            if (HttpError(response) is { } error) return new FetchResult(FetchStatus.NetworkError, error, Received: have);
            // The server sends the whole file: start over.
            if (have > 0 && !Continues(response, have)) have = Restart(file, hash);
            canResume = response.StatusCode == HttpStatusCode.PartialContent || response.Headers.AcceptRanges.Contains("bytes");
            var announced = response.Content.Headers.ContentLength;
            if (announced != null && have + announced > size)
                return Mismatched(partPath, $"the answer announces {have + announced} bytes, the manifest {size}", null, have + announced.Value, file);
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token);
            int read;
            while ((read = await body.ReadAsync(chunk, stall.Token)) > 0)
            {
                if (have + read > size)
                    return Mismatched(partPath, $"more than the manifest's {size} bytes arrived; stopped reading", null, have + read, file);
                await file.WriteAsync(chunk.AsMemory(0, read), token);
                hash.AppendData(chunk, 0, read);
                have += read;
                progress?.Invoke(have);
                stall.CancelAfter(StallTimeout);
            }
            // The answer ended where it said it would: it is simply not the manifest's file.
            if (have < size) return Mismatched(partPath, $"the body has {have} bytes, the manifest {size}", null, have, file);
            var got = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (got != md5) return Mismatched(partPath, null, got, have, file);
            return new FetchResult(FetchStatus.Ok, null, Md5: got, Received: have);
        }
        catch (Exception e) when (Failure(e, token, stall) is { } line)
        {
            return new FetchResult(FetchStatus.NetworkError, line, Received: have, CanResume: canResume);
        }
    }

    private static FetchResult Mismatched(string partPath, string? error, string? md5, long received, FileStream? open = null)
    {
        open?.Dispose();
        TryDelete(partPath);
        return new FetchResult(FetchStatus.Mismatch, error, Md5: md5, Received: received);
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static long Restart(FileStream file, IncrementalHash hash)
    {
        file.SetLength(0);
        file.Position = 0;
        hash.GetHashAndReset();
        return 0;
    }

    private static async Task<long> HashExisting(FileStream file, IncrementalHash hash, byte[] chunk, CancellationToken token)
    {
        file.Position = 0;
        long total = 0;
        int read;
        while ((read = await file.ReadAsync(chunk, token)) > 0)
        {
            hash.AppendData(chunk, 0, read);
            total += read;
        }
        return total;
    }

    private static Task<HttpResponseMessage> Send(string url, long from, CancellationToken token)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new UriFormatException("not an http(s) address: " + url);
        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (from > 0) message.Headers.Range = new RangeHeaderValue(from, null);
        return s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
    }

    /// <summary>True for a 206 answer that starts exactly where the bytes on disk end.</summary>
    private static bool Continues(HttpResponseMessage response, long have) =>
        response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: { } from } && from == have;

    private static string? HttpError(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        return code >= 400 || code is < 200 or >= 300
            ? $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd()
            : null;
    }

    /// <summary>The log line for a failure this transport expects; null lets anything else through.</summary>
    private static string? Failure(Exception e, CancellationToken token, CancellationTokenSource stall) => e switch
    {
        OperationCanceledException when token.IsCancellationRequested => "Request aborted",
        OperationCanceledException when stall.IsCancellationRequested => $"Request timeout: no byte for {StallTimeout.TotalSeconds:0} s",
        OperationCanceledException => "Request timeout",
        HttpRequestException { InnerException: SocketException se } => se.SocketErrorCode switch
        {
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
            _ => "Cannot connect to destination host",
        },
        HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException or InvalidDataException => e.Message,
        _ => null,
    };
}
