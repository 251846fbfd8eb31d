/*
 * Forwards game and level reports to whichever IPublisherAnalytics object Runtime holds at the
 * moment of the call. Nothing is checked or stored on the way, so arguments arrive unchanged and
 * an exception from that object reaches the caller. ServiceRegistry.PublisherAnalytics reads and
 * writes the same property, so setting either one redirects both.
 */
namespace Updraft.Services.Publisher;

/// <summary>Entry point of the publisher runtime's reports.</summary>
public static class KeloAnalytics
{
    /// <summary>Where the reports go: the local stand-in unless the service registry is handed another.</summary>
    public static IPublisherAnalytics Runtime { get; set; } = new LocalPublisherAnalytics();

    public static void GameStart() => Runtime.GameStart();

    public static void LevelStart(int level, int attempt, string? levelCollection1 = null, string? levelCollection2 = null, string? missionType = null, string? missionName = null, Dictionary<string, object>? additionalData = null) =>
        Runtime.LevelStart(level, attempt, levelCollection1, levelCollection2, missionType, missionName, additionalData);

    /// <summary>
    /// score and reward are both int? and passed by position, so swapping them here would still
    /// compile and report each as the other.
    /// </summary>
    public static void LevelComplete(int level, int attempt, int? score = null, int? reward = null, string? levelCollection1 = null, string? levelCollection2 = null, string? missionType = null, string? missionName = null, Dictionary<string, object>? additionalData = null) =>
        Runtime.LevelComplete(level, attempt, score, reward, levelCollection1, levelCollection2, missionType, missionName, additionalData);

    /// <summary>
    /// There is no reward here: the fourth positional argument is levelCollection1, where
    /// LevelComplete has reward.
    /// </summary>
    public static void LevelFail(int level, int attempt, int? score = null, string? levelCollection1 = null, string? levelCollection2 = null, string? missionType = null, string? missionName = null, Dictionary<string, object>? additionalData = null) =>
        Runtime.LevelFail(level, attempt, score, levelCollection1, levelCollection2, missionType, missionName, additionalData);

    public static void LevelRestart(int level, int attempt, string? levelCollection1 = null, string? levelCollection2 = null, string? missionType = null, string? missionName = null, Dictionary<string, object>? additionalData = null) =>
        Runtime.LevelRestart(level, attempt, levelCollection1, levelCollection2, missionType, missionName, additionalData);
}
