using System.Globalization;
using Updraft.Desktop.Rendering;
using Updraft.Game;

namespace Updraft.Desktop.LookDev;

/// <summary>
/// A look-development setting of the window (--look NAME): a stage instead of the game's own UI, one of the
/// SDK's screens put into a state, or the renderer's statistics. It may boot the game with a screen, dress
/// the frame's drawing, and report at the end.
/// </summary>
public abstract class Look(string name)
{
    public string Name => name;

    /// <summary>The SDK screen the game boots with, if this look shows one.</summary>
    public virtual string? Screen => null;

    /// <summary>Frames as fast as they come instead of at the game's frame rate.</summary>
    public virtual bool Uncapped => false;

    /// <summary>The drawing this look adds around the frame's own; called once the renderer exists.</summary>
    public virtual IFrameDrawer Dress(IFrameDrawer drawer, Renderer renderer) => drawer;

    /// <summary>Once the last frame has run.</summary>
    public virtual void Finish() { }
}

/// <summary>Every look the window knows, by name; <c>--look list</c> prints them.</summary>
public static class Looks
{
    const int DefaultBalls = 300;

    /// <summary>Each look's name and what it shows, in the order <c>--look list</c> prints them.</summary>
    public static IEnumerable<(string Name, string About)> All()
    {
        yield return ("balls[:N]", $"a stage of N balls (default {DefaultBalls}) resting in the fan's glass box on a track, with a gate pair, a pickup and a HUD mock-up, instead of the game's own UI");
        yield return ("render-stats", "frames uncapped; at exit the mean frame and drawing time, the 3D pass's draw calls, instances and triangles, and how many frames allocated");
        foreach (var screen in GameBoot.Screens) yield return (screen, "the SDK's screen put into this state once the game runs");
    }

    /// <summary>The look called <paramref name="name"/>, or null with the reason.</summary>
    public static Look? Find(string name, out string problem)
    {
        problem = "";
        if (name == "render-stats") return new RenderStatsLook();
        if (GameBoot.Screens.Contains(name)) return new ScreenLook(name);
        if (name == "balls") return new BallsLook(DefaultBalls);
        if (name.StartsWith("balls:", StringComparison.Ordinal))
        {
            if (int.TryParse(name["balls:".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= DemoStage.MaxBalls)
                return new BallsLook(n);
            problem = $"--look {name}: N must be a whole number from 0 to {DemoStage.MaxBalls}";
            return null;
        }
        problem = $"--look {name}: no such look (--look list names them)";
        return null;
    }

    /// <summary>The text of <c>--look list</c>: one look a line.</summary>
    public static string List() => string.Join(Environment.NewLine, All().Select(l => $"{l.Name,-16} {l.About}"));

    sealed class BallsLook(int balls) : Look($"balls:{balls}")
    {
        DemoStage? stage;

        public override IFrameDrawer Dress(IFrameDrawer drawer, Renderer renderer)
        {
            stage = new DemoStage(balls);
            renderer.OnlyUiUnder = stage.Root;
            return new StageDrawer(stage, drawer);
        }
    }

    /// <summary>Keeps the stage's camera and spins its rotor before each picture.</summary>
    sealed class StageDrawer(DemoStage stage, IFrameDrawer drawer) : IFrameDrawer
    {
        public void Draw(int frame)
        {
            stage.Update(Time.UnscaledDeltaTime);
            drawer.Draw(frame);
        }
    }

    sealed class RenderStatsLook() : Look("render-stats")
    {
        readonly FrameTimer timer = new();

        public override bool Uncapped => true;

        public override IFrameDrawer Dress(IFrameDrawer drawer, Renderer renderer) => new TimedDrawer(timer, drawer, renderer);

        public override void Finish() => timer.Report();
    }

    sealed class TimedDrawer(FrameTimer timer, IFrameDrawer drawer, Renderer renderer) : IFrameDrawer
    {
        public void Draw(int frame)
        {
            timer.BeginDraw();
            drawer.Draw(frame);
            timer.EndFrame(renderer.Stats);
        }
    }

    sealed class ScreenLook(string name) : Look(name)
    {
        public override string? Screen => Name;
    }
}
