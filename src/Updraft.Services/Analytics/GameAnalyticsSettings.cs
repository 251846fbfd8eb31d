using Updraft.Services.Core;

namespace Updraft.Services.Analytics;

/// <summary>How the local analytics stand-in answers (content/services/game-analytics.json).</summary>
public sealed class GameAnalyticsSettings : ICheckedSettings
{
    /// <summary>The answer on the ios platform setting; other platforms have no such prompt and authorize.</summary>
    public TrackingAnswer trackingAuthorization = TrackingAnswer.Authorized;
    /// <summary>Seconds of real time the user takes to answer.</summary>
    public float answerDelay = 0.4f;

    public void Check(List<string> problems) => ServiceSettings.Seconds(problems, nameof(answerDelay), answerDelay);
}
