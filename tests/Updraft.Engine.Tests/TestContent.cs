/*
 * Builds a small content folder on disk and boots a headless App from it. The constructor writes
 * the least that is needed, with empty scenes; a test then replaces files through Write, which can
 * be chained, before it calls Boot.
 */
using System.Reflection;

namespace Updraft.Engine.Tests;

/// <summary>A throw-away content folder written by a test.</summary>
public sealed class TestContent : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "updraft-test-" + Guid.NewGuid().ToString("N"), "content");

    public TestContent(params string[] sceneNames)
    {
        Directory.CreateDirectory(Root);
        Write("app.json", "{}");
        Write("build.json", "{\"scenes\": [" + string.Join(",", sceneNames.Select(s => $"\"{s}\"")) + "]}");
        foreach (var s in sceneNames) Write($"scenes/{s}.json", "{\"objects\": []}");
    }

    public TestContent Write(string relative, string json)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    /// <summary>
    /// The test assembly is passed in so that scene files can name component types declared in
    /// tests, such as Recorder.
    /// </summary>
    public App Boot(string? dataFolder = null) => App.Boot(new BootOptions
    {
        ContentRoot = Root,
        Assemblies = { Assembly.GetExecutingAssembly() },
        DataFolder = dataFolder,
        Headless = true,
    });

    public void Dispose()
    {
        App.Current?.Dispose();
        // Root is the "content" folder inside a uniquely named one, so the parent is what has to
        // go.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, true); } catch (IOException) { }
    }
}
