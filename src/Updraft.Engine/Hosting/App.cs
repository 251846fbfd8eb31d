using System.Collections.Concurrent;
using System.Reflection;
using Updraft.Engine.Cameras;
using Updraft.Engine.Content;
using Updraft.Engine.Conversion;
using Updraft.Engine.Core;
using Updraft.Engine.Particles;
using Updraft.Engine.Scenes;
using Updraft.Engine.Storage;
using Updraft.Engine.Triggers;
using Updraft.Engine.Tweening;

namespace Updraft.Engine.Hosting;

public sealed class BootOptions
{
    /// <summary>The content folder; found next to or above the program when not given.</summary>
    public string? ContentRoot;
    /// <summary>Assemblies whose components, hooks and systems the app uses.</summary>
    public List<Assembly> Assemblies = new();
    /// <summary>Folder of the local database; none keeps everything in memory.</summary>
    public string? DataFolder;
    public Platform? Platform;
    public string? BundleId;
    /// <summary>True under the headless host (no window, fixed frame time).</summary>
    public bool Headless;
    /// <summary>Services to add to the frame before the first scene loads.</summary>
    public List<(FrameStage stage, IFrameService service)> Services = new();
}

/// <summary>
/// One boot of the app: content, storage, the runtime and its frame services. Disposing it ends the
/// run and leaves static state clean for the next boot.
/// </summary>
public sealed class App : IDisposable
{
    static readonly ConcurrentDictionary<string, ContentSet> contentCache = new();

    public Runtime Runtime { get; }
    public ContentSet Content { get; private set; }
    public AppSettings Settings { get; }
    public TriggerWorld Triggers { get; } = new();
    public TweenRunner Tweens { get; } = new();
    public CameraRig Cameras { get; } = new();
    public ParticleSimulation Particles { get; } = new();
    public bool Headless { get; }
    /// <summary>The player asked to leave (the pause menu's Quit); hosts end the run after this frame.</summary>
    public bool QuitRequested { get; private set; }
    readonly LocalDatabase? database;
    IReadOnlyList<Assembly> assemblies = [];
    readonly KeySteer keySteer = new();
    readonly CachedPreferenceStore prefs;
    readonly SceneBodyConversion bodies = new();
    public static App? Current { get; private set; }

    App(ContentSet content, AppSettings settings, LocalDatabase? database, CachedPreferenceStore prefs, bool headless)
    {
        Content = content;
        Settings = settings;
        this.database = database;
        this.prefs = prefs;
        Headless = headless;
        Runtime = new Runtime(content);
        Runtime.Scenes.AddLoadStep(bodies);
    }

    /// <summary>Loads content (throws <see cref="ContentException"/>), opens storage and asks for the first scene.</summary>
    public static App Boot(BootOptions options)
    {
        Current?.Dispose();
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        var assemblies = options.Assemblies.Prepend(typeof(App).Assembly).Distinct().ToList();
        var root = Path.GetFullPath(options.ContentRoot ?? ContentSet.Locate());
        var key = root + "|" + string.Join(",", assemblies.Select(a => a.FullName));
        // Reading and validating the content is most of a start: the search for boot hooks and the first
        // load of SQLite and of the event log's serialiser go on beside it.
        var hooks = Task.Run(() => StaticHooks.For(assemblies));
        var warm = Task.Run(WarmUp);
        var content = contentCache.GetOrAdd(key, _ => ContentSet.Load(root, assemblies));
        warm.Wait();

        var settings = CopySettings(content.Settings);
        if (options.Platform is { } p) settings.platform = p;
        if (options.BundleId is { } b) settings.bundleIdentifier = b;

        StaticHooks.Run(hooks.Result.ResetOnBoot);
        AppSettings.Current = settings;
        Resources.Use(content);

        // Storage trouble never stops the app: at worst this run keeps its values in memory.
        var db = options.DataFolder != null ? LocalDatabase.TryOpen(options.DataFolder) : null;
        var prefs = new CachedPreferenceStore(db);
        Prefs.Use(prefs);
        EventLog.Use(new EventLog(db));

        var app = new App(content, settings, db, prefs, options.Headless) { assemblies = assemblies };
        app.Runtime.Activate();
        app.Runtime.AddService(FrameStage.World, new EntityWorldService(assemblies));
        app.Runtime.AddService(FrameStage.BeforeUpdate, new UI.UIInput());
        app.Runtime.AddService(FrameStage.AfterRoutines, app.Tweens);
        app.Runtime.AddService(FrameStage.Triggers, app.Triggers);
        foreach (var pair in settings.layerMatrix)
            if (pair.Length == 2) app.Triggers.Allow(pair[0], pair[1]);
        app.Runtime.AddService(FrameStage.Triggers, app.Particles);
        app.Runtime.AddService(FrameStage.AfterLateUpdate, app.Cameras);
        foreach (var (stage, service) in options.Services) app.Runtime.AddService(stage, service);
        Current = app;

        StaticHooks.Run(hooks.Result.BeforeFirstSceneLoad);
        app.Runtime.Scenes.LoadScene(0);
        return app;
    }

    static AppSettings CopySettings(AppSettings s) => new()
    {
        bundleIdentifier = s.bundleIdentifier,
        platform = s.platform,
        productName = s.productName,
        serviceSettingsFolder = s.serviceSettingsFolder,
        layerMatrix = s.layerMatrix,
        // The parts are read as loaded; nothing overrides them per boot.
        Parts = s.Parts,
    };

    /// <summary>Loads what the first stored value and the first event record need, touching no file of the player's.</summary>
    static void WarmUp()
    {
        try
        {
            LocalDatabase.WarmUp();
        }
        catch (Exception)
        {
            // Only a head start: whatever failed here fails again, and is reported, where it is really used.
        }
    }

    /// <summary>
    /// Loads the content folder again (throws <see cref="ContentException"/> and keeps the old content
    /// when it does not validate); scenes and templates loaded from then on come from the new files.
    /// </summary>
    public void ReloadContent()
    {
        var fresh = ContentSet.Load(Content.Root, assemblies);
        contentCache[Content.Root + "|" + string.Join(",", assemblies.Select(a => a.FullName))] = fresh;
        Content = fresh;
        Resources.Use(fresh);
        Runtime.Scenes.UseContent(fresh);
    }

    public void RunFrame(float realDelta, in InputFrame input)
    {
        database?.Deliver();
        Runtime.RunFrame(realDelta, keySteer.Apply(input));
    }
    public void EndFrame() => Runtime.EndFrame();
    public void Quit() => QuitRequested = true;

    public void Dispose()
    {
        if (Current == this) Current = null;
        Runtime.Shutdown();
        bodies.Unloaded();
        // One short wait for the writer; what it cannot write now is kept beside the file for the next start.
        prefs.Close();
        Prefs.Use(new MemoryPreferenceStore());
        EventLog.Use(new EventLog(null));
        database?.Dispose();
    }
}
