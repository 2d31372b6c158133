using System.Buffers;

namespace Halvern.Net;

/// <summary>
/// Downloads one address into one file on a worker thread. The body is streamed into a temporary file next to the
/// destination and moved into place only once it is complete, so a half-written file never sits at the destination.
/// Progress, success and failure are raised on the main thread (unless <see cref="NotifyOnMainThread"/> is off); the
/// result properties change there, just before the notification.
/// </summary>
public sealed class FileDownloader
{
    /// <summary>Suffix of the temporary files of transfers in progress.</summary>
    public const string PartialFileExtension = ".part";

    private const int BufferSize = 64 * 1024;

    private readonly object gate = new();
    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? cancellation;
    private volatile bool cancelRequested;
    private int progressPosted;
    private float pendingProgress;
    private int lastPercent = -1;
    private readonly Action raiseProgress;

    /// <summary>A download of <paramref name="url"/> to <paramref name="destinationPath"/>, given up after the time-out.</summary>
    public FileDownloader(string url, string destinationPath, int timeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(destinationPath);
        Url = url;
        DestinationPath = Path.GetFullPath(destinationPath);
        TimeoutMilliseconds = timeoutMilliseconds;
        raiseProgress = RaiseProgress;
    }

    /// <summary>The address downloaded.</summary>
    public string Url { get; }

    /// <summary>Absolute path of the file to create.</summary>
    public string DestinationPath { get; }

    /// <summary>Limit of the whole transfer in milliseconds; 0 or less for none.</summary>
    public int TimeoutMilliseconds { get; }

    /// <summary>
    /// Largest body accepted, in bytes; 0 or less for none. A larger announced length fails before the body is read,
    /// a body that grows past it fails as soon as it does; nothing of it stays on disk.
    /// </summary>
    public long MaximumBytes { get; set; }

    /// <summary>Replace an existing destination file; otherwise the download fails with <see cref="FileDownloaderStatusCode.DestinationExists"/>.</summary>
    public bool OverwriteIfExists { get; set; }

    /// <summary>
    /// Chooses, on the worker thread once a successful answer's headers are in, the absolute path the finished body
    /// is moved to instead of <see cref="DestinationPath"/> (null keeps it). Lets a caller name the file after the
    /// answer, an extension from its Content-Type, without moving the finished file a second time.
    /// </summary>
    public Func<FileDownloader, IReadOnlyDictionary<string, string>, string?>? ChoosingDestination { get; set; }

    /// <summary>
    /// Work run on the worker thread once the file is complete at <see cref="DestinationPath"/> (or the path
    /// <see cref="ChoosingDestination"/> chose), before success is
    /// reported; it gets the response headers. An exception it throws fails the download with
    /// <see cref="FileDownloaderStatusCode.ResourceSaveFailed"/> and the exception's message.
    /// </summary>
    public Action<FileDownloader, IReadOnlyDictionary<string, string>>? Finishing { get; set; }

    /// <summary>
    /// Force the file's bytes to the storage device before it is moved into place (survives a power loss, costs a
    /// device flush per file). Off by default: the move alone already guarantees that a crash of the application
    /// never leaves a partial file at the destination.
    /// </summary>
    public bool FlushToDisk { get; set; }

    /// <summary>Raise the notifications on the main thread (the default) or directly on the worker thread.</summary>
    public bool NotifyOnMainThread { get; set; } = true;

    /// <summary>True once the download has started.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True once the download has ended.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the file was saved completely.</summary>
    public bool IsSuccessful { get; private set; }

    /// <summary>A <see cref="FileDownloaderStatusCode"/> once done.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the download failed; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The server's HTTP status, 0 when no answer came.</summary>
    public int HttpStatusCode { get; private set; }

    /// <summary>Share of the body received, 0 to 1, in whole percent.</summary>
    public float Progress { get; private set; }

    /// <summary>Bytes of the body written to the file (for a file stopped at the size limit: before it was removed).</summary>
    public long BytesReceived { get; private set; }

    /// <summary>Headers of the response (content headers included), by case-insensitive name; empty until done.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Progress, 0 to 1.</summary>
    public event Action<float>? ProgressChanged;

    /// <summary>The file was saved completely.</summary>
    public event Action<FileDownloader>? Succeeded;

    /// <summary>The download failed; see the status code and error.</summary>
    public event Action<FileDownloader>? Failed;

