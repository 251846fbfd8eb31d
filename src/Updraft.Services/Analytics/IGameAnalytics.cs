namespace Updraft.Services.Analytics;

/// <summary>The game analytics SDK.</summary>
public interface IGameAnalytics
{
    void SetCustomDimension01(string dimension);
}

public class LocalGameAnalytics : IGameAnalytics
{
    public const string Sdk = "game-analytics";
    public void SetCustomDimension01(string dimension) => Recorder.Call(Sdk, "SetCustomDimension01", new { dimension });
}
