namespace Updraft.Services.Studio;

public sealed class UploaderOptions
{
    public string Platform = "desktop";
    public string AppVersion = "0";
    /// <summary>Events per batch at most (the studio takes up to <see cref="StudioLimits.MaxEventsPerBatch"/>).</summary>
    public int BatchSize = 500;
    /// <summary>Asked before every send: false (no analytics consent) keeps everything on the machine.</summary>
    public Func<bool>? MayUpload;
    /// <summary>How long the loop rests when nothing waits (a nudge wakes it sooner).</summary>
    public TimeSpan Idle = TimeSpan.FromSeconds(2);
    public TimeSpan MinBackoff = TimeSpan.FromSeconds(1);
    public TimeSpan MaxBackoff = TimeSpan.FromSeconds(60);
    /// <summary>Info lines (called on the uploader's thread): one when the studio goes away, one for refused events.</summary>
    public Action<string>? Notice;
}

/// <summary>What one send did.</summary>
public readonly record struct UploadRound(int Sent, int Stored, int Duplicates, int Rejected, BatchStatus? Failure = null, string? Problem = null, bool Again = false)
{
    /// <summary>Nothing was sent and nothing is to be tried at once.</summary>
    public bool Idle => Sent == 0 && Failure == null && !Again;
}

public sealed record FlushResult(int Sent, int Stored, int Duplicates, int Rejected, long Remaining, BatchStatus? Failure, string? Problem);

/// <summary>
/// Sends the outbox to the studio from a background task: batches oldest first, an event leaves the
/// outbox only once the studio has answered for it (stored, already stored, or refused: refused ones
/// are dropped and counted), and while the studio is away it retries with a growing, jittered wait.
/// Each batch also reports the losses counted since the last acknowledged report. <see cref="FlushAsync"/>
/// sends everything now, for tools and tests.
/// </summary>
public sealed class StudioUploader : IAsyncDisposable, IDisposable
{
    readonly Outbox outbox;
    readonly StudioClient client;
    readonly UploaderOptions options;
    readonly SemaphoreSlim sending = new(1, 1);
    readonly SemaphoreSlim wake = new(0, int.MaxValue);
    readonly CancellationTokenSource stop = new();
    readonly OutageNotice outage;
    Task? loop;
    int batchSize;
    long sent, stored, duplicates, rejected, failures;

    public StudioUploader(Outbox outbox, StudioClient client, UploaderOptions? options = null, OutageNotice? outage = null)
    {
        this.outbox = outbox;
        this.client = client;
        this.options = options ?? new UploaderOptions();
        this.outage = outage ?? new OutageNotice(client.BaseUrl, this.options.Notice);
        batchSize = Math.Clamp(this.options.BatchSize, 1, StudioLimits.MaxEventsPerBatch);
    }

    public long Sent => Interlocked.Read(ref sent);
    public long Stored => Interlocked.Read(ref stored);
    public long Duplicates => Interlocked.Read(ref duplicates);
    public long Rejected => Interlocked.Read(ref rejected);
    public long Failures => Interlocked.Read(ref failures);

    /// <summary>Starts the background loop (once).</summary>
    public void Start() => loop ??= Task.Run(RunAsync);

    /// <summary>Wakes the loop: something new waits.</summary>
    public void Nudge()
    {
        if (wake.CurrentCount == 0) wake.Release();
    }

