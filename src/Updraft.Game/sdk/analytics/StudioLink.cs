using System.Collections.Concurrent;
using Updraft.Services.Studio;

namespace QuilloSDK;

/// <summary>
/// Connects the SDK to the studio for one run: the install's id (made on the first run, kept in the
/// stored values; nothing personal), the session whose outbox lives in the game's own store, the A/B
/// values the studio's experiments give, and the analytics calls it records. A studio that is away
/// costs nothing in play: one info line, and the events wait on the machine. Off (<c>--studio off</c>,
/// no data folder, or an address that is not http or https) everything stays local as before.
/// </summary>
public sealed class StudioLink : IFrameService
{
    public const string InstallIdKey = "studio_install_id";

    readonly string? address;
    readonly string? dataFolder;
    readonly HttpMessageHandler? handler;
    readonly ConcurrentQueue<string> notices = new();
    StudioSession? session;
    bool sessionStarted;

    static StudioLink? current;

    /// <summary>The session of this run, or none when the studio is off.</summary>
    public static StudioSession? Session => current?.session;

    /// <summary>The recorder the game's analytics calls write to, or none when the studio is off.</summary>
    public static StudioRecorder? Events => current?.session?.Recorder;

    /// <param name="address">The studio's address; "off" keeps everything local; none takes app.json's.</param>
    /// <param name="dataFolder">The game's data folder, whose store holds the outbox; none keeps everything local.</param>
    /// <param name="handler">What carries the HTTP calls (a test's own studio); the network otherwise.</param>
    public StudioLink(string? address, string? dataFolder, HttpMessageHandler? handler = null)
    {
        this.address = address;
        this.dataFolder = dataFolder;
        this.handler = handler;
    }

    [BeforeFirstSceneLoad]
    static void Connect() => Runtime.Current.GetService<StudioLink>()?.Begin();

    void Begin()
    {
        current = this;
        if (string.Equals(address, "off", StringComparison.OrdinalIgnoreCase) || dataFolder == null) return;
        var settings = StudioSettings.Current;
        if (StudioSettings.ParseUrl(address ?? settings.studioUrl, out var problem) is not { } url)
        {
            Log.Warning($"The studio's address is not taken ({problem}); events stay on this machine");
            return;
        }
        try
        {
            session = new StudioSession(new StudioSessionOptions
            {
                Url = url,
                IngestKey = settings.studioIngestKey,
                OutboxPath = Path.Combine(dataFolder, Updraft.Engine.Storage.LocalDatabase.FileName),
                InstallId = InstallId(),
                Platform = AppSettings.Current.platform == Platform.IOS ? "ios" : "android",
                AppVersion = typeof(StudioLink).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
                Notice = notices.Enqueue,
                Http = handler == null ? null : new HttpClient(handler, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(10) },
            });
            session.Start();
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            session = null;
            Log.Info($"The studio's outbox cannot be opened ({e.GetBaseException().Message}); events stay in the local log only");
            return;
        }
        ABMan.remoteValues = RemoteValue;
    }

    static string RemoteValue(string key) => Session?.ValueFor(key) ?? "";

    /// <summary>A random id for this install, made once and kept: it names no person and no device.</summary>
    static string InstallId()
    {
        var id = Prefs.GetString(InstallIdKey);
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("D");
        Prefs.SetString(InstallIdKey, id);
        return id;
    }

    /// <summary>
    /// The player's analytics answer as it stands (at start from the stored answer, then each new one).
    /// Events are recorded only with it; <paramref name="answered"/> marks an answer given now, which is itself sent.
    /// </summary>
    public static void Consent(bool analytics, bool ads, bool answered)
    {
        if (Session is not { } s) return;
        s.SetConsent(analytics);
        if (!analytics) return;
        if (current is { sessionStarted: false } link)
        {
            link.sessionStarted = true;
            s.Recorder.SessionStart();
        }
        if (answered) s.Recorder.Consent(analytics, ads);
    }

    public void Tick()
    {
        while (notices.TryDequeue(out var line)) Log.Info(line);
        if (session != null && session.TakeConfigChange()) ABValues.StudioChanged();
    }

    public void Shutdown()
    {
        session?.Dispose();
        session = null;
        if (current == this) current = null;
        ABMan.remoteValues = null;
    }

    [ResetOnBoot]
    static void Reset() => current = null;
}
