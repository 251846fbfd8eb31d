/*
 * Records the publisher's reports through Recorder and adds a short line for each to KeloDebugger.
 * The level methods pack their arguments into a LevelReport and pass it to the shared Report
 * method, which hands Recorder the WriteLevel callback to turn it into JSON. LevelStart also
 * prepares the text that LevelComplete shows later.
 */
using System.Text.Json;
using Updraft.Services.Core;

namespace Updraft.Services.Publisher;

/// <summary>Local stand-in of the publisher runtime: records each report and shows it in its debugger.</summary>
public sealed class LocalPublisherAnalytics : IPublisherAnalytics
{
    public const string Sdk = "publisher";

    public void GameStart()
    {
        Recorder.Call(Sdk, "GameStart");
        KeloDebugger.Report("game start");
    }

    // The debugger's line for the end of the level last started, made with its start rather than on the level's last frame.
    int startedLevel = -1;
    string completeSummary = "";

    public void LevelStart(int level, int attempt, string? levelCollection1, string? levelCollection2, string? missionType, string? missionName, Dictionary<string, object>? additionalData)
    {
        // Starting the same level again keeps the text already made; going from level 3 to level 4
        // replaces it.
        if (level != startedLevel)
        {
            startedLevel = level;
            completeSummary = $"level {level} complete";
        }
        Report("LevelStart", new(level, attempt, null, null, levelCollection1, levelCollection2, missionType, missionName, additionalData), $"level {level} start");
    }

    /// <summary>
    /// Wrapping score and reward in a Member, even when they are null, keeps their names in the
    /// JSON. The prepared text is used when this level was the last one started; otherwise the line
    /// is built here.
    /// </summary>
    public void LevelComplete(int level, int attempt, int? score, int? reward, string? levelCollection1, string? levelCollection2, string? missionType, string? missionName, Dictionary<string, object>? additionalData) =>
        Report("LevelComplete", new(level, attempt, new(score), new(reward), levelCollection1, levelCollection2, missionType, missionName, additionalData),
            level == startedLevel ? completeSummary : $"level {level} complete");

    /// <summary>
    /// Score is wrapped but reward is a null Member, so a failure without a score writes "score":
    /// null and has no "reward" at all.
    /// </summary>
    public void LevelFail(int level, int attempt, int? score, string? levelCollection1, string? levelCollection2, string? missionType, string? missionName, Dictionary<string, object>? additionalData) =>
        Report("LevelFail", new(level, attempt, new(score), null, levelCollection1, levelCollection2, missionType, missionName, additionalData), $"level {level} fail");

    public void LevelRestart(int level, int attempt, string? levelCollection1, string? levelCollection2, string? missionType, string? missionName, Dictionary<string, object>? additionalData) =>
        Report("LevelRestart", new(level, attempt, null, null, levelCollection1, levelCollection2, missionType, missionName, additionalData), $"level {level} restart");

    static void Report(string call, LevelReport report, string summary)
    {
        Recorder.Call(Sdk, call, report, WriteLevel);
        KeloDebugger.Report(summary);
    }

    /// <summary>A member the report has, though its value may be null (a report without it leaves the name out).</summary>
    readonly record struct Member(int? Value);

    readonly record struct LevelReport(int Level, int Attempt, Member? Score, Member? Reward, string? Collection1, string? Collection2,
        string? MissionType, string? MissionName, Dictionary<string, object>? AdditionalData);

    /// <summary>
    /// Two levels of null meet here: a null Member leaves the name out, while a Member holding null
    /// writes the name with a null value. Null strings are written as JSON null, so their names
    /// stay in the report.
    /// </summary>
    static readonly EventArgsWriter<LevelReport> WriteLevel = static (json, r) =>
    {
        json.WriteNumber("level", r.Level);
        json.WriteNumber("attempt", r.Attempt);
        if (r.Score is { } score) WriteNumber(json, "score", score.Value);
        if (r.Reward is { } reward) WriteNumber(json, "reward", reward.Value);
        json.WriteString("levelCollection1", r.Collection1);
        json.WriteString("levelCollection2", r.Collection2);
        json.WriteString("missionType", r.MissionType);
        json.WriteString("missionName", r.MissionName);
        Recorder.WriteMap(json, "additionalData", r.AdditionalData);
    };

    /// <summary>
    /// The JSON writer's number methods take no nullable value, so null needs its own call.
    /// </summary>
    static void WriteNumber(Utf8JsonWriter json, string name, int? value)
    {
        if (value is { } n) json.WriteNumber(name, n);
        else json.WriteNull(name);
    }
}
