using System.Reflection;

namespace Updraft.Game;

/// <summary>How a host boots the game: the assemblies whose components, systems and hooks it uses.</summary>
public static class GameBoot
{
    public static IEnumerable<Assembly> Assemblies =>
        [typeof(App).Assembly, typeof(Updraft.Services.ServiceRegistry).Assembly, typeof(GameBoot).Assembly];

    public static BootOptions Options(string? dataFolder = null, bool headless = true)
    {
        var o = new BootOptions { DataFolder = dataFolder, Headless = headless };
        o.Assemblies.AddRange(Assemblies);
        // A look at one SDK screen is for the window only.
        if (!headless && ShowState.FromEnvironment() is { } show) o.Services.Add((FrameStage.AfterLateUpdate, show));
        return o;
    }
}
