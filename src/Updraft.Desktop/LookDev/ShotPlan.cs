using Updraft.Game;

namespace Updraft.Desktop.LookDev;

/// <summary>
/// --shots DIR: pictures of three moments of the first level (the start panel, mid-track, the pit
/// when its zones light), drawn by the real renderer. Frames between them run without being drawn,
/// so a software GL gets through a whole level in a short while.
/// </summary>
public sealed class ShotPlan(string folder, IFrameDrawer drawer, Action<string> save) : IFrameDrawer
{
    enum Moment { Start, Mid, Pit, Done }

    Moment next = Moment.Start;
    int levelFrames, pitFrames;

    public bool Finished => next == Moment.Done;

    /// <summary>Draws and saves this frame when it is the next moment; any other frame is left undrawn.</summary>
    public void Draw(int frame)
    {
        if (!Wants()) return;
        drawer.Draw(frame);
        var name = next.ToString().ToLowerInvariant() + ".png";
        save(Path.Combine(folder, name));
        Console.Out.WriteLine($"info: shot {name}");
        next++;
    }

    bool Wants()
    {
        if (LevelReadout.Now() is not { } level) return false;
        levelFrames++;
        switch (next)
        {
            case Moment.Start:
                // A few frames in: the HUD has popped the start panel in, the player has not touched yet.
                return !level.Started && levelFrames >= 12;
            case Moment.Mid:
                return level.TrackShare >= 0.5f;
            case Moment.Pit:
                // Some frames after the second zone lit, so the multiplier shows in the HUD.
                if (level.ZonesLit < 2 && !level.Ended) return false;
                return ++pitFrames >= 20;
            default:
                return false;
        }
    }
}
