namespace Updraft.Services.Analytics;

public enum ProgressionStatus { Started, Completed, Failed }

/// <summary>The second analytics SDK: initialise and progression events.</summary>
public interface ISecondAnalytics
{
    void Initialize();
    void NewProgressionEvent(ProgressionStatus status, string environment, string stage);
}
