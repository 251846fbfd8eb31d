using System.Reflection;

namespace Updraft.Game;

/// <summary>How a host boots the game: the assemblies whose components, systems and hooks it uses.</summary>
public static class GameBoot
{
    public static IEnumerable<Assembly> Assemblies =>
        [typeof(App).Assembly, typeof(Updraft.Services.ServiceRegistry).Assembly, typeof(GameBoot).Assembly];

    /// <param name="studio">
    /// The studio service's address, or "off" to keep every event on this machine; none takes
    /// content/app.json's <c>studioUrl</c>. Without a data folder the studio is off.
    /// </param>
    public static BootOptions Options(string? dataFolder = null, bool headless = true, string? studio = "off")
    {
        var o = new BootOptions { DataFolder = dataFolder, Headless = headless };
        o.Assemblies.AddRange(Assemblies);
        o.Services.Add((FrameStage.BeforeUpdate, new QuilloSDK.StudioLink(studio, dataFolder)));
        // A look at one SDK screen is for the window only.
        if (!headless && ShowState.FromEnvironment() is { } show) o.Services.Add((FrameStage.AfterLateUpdate, show));
        return o;
    }
}
