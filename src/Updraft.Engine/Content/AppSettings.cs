namespace Updraft.Engine.Content;

public enum Platform { Android, IOS }

/// <summary>The app's own settings (content/app.json), some of which the command line overrides.</summary>
public sealed class AppSettings
{
    public string bundleIdentifier = "com.velmarsk.updraft";
    public Platform platform = Platform.Android;
    public string productName = "Updraft";
    /// <summary>Key of the ad-mediation SDK. A secret: never logged or recorded in clear.</summary>
    public string adMediationSdkKey = "";
    /// <summary>Seconds the local ad-mediation stand-in takes to report that it is initialised.</summary>
    public float adMediationInitDelay = 0.3f;
    /// <summary>Consent-dialog state the stand-in reports: "Applies", "DoesNotApply" or "Unknown".</summary>
    public string consentDialogState = "DoesNotApply";
    /// <summary>Where the stand-ins' own settings files live, relative to the content folder.</summary>
    public string serviceSettingsFolder = "services";
    /// <summary>Pairs of layer names whose trigger volumes meet (the project's layer matrix).</summary>
    public string[][] layerMatrix = [];

    public static AppSettings Current { get; internal set; } = new();
}
