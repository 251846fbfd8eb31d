using Updraft.Services.Core;

namespace Updraft.Services.Analytics;

/// <summary>The analytics SDK's own scene object, carrying its settings; it lives as long as the app.</summary>
public sealed class GameAnalyticsObject : Component
{
    public string androidGameKey = "";
    public string iosGameKey = "";
    public string buildVersion = "";

    public string GameKey => AppSettings.Current.platform == Platform.IOS ? iosGameKey : androidGameKey;

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        Recorder.Call(LocalGameAnalytics.Sdk, "SettingsPlaced", (GameKey, buildVersion), static (json, a) =>
        {
            json.WriteString("gameKey", a.GameKey);
            json.WriteString("buildVersion", a.buildVersion);
        });
    }
}