    /// <summary>A header to send with the request.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (IsStarted) throw new InvalidOperationException("Request headers cannot change once the download has started.");
        requestHeaders[name] = value;
    }

    /// <summary>The response header's value, or null.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the transfer on a worker thread. A downloader runs once.</summary>
    public void Start()
    {
        lock (gate)
        {
            if (IsStarted) throw new InvalidOperationException("The download has already been started.");
            IsStarted = true;
            cancellation = new CancellationTokenSource();
        }
        var token = cancellation.Token;
        var work = Tidrel.Engine.BackgroundWork.Begin();
        _ = Task.Run(async () =>
        {
            try
            {
                await RunAsync(token).ConfigureAwait(false);
            }
            finally
            {
                work.End();
            }
        });
    }

    /// <summary>Stops the transfer; it then fails with <see cref="FileDownloaderStatusCode.Cancelled"/>.</summary>
    public void Cancel()
    {
        cancelRequested = true;
        lock (gate)
        {
            try
            {
                cancellation?.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private async Task RunAsync(CancellationToken cancelToken)
    {
        var outcome = new Outcome();
        string? partial = null;
        using var timeout = TimeoutMilliseconds > 0 ? new CancellationTokenSource(TimeoutMilliseconds) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancelToken, timeout.Token);
        var token = linked.Token;
        try
        {
            if (!OverwriteIfExists && File.Exists(DestinationPath))
            {
                outcome.Fail(FileDownloaderStatusCode.DestinationExists, string.Format(FileDownloaderStatusCode.DestinationExistsFormat, DestinationPath));
                return;
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            foreach (var (name, value) in requestHeaders) request.Headers.TryAddWithoutValidation(name, value);
            using var response = await NetClient.HttpClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            outcome.HttpStatus = (int)response.StatusCode;
            outcome.Headers = NetClient.CollectHeaders(response);
            if (!response.IsSuccessStatusCode)
            {
                outcome.Fail(FileDownloaderStatusCode.FromHttpStatus(outcome.HttpStatus),
                    $"HTTP/{response.Version} {outcome.HttpStatus} {response.ReasonPhrase}".TrimEnd());
                return;
            }

            long? length = response.Content.Headers.ContentLength;
            if (MaximumBytes > 0 && length > MaximumBytes)
            {
                outcome.Fail(FileDownloaderStatusCode.TooLarge, string.Format(FileDownloaderStatusCode.TooLargeFormat, MaximumBytes));
                return;
            }

            var target = ChooseDestination(outcome.Headers);
            var directory = Path.GetDirectoryName(target)!;
            // Looking first is cheaper than creating: creating takes the parent folder's lock even when the folder exists.
            if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
            partial = Path.Combine(directory, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + PartialFileExtension);
            long received = await CopyBodyAsync(response, partial, length, token).ConfigureAwait(false);
            outcome.Received = received;
            if (length is long expected && received != expected)
            {
                outcome.Fail(FileDownloaderStatusCode.UnknownError, $"The transfer ended after {received} of {expected} bytes.");
                return;
            }

            try
            {
                File.Move(partial, target, OverwriteIfExists);
            }
            catch (IOException) when (!OverwriteIfExists && File.Exists(target))
            {
                outcome.Fail(FileDownloaderStatusCode.DestinationExists, string.Format(FileDownloaderStatusCode.DestinationExistsFormat, target));
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SaveException(e);
            }
            partial = null;
            if (Finishing is not null)
            {
                try
                {
                    Finishing(this, outcome.Headers);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
                {
                    TryDelete(target);
                    outcome.Fail(FileDownloaderStatusCode.ResourceSaveFailed, e.Message);
                    return;
                }
            }
            outcome.Succeed();
        }
        catch (OperationCanceledException)
        {
            if (cancelRequested) outcome.Fail(FileDownloaderStatusCode.Cancelled, FileDownloaderStatusCode.CancelledText);
            else if (timeout.IsCancellationRequested) outcome.Fail(FileDownloaderStatusCode.Timeout, FileDownloaderStatusCode.TimeoutText);
            else outcome.Fail(FileDownloaderStatusCode.UnknownError, "The transfer was stopped.");
        }
        catch (HttpRequestException e)
        {
            // No answer (refused, unreachable, broken connection) or a broken body after a 2xx answer.
            outcome.Fail(outcome.HttpStatus == 0 ? FileDownloaderStatusCode.BadRequest : FileDownloaderStatusCode.FromHttpStatus(outcome.HttpStatus), e.Message);
        }
        catch (TooLargeException e)
        {
            outcome.Received = e.Received;
            outcome.Fail(FileDownloaderStatusCode.TooLarge, string.Format(FileDownloaderStatusCode.TooLargeFormat, MaximumBytes));
        }
        catch (SaveException e)
        {
            outcome.Fail(IsDiskFull(e.InnerException) ? FileDownloaderStatusCode.NoSpaceOnDisk : FileDownloaderStatusCode.ResourceSaveFailed,
                $"Could not save {DestinationPath}: {e.InnerException?.Message}");
        }
        catch (IOException e) when (outcome.HttpStatus != 0)
        {
            // The connection broke while the body was read.
            outcome.Fail(FileDownloaderStatusCode.FromHttpStatus(outcome.HttpStatus), e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome.Fail(IsDiskFull(e) ? FileDownloaderStatusCode.NoSpaceOnDisk : FileDownloaderStatusCode.ResourceSaveFailed,
                $"Could not save {DestinationPath}: {e.Message}");
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            outcome.Fail(FileDownloaderStatusCode.BadRequest, e.Message);
        }
        catch (Exception e)
        {
            outcome.Fail(FileDownloaderStatusCode.UnknownError, e.Message);
        }
        finally
        {
            if (partial is not null) TryDelete(partial);
            lock (gate)
            {
                cancellation?.Dispose();
                cancellation = null;
            }
            Notify(() => Complete(outcome));
        }
    }

    private string ChooseDestination(IReadOnlyDictionary<string, string> headers)
    {
        if (ChoosingDestination is null) return DestinationPath;
        try
        {
            return ChoosingDestination(this, headers) is { } chosen ? Path.GetFullPath(chosen) : DestinationPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new SaveException(e);
        }
    }

    private async Task<long> CopyBodyAsync(HttpResponseMessage response, string partial, long? length, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            FileStream file;
            try
            {
                file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SaveException(e);
            }
            await using (file)
            {
                long received = 0;
                while (true)
                {
                    int read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false);
                    if (read == 0) break;
                    if (MaximumBytes > 0 && received + read > MaximumBytes) throw new TooLargeException(received);
                    try
                    {
                        await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        throw new SaveException(e);
                    }
                    received += read;
                    if (length is > 0) ReportProgress(received, length.Value);
                }
                try
                {
                    file.Flush(flushToDisk: FlushToDisk);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new SaveException(e);
                }
                return received;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void ReportProgress(long received, long length)
    {
        int percent = (int)Math.Min(100, received * 100 / length);
        if (percent == lastPercent) return;
        lastPercent = percent;
        Volatile.Write(ref pendingProgress, percent / 100f);
        // One queued report at a time carrying the latest value, so a fast transfer does not flood the main thread.
        if (Interlocked.Exchange(ref progressPosted, 1) != 0) return;
        if (NotifyOnMainThread) MainThreadDispatch.PostProgress(raiseProgress);
        else RaiseProgress();
    }

    private void RaiseProgress()
    {
        Volatile.Write(ref progressPosted, 0);
        if (IsDone) return;
        var value = Volatile.Read(ref pendingProgress);
        if (value <= Progress) return;
        Progress = value;
        ProgressChanged?.Invoke(value);
    }

    private void Complete(Outcome outcome)
    {
        HttpStatusCode = outcome.HttpStatus;
        ResponseHeaders = outcome.Headers;
        BytesReceived = outcome.Received;
        StatusCode = outcome.Status;
        Error = outcome.Error;
        IsSuccessful = outcome.Status == FileDownloaderStatusCode.Success;
        if (IsSuccessful && Progress < 1f)
        {
            Progress = 1f;
            ProgressChanged?.Invoke(1f);
        }
        IsDone = true;
        if (IsSuccessful) Succeeded?.Invoke(this);
        else Failed?.Invoke(this);
    }

    private void Notify(Action action)
    {
        if (NotifyOnMainThread) MainThreadDispatch.Post(action);
        else action();
    }

    private static bool IsDiskFull(Exception? e)
    {
        // ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.
        const int enospc = 28, diskFull = 0x70, handleDiskFull = 0x27;
        if (e is not IOException io) return false;
        int code = io.HResult & 0xFFFF;
        return code is enospc or diskFull or handleDiskFull;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed class Outcome
    {
        public int Status = FileDownloaderStatusCode.UnknownError;
        public string Error = string.Empty;
        public int HttpStatus;
        public long Received;
        public IReadOnlyDictionary<string, string> Headers = new Dictionary<string, string>();

        public void Succeed()
        {
            Status = FileDownloaderStatusCode.Success;
            Error = string.Empty;
        }

        public void Fail(int status, string error)
        {
            Status = status;
            Error = string.IsNullOrEmpty(error) ? "Unknown download error." : error;
        }
    }

    private sealed class SaveException(Exception inner) : Exception(inner.Message, inner);

    /// <summary>The body grew past the limit; <see cref="Received"/> bytes of it had been written (and are removed).</summary>
    private sealed class TooLargeException(long received) : Exception
    {
        public long Received { get; } = received;
    }
}
