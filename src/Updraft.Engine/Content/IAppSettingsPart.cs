namespace Updraft.Engine.Content;

/// <summary>
/// Settings in app.json that belong to a layer above the engine (the stand-ins' SDK key, say). The
/// public fields of every such type in the booted assemblies are read from app.json and checked like
/// the app's own; <see cref="AppSettings.Part{T}"/> hands them out.
/// </summary>
public interface IAppSettingsPart;
