/*
 * Fans each level event out to analytics receivers that do not all hear the same ones: besides the
 * log, a restart goes to KeloAnalytics alone, and StudioLink gets just starts and completions.
 * LogLevelStarted leaves the completion's texts in static fields, and LogLevelComplete takes them
 * when its level number matches, else builds them afresh. A completion without a matching start is
 * therefore still reported.
 */
using System.Globalization;
using QuilloSDK;
using Updraft.Services;
using Updraft.Services.Analytics;
using Updraft.Services.Publisher;

namespace Updraft.Game;

/// <summary>The game's one place for progress reports: a coloured log line, then the analytics receivers.</summary>
public static class MyEventManager
{
    const string Environment = "Level";

    public static void LogGameStart() => KeloAnalytics.GameStart();
    public static void HideDebugger() => KeloDebugger.Hide();
    public static void InitializeByteBrew() => ServiceRegistry.SecondAnalytics.Initialize();

    /// <summary>
    /// Pads for the log line: 7 gives "07", 123 stays "123". Stage gives the analytics a plain "7".
    /// </summary>
    static string Two(int level) => level.ToString("00", CultureInfo.InvariantCulture);
    static string Stage(int level) => level.ToString(CultureInfo.InvariantCulture);

    // The completion's line and stage for the level last started, made with its start rather than on its last frame.
    static int startedLevel = -1;
    static string completedLine = "", startedStage = "";

    /// <summary>
    /// Clearing the number is enough, as the two strings are read only when the level matches it.
    /// </summary>
    [ResetOnBoot]
    static void Reset() => startedLevel = -1;

    static string CompletedLine(int level) => string.Format("<b>Level Completed:    </b><color=green>{0}</color>", Two(level));

    public static void LogLevelStarted(int level)
    {
        // Starting the same level again reuses the strings, but the reports below still go out.
        if (level != startedLevel)
        {
            startedLevel = level;
            completedLine = CompletedLine(level);
            startedStage = Stage(level);
        }
        Log.Info(string.Format("<b>Level Started:    </b><color=yellow>{0}</color>", Two(level)));
        KeloAnalytics.LevelStart(level, 0);
        ServiceRegistry.SecondAnalytics.NewProgressionEvent(ProgressionStatus.Started, Environment, startedStage);
        StudioLink.Events?.LevelStart(level);
    }

    public static void LogLevelComplete(int level)
    {
        var prepared = level == startedLevel;
        Log.Info(prepared ? completedLine : CompletedLine(level));
        KeloAnalytics.LevelComplete(level, 0);
        ServiceRegistry.SecondAnalytics.NewProgressionEvent(ProgressionStatus.Completed, Environment, prepared ? startedStage : Stage(level));
        // Play time, balls and multiplier come from the live LevelManager, so without one this
        // report is skipped while those above are sent. 12.34567 seconds goes out as 12.346.
        if (StudioLink.Events is { } studio && LevelManager.Instance is { } played)
            studio.LevelComplete(level, Math.Round(played.PlaySeconds, 3), played.BallsLaunched, played.ReachedMultiplier);
    }

    public static void LogLevelFailed(int level)
    {
        Log.Info(string.Format("<b>Level Failed:    </b><color=red>{0}</color>", Two(level)));
        KeloAnalytics.LevelFail(level, 0);
        ServiceRegistry.SecondAnalytics.NewProgressionEvent(ProgressionStatus.Failed, Environment, Stage(level));
    }

    public static void LogLevelRestart(int level)
    {
        Log.Info(string.Format("<b>Level Restarted:    </b><color=#ee82ee>{0}</color>", Two(level)));
        KeloAnalytics.LevelRestart(level, 0);
    }

    /// <summary>
    /// With no ABManager the comparison is null against OG, which counts as different, so "new" is
    /// set.
    /// </summary>
    public static void LogGACustomDimension() =>
        ServiceRegistry.GameAnalytics.SetCustomDimension01(ABManager.Instance?.AB_Value != AB_Version.OG ? "new" : "old");
}
