/*
 * Declares the reports a game makes to the publisher: its own start, then the start, completion,
 * failure or restart of a level. KeloAnalytics forwards to the implementation held by
 * ServiceRegistry, which is a LocalPublisherAnalytics by default.
 */
namespace Updraft.Services.Publisher;

/// <summary>The publisher's analytics runtime: game start and level progress reports.</summary>
public interface IPublisherAnalytics
{
    void GameStart();
    void LevelStart(int level, int attempt, string? levelCollection1 = null, string? levelCollection2 = null, string? missionType = null, string? missionName = null, Dictionary<string, object>? additionalData = null);
    /// <summary>
    /// Score and reward are nullable so that a missing value stays distinct from 0; the local
    /// implementation writes a missing one as null.
    /// </summary>
    void LevelComplete(int level, int attempt, int? score = null, int? reward = null, string? levelCollection1 = null, string? levelCollection2 = null, string? missionType = null, string? missionName = null, Dictionary<string, object>? additionalData = null);
    void LevelFail(int level, int attempt, int? score = null, string? levelCollection1 = null, string? levelCollection2 = null, string? missionType = null, string? missionName = null, Dictionary<string, object>? additionalData = null);
    void LevelRestart(int level, int attempt, string? levelCollection1 = null, string? levelCollection2 = null, string? missionType = null, string? missionName = null, Dictionary<string, object>? additionalData = null);
}
