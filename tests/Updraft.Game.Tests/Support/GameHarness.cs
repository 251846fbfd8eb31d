using Updraft.Tests;
using System.Reflection;

namespace Updraft.Game.Tests;

/// <summary>
/// Boots the real game under the headless host on a copy of the content folder that a test may
/// change, with its own data folder, and captures the log.
/// </summary>
public sealed class GameHarness : IDisposable
{
    static readonly string SourceContent = ContentSet.Locate();
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "updraft-game-" + Guid.NewGuid().ToString("N"));
    public string ContentRoot => Path.Combine(Root, "content");
    public string DataFolder => Path.Combine(Root, "data");
    public List<LogLine> Lines { get; } = new();
    public App? App { get; private set; }
    public HeadlessHost? Host { get; private set; }
    IDisposable? sink;

    /// <summary>A copy of the shipped content, or of another content folder.</summary>
    public GameHarness(string? source = null)
    {
        Folders.Copy(source ?? SourceContent, ContentRoot);
    }

    public GameHarness Write(string relative, string json)
    {
        var path = Path.Combine(ContentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    /// <summary>Changes one JSON file of the copied content in place.</summary>
    public GameHarness Edit(string relative, Func<string, string> change) =>
        Write(relative, change(File.ReadAllText(Path.Combine(ContentRoot, relative))));

    public HeadlessHost Boot(Action<BootOptions>? configure = null, bool persistent = true)
    {
        Shutdown();
        var options = GameBoot.Options(persistent ? DataFolder : null);
        options.ContentRoot = ContentRoot;
        options.Assemblies.Add(Assembly.GetExecutingAssembly());
        configure?.Invoke(options);
        sink = Log.Attach(Lines.Add);
        App = App.Boot(options);
        Host = new HeadlessHost(App);
        return Host;
    }

    /// <summary>
    /// Stores a consent answer before the SDK asks, as a returning player has one: the first-run
    /// consent screens then do not open over the level (and do not hold it still).
    /// </summary>
    public void AnswerConsentBeforeAsked()
    {
        Prefs.SetInt(QuilloSDK.GDPRMan.ChoiceConfirmedKey, 1);
        Prefs.SetInt(QuilloSDK.GDPRMan.AnalyticsKey, 1);
        Prefs.SetInt(QuilloSDK.GDPRMan.AdsKey, 1);
    }

    public IEnumerable<string> Info => Lines.Where(l => l.Severity == LogSeverity.Info).Select(l => l.Text);
    public IEnumerable<string> Errors => Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Text);

    public bool RunUntilLogged(string text, int maxFrames = 600) => Host!.RunUntil(() => Lines.Any(l => l.Text == text), maxFrames);

    public void Shutdown()
    {
        App?.Dispose();
        App = null;
        sink?.Dispose();
        sink = null;
    }

    public void Dispose()
    {
        Shutdown();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
