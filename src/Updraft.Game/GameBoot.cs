using System.Reflection;

namespace Updraft.Game;

/// <summary>How a host boots the game: the assemblies whose components, systems and hooks it uses.</summary>
public static class GameBoot
{
    public static IEnumerable<Assembly> Assemblies =>
        [typeof(App).Assembly, typeof(Updraft.Services.ServiceRegistry).Assembly, typeof(GameBoot).Assembly];

    /// <summary>The SDK screens a window can be booted showing (see <see cref="Options"/>).</summary>
    public static IReadOnlyList<string> Screens => ShowState.States;

    /// <param name="studio">
    /// The studio service's address, or "off" to keep every event on this machine; none takes
    /// content/app.json's <c>studioUrl</c>. Without a data folder the studio is off.
    /// </param>
    /// <param name="screen">One of <see cref="Screens"/>, put into its state once the game runs; window boots only.</param>
    public static BootOptions Options(string? dataFolder = null, bool headless = true, string? studio = "off", string? screen = null)
    {
        var o = new BootOptions { DataFolder = dataFolder, Headless = headless };
        o.Assemblies.AddRange(Assemblies);
        o.Services.Add((FrameStage.BeforeUpdate, new QuilloSDK.StudioLink(studio, dataFolder)));
        if (screen != null && !ShowState.States.Contains(screen)) throw new ArgumentException($"no SDK screen '{screen}'", nameof(screen));
        if (!headless && screen != null) o.Services.Add((FrameStage.AfterLateUpdate, new ShowState(screen)));
        return o;
    }
}