    async Task RunAsync()
    {
        var backoff = options.MinBackoff;
        var random = new System.Random();
        while (!stop.IsCancellationRequested)
        {
            UploadRound round;
            try
            {
                round = await SendOnceAsync(stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The outbox's file itself failed (full disk, say): the events stay where they are.
                round = new UploadRound(0, 0, 0, 0, BatchStatus.Unavailable, e.GetBaseException().Message);
            }
            TimeSpan rest;
            if (round.Failure != null)
            {
                // Full jitter: many installs coming back at once do not all knock at the same moment.
                rest = TimeSpan.FromMilliseconds(random.NextDouble() * backoff.TotalMilliseconds) + options.MinBackoff / 2;
                backoff = TimeSpan.FromMilliseconds(Math.Min(options.MaxBackoff.TotalMilliseconds, backoff.TotalMilliseconds * 2));
            }
            else
            {
                backoff = options.MinBackoff;
                if (round.Sent > 0 || round.Again) continue;
                rest = options.Idle;
            }
            try
            {
                await wake.WaitAsync(rest, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Sends until the outbox is empty or the studio does not take a batch.</summary>
    public async Task<FlushResult> FlushAsync(CancellationToken cancel = default)
    {
        int total = 0, ok = 0, dup = 0, bad = 0;
        while (true)
        {
            var round = await SendOnceAsync(cancel).ConfigureAwait(false);
            total += round.Sent;
            ok += round.Stored;
            dup += round.Duplicates;
            bad += round.Rejected;
            if (round.Failure != null || round.Idle) return new FlushResult(total, ok, dup, bad, outbox.Count, round.Failure, round.Problem);
        }
    }

    /// <summary>One batch, or nothing when nothing waits or sending is not allowed.</summary>
    public async Task<UploadRound> SendOnceAsync(CancellationToken cancel = default)
    {
        await sending.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (options.MayUpload is { } may && !may()) return default;
            var events = outbox.Peek(batchSize);
            long droppedReport = outbox.Dropped, rejectedReport = outbox.Rejected;
            if (events.Count == 0 && droppedReport == 0 && rejectedReport == 0) return default;
            var outcome = await client.SendBatchAsync(new BatchRequest(options.Platform, options.AppVersion, droppedReport, rejectedReport, events), cancel).ConfigureAwait(false);
            switch (outcome.Status)
            {
                case BatchStatus.Answered:
                    outage.Reached();
                    return Settle(events, outcome.Response!, droppedReport, rejectedReport);
                case BatchStatus.TooLarge or BatchStatus.Malformed when events.Count > 1:
                    // Refused whole: fewer at a time finds the one that does not go.
                    batchSize = Math.Max(1, events.Count / 2);
                    outage.Reached();
                    return new UploadRound(0, 0, 0, 0, Again: true);
                case BatchStatus.TooLarge or BatchStatus.Malformed when events.Count == 1:
                    // One event the studio will never take: dropped and counted, so it does not block the rest for ever.
                    outbox.Acknowledge([events[0].Seq], 1, 0, 0);
                    Interlocked.Increment(ref rejected);
                    options.Notice?.Invoke($"The studio refused an event whole ({outcome.Problem}); it was dropped and counted");
                    outage.Reached();
                    return new UploadRound(1, 0, 0, 1);
                default:
                    Interlocked.Increment(ref failures);
                    outage.Failed(outcome.Status == BatchStatus.Unauthorized ? "the ingestion key was refused" : outcome.Problem);
                    return new UploadRound(0, 0, 0, 0, outcome.Status, outcome.Problem);
            }
        }
        finally
        {
            sending.Release();
        }
    }

    UploadRound Settle(IReadOnlyList<StudioEvent> events, BatchResponse response, long droppedReport, long rejectedReport)
    {
        var answered = new List<long>(events.Count);
        int ok = 0, dup = 0, bad = 0;
        string? firstRefusal = null;
        foreach (var result in response.Results)
        {
            if ((uint)result.Index >= (uint)events.Count) continue;
            var seq = events[result.Index].Seq;
            switch (result.Status)
            {
                case EventStatus.Stored: ok++; answered.Add(seq); break;
                case EventStatus.Duplicate: dup++; answered.Add(seq); break;
                case EventStatus.Rejected:
                    bad++;
                    answered.Add(seq);
                    firstRefusal ??= $"{events[result.Index].Name}: {result.Field} {result.Reason}";
                    break;
                default:
                    // A status this build does not know: the event stays and goes again.
                    break;
            }
        }
        outbox.Acknowledge(answered, bad, droppedReport, rejectedReport);
        if (batchSize < options.BatchSize) batchSize = Math.Min(options.BatchSize, batchSize * 2);
        Interlocked.Add(ref sent, answered.Count);
        Interlocked.Add(ref stored, ok);
        Interlocked.Add(ref duplicates, dup);
        Interlocked.Add(ref rejected, bad);
        if (firstRefusal != null) options.Notice?.Invoke($"The studio refused {bad} event(s) ({firstRefusal}); they were dropped and counted");
        return new UploadRound(answered.Count, ok, dup, bad);
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (loop != null)
            try
            {
                await loop.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        stop.Dispose();
    }

    /// <summary>Whether the loop has ended: false while it still waits on the outbox's store.</summary>
    public bool Stopped { get; private set; }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            Stopped = loop == null || loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            Stopped = true;
        }
    }
}

/// <summary>One info line when the studio goes away, none while it stays away, and again only after it was back.</summary>
public sealed class OutageNotice(Uri url, Action<string>? notice)
{
    int away;

    public bool Away => Volatile.Read(ref away) == 1;

    public void Failed(string? problem)
    {
        if (Interlocked.Exchange(ref away, 1) != 0) return;
        notice?.Invoke(problem is { } p && p.StartsWith("HTTP ", StringComparison.Ordinal)
            ? $"The studio at {url} does not take events now ({p}); they wait on this machine and go when it does"
            : $"The studio at {url} cannot be reached ({problem ?? "no answer"}); events wait on this machine and go when it is back");
    }

    public void Reached() => Interlocked.Exchange(ref away, 0);
}
