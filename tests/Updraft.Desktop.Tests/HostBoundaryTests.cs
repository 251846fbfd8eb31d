using Updraft.Engine.Entities;
using Updraft.Tests;

namespace Updraft.Desktop.Tests;

/// <summary>The host keeps to the window, the renderer, input and the command line: it boots the game but knows none of its levels or its SDK.</summary>
public class HostBoundaryTests
{
    [Fact]
    public void No_desktop_type_names_a_type_of_the_sdk_or_of_the_game_levels()
    {
        var host = typeof(Cli).Assembly;
        var game = typeof(Game.GameBoot).Assembly;
        var named = TypeReferences.Of(host)
            .Where(r => r.Used.Assembly == game && (r.Used.Namespace == "QuilloSDK" || IsLevelType(r.Used)))
            .Select(r => $"{r.User.Name} uses {r.Used.FullName}")
            .Distinct()
            .Order()
            .ToList();

        Assert.True(named.Count == 0, string.Join("\n", named));
    }

    /// <summary>What a level is made of: scene components, entity systems and entity data.</summary>
    static bool IsLevelType(Type type) =>
        typeof(Component).IsAssignableFrom(type) || typeof(SystemBase).IsAssignableFrom(type) || typeof(IComponentData).IsAssignableFrom(type);
}
