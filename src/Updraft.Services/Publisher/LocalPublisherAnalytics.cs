using Updraft.Services.Core;

namespace Updraft.Services.Publisher;

/// <summary>Local stand-in of the publisher runtime: records each report and shows it in its debugger.</summary>
public sealed class LocalPublisherAnalytics : IPublisherAnalytics
{
    public const string Sdk = "publisher";

    void Report(string call, object args, string summary)
    {
        Recorder.Call(Sdk, call, args);
        KeloDebugger.Report(summary);
    }

    public void GameStart() => Report("GameStart", new { }, "game start");

    public void LevelStart(int level, int attempt, string? levelCollection1, string? levelCollection2, string? missionType, string? missionName, Dictionary<string, object>? additionalData) =>
        Report("LevelStart", new { level, attempt, levelCollection1, levelCollection2, missionType, missionName, additionalData }, $"level {level} start");

    public void LevelComplete(int level, int attempt, int? score, int? reward, string? levelCollection1, string? levelCollection2, string? missionType, string? missionName, Dictionary<string, object>? additionalData) =>
        Report("LevelComplete", new { level, attempt, score, reward, levelCollection1, levelCollection2, missionType, missionName, additionalData }, $"level {level} complete");

    public void LevelFail(int level, int attempt, int? score, string? levelCollection1, string? levelCollection2, string? missionType, string? missionName, Dictionary<string, object>? additionalData) =>
        Report("LevelFail", new { level, attempt, score, levelCollection1, levelCollection2, missionType, missionName, additionalData }, $"level {level} fail");

    public void LevelRestart(int level, int attempt, string? levelCollection1, string? levelCollection2, string? missionType, string? missionName, Dictionary<string, object>? additionalData) =>
        Report("LevelRestart", new { level, attempt, levelCollection1, levelCollection2, missionType, missionName, additionalData }, $"level {level} restart");
}
