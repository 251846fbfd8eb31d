namespace Updraft.Services.Studio;

public sealed class StudioSessionOptions
{
    public required Uri Url;
    public required string IngestKey;
    /// <summary>The SQLite file of the outbox (the game's own store, or one per virtual install).</summary>
    public required string OutboxPath;
    public required string InstallId;
    public string Platform = "android";
    public string AppVersion = "1.0";
    public int OutboxCapacity = Outbox.DefaultCapacity;
    public int RecorderCapacity = StudioRecorder.DefaultCapacity;
    /// <summary>Info lines; called on background threads.</summary>
    public Action<string>? Notice;
    /// <summary>An HttpClient shared by many sessions; one of its own otherwise.</summary>
    public HttpClient? Http;
    public TimeSpan WriteInterval = TimeSpan.FromMilliseconds(50);
    public UploaderOptions? Uploader;
    /// <summary>How often a configuration that was fetched is asked for again (an unchanged one costs a 304).</summary>
    public TimeSpan ConfigRefresh = TimeSpan.FromMinutes(15);
}

/// <summary>
/// One install's link to the studio, whole: the recorder the frame writes to, the outbox writer and
/// the uploader on their own threads, the configuration (the last one kept is used at once, a fresh one
/// is fetched in the background) and the exposure tracker. Nothing leaves the machine until analytics
/// consent is given; withdrawing it forgets what waits.
/// </summary>
public sealed class StudioSession : IDisposable
{
    readonly StudioSessionOptions options;
    readonly OutboxWriter writer;
    readonly OutageNotice outage;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim configWake = new(0, int.MaxValue);
    Task? configLoop;
    volatile bool consent;
    int configChanged;
    string? etag;
    // Whether the kept ETag is that of an answer for this install (with its id) or of the definitions alone.
    bool etagWithId = true;

    public string InstallId { get; }
    public string SessionId { get; } = Guid.CreateVersion7().ToString("D");
    public StudioClient Client { get; }
    public Outbox Outbox { get; }
    public StudioRecorder Recorder { get; }
    public StudioUploader Uploader { get; }
    public ExposureTracker Exposures { get; }
    /// <summary>The configuration in force: the last fetched (kept across runs), or none yet.</summary>
    public ConfigResponse? Config { get; private set; }
    public bool Consent => consent;
    public bool StudioAway => outage.Away;

    public StudioSession(StudioSessionOptions options)
    {
        this.options = options;
        InstallId = options.InstallId;
        Client = options.Http != null ? new StudioClient(options.Url, options.IngestKey, options.Http) : new StudioClient(options.Url, options.IngestKey);
        outage = new OutageNotice(options.Url, options.Notice);
        Outbox = new Outbox(options.OutboxPath, options.OutboxCapacity);
        Recorder = new StudioRecorder(options.RecorderCapacity);
        Exposures = new ExposureTracker(Recorder);
        var uploaderOptions = options.Uploader ?? new UploaderOptions();
        uploaderOptions.Platform = options.Platform;
        uploaderOptions.AppVersion = options.AppVersion;
        uploaderOptions.MayUpload = () => consent;
        uploaderOptions.Notice ??= options.Notice;
        Uploader = new StudioUploader(Outbox, Client, uploaderOptions, outage);
        writer = new OutboxWriter(Recorder, Outbox, InstallId, SessionId, options.WriteInterval) { Notice = options.Notice };
        writer.Written = Uploader.Nudge;

        var (json, keptTag) = Outbox.LoadConfig();
        if (StudioClient.ReadConfig(json) is { } kept)
        {
            Config = kept;
            etag = keptTag;
            Exposures.Assign(StudioAssignments.For(kept, InstallId), Outbox.Exposures());
        }
    }

    /// <summary>Starts the writer, the uploader and the configuration fetch.</summary>
    public void Start()
    {
        writer.Start();
        Uploader.Start();
        configLoop ??= Task.Run(ConfigLoopAsync);
    }

    /// <summary>
    /// The player's analytics answer. Given: events are recorded from now on (only what comes after it
    /// leaves). Refused: nothing more is recorded, and whatever still waits is forgotten.
    /// </summary>
    public void SetConsent(bool analytics)
    {
        if (analytics == consent) return;
        consent = analytics;
        Recorder.Recording = analytics;
        if (!analytics) writer.Purge();
        else
        {
            Uploader.Nudge();
            configWake.Release();
        }
    }

    /// <summary>The value the studio's experiments give the A/B setting <paramref name="key"/> for this install, if any.</summary>
    public string? ValueFor(string key) => Exposures.ValueFor(key);

    /// <summary>True once after a fetched configuration changed what this install is given.</summary>
    public bool TakeConfigChange() => Interlocked.Exchange(ref configChanged, 0) == 1;

    /// <summary>
    /// One fetch now. The install's id goes only with analytics consent; without it the studio answers
    /// the definitions alone and the install assigns itself from them (the same hash), so nothing of the
    /// install leaves the machine. Answers whether the studio answered.
    /// </summary>
    public async Task<bool> RefreshConfigAsync(CancellationToken cancel = default)
    {
        var withId = consent;
        if (withId != etagWithId) etag = null;
        var fetch = await Client.FetchConfigAsync(withId ? InstallId : null, etag, cancel).ConfigureAwait(false);
        etagWithId = withId;
        switch (fetch.Status)
        {
            case ConfigStatus.Fresh:
                outage.Reached();
                etag = fetch.ETag;
                Outbox.SaveConfig(fetch.Json!, fetch.ETag);
                var before = Exposures.Assignments;
                Config = fetch.Config;
                Exposures.Assign(StudioAssignments.For(fetch.Config!, InstallId), Outbox.Exposures());
                if (!before.SequenceEqual(Exposures.Assignments)) Interlocked.Exchange(ref configChanged, 1);
                return true;
            case ConfigStatus.Unchanged:
                outage.Reached();
                return true;
            default:
                outage.Failed(fetch.Problem);
                return false;
        }
    }

    async Task ConfigLoopAsync()
    {
        var wait = TimeSpan.FromSeconds(2);
        while (!stop.IsCancellationRequested)
        {
            bool answered;
            try
            {
                answered = await RefreshConfigAsync(stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                answered = false;
            }
            var rest = answered ? options.ConfigRefresh : wait;
            wait = answered ? TimeSpan.FromSeconds(2) : TimeSpan.FromSeconds(Math.Min(300, wait.TotalSeconds * 2));
            try
            {
                // A consent given meanwhile asks again at once: the studio then answers for this install.
                await configWake.WaitAsync(rest, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>What the recorder holds goes into the outbox now (tools and tests; the writer does it every interval).</summary>
    public int WriteWaiting() => writer.WriteWaiting();

    /// <summary>Writes what waits and sends the outbox now; for tools and tests.</summary>
    public Task<FlushResult> FlushAsync(CancellationToken cancel = default)
    {
        writer.WriteWaiting();
        return Uploader.FlushAsync(cancel);
    }

    /// <summary>Stops the threads; what the frames recorded is written to the outbox first, and sent on a later run.</summary>
    public void Dispose()
    {
        stop.Cancel();
        writer.Dispose();
        Uploader.Dispose();
        try
        {
            configLoop?.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
        // A thread still inside a statement on a store another program holds keeps what it uses; the
        // process's end closes it (the file is safe however a run ends).
        if (!writer.Stopped || !Uploader.Stopped) return;
        Outbox.Dispose();
        Client.Dispose();
        stop.Dispose();
        configWake.Dispose();
    }
}
