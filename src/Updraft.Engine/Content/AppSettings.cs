namespace Updraft.Engine.Content;

public enum Platform { Android, IOS }

/// <summary>The app's own settings (content/app.json), some of which the command line overrides.</summary>
public sealed class AppSettings
{
    public string bundleIdentifier = "com.velmarsk.updraft";
    public Platform platform = Platform.Android;
    public string productName = "Updraft";
    /// <summary>Where the stand-ins' own settings files live, relative to the content folder.</summary>
    public string serviceSettingsFolder = "services";
    /// <summary>Pairs of layer names whose trigger volumes meet (the project's layer matrix).</summary>
    public string[][] layerMatrix = [];

    IReadOnlyDictionary<Type, IAppSettingsPart> parts = new Dictionary<Type, IAppSettingsPart>();

    public static AppSettings Current { get; internal set; } = new();

    /// <summary>The part of app.json that <typeparamref name="T"/> reads; its defaults when no booted assembly declares it.</summary>
    public T Part<T>() where T : class, IAppSettingsPart, new() => parts.GetValueOrDefault(typeof(T)) as T ?? new T();

    internal IReadOnlyDictionary<Type, IAppSettingsPart> Parts
    {
        get => parts;
        set => parts = value;
    }
}
