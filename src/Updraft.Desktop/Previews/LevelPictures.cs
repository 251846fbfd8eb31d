using System.Numerics;
using Raylib_cs;
using Updraft.Desktop.Balance;
using Updraft.Engine.Paths;
using Updraft.Game;
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Previews;

/// <summary>
/// Opens the window, lets the game boot into its first level, then loads every level scene in turn
/// and draws it from straight above, framed to hold the whole track and the pit, without the HUD.
/// </summary>
public sealed class LevelPictures(App app, LevelCount levels)
{
    const float FieldOfView = 40f, Margin = 10f, CaptionBand = 0.27f;
    // The pit's far wall stands about this far past the end of the track.
    const float PitDepth = 20f;

    public List<(int level, string file)> WriteAll(string outDir)
    {
        var written = new List<(int, string)>();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, app.Settings.productName);
        var renderer = new Renderer { OnlyUiUnder = new SceneObject("no UI") };
        InstanceFeeds.Add(new EntityFeed());
        var fog = ScenePainter.FogRange;
        ScenePainter.FogRange = new Vector2(5000, 6000);
        var loop = new FrameLoop(app);
        var overhead = new OverheadDrawer(app, renderer);
        try
        {
            if (!loop.RunUntil(() => LevelReadout.LevelLoaded, 60 * 30)) return written;
            for (var level = 1; level <= levels.Levels; level++)
            {
                Tween();
                app.Runtime.Scenes.LoadScene(levels.SceneOf(level));
                loop.Run(2);
                if (!LevelReadout.LevelLoaded) continue;
                // Let the pickups and gates settle into their authored look.
                loop.Run(20);
                var view = overhead.View = Overhead();
                loop.Drawer = overhead;
                loop.Run(2);
                loop.Drawer = null;
                var file = $"level{level:00}.png";
                renderer.SaveScreenshot(Path.Combine(outDir, file));
                PreviewLabels.Annotate(Path.Combine(outDir, file), view, level);
                written.Add((level, file));
            }
        }
        finally
        {
            ScenePainter.FogRange = fog;
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return written;
    }

    static void Tween()
    {
        Engine.Tweening.Tween.CancelAll();
        Engine.Entities.World.Default?.EntityManager.DestroyAllEntities();
    }

    /// <summary>The level from above, filling the hidden window.</summary>
    sealed class OverheadDrawer(App app, Renderer renderer) : IFrameDrawer
    {
        public CameraView View;

        public void Draw(int frame)
        {
            CameraView.Current = View;
            renderer.Draw(app, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
    }

    /// <summary>Straight down onto the middle of the track and the pit, high enough to hold them in the 9:16 picture.</summary>
    static CameraView Overhead()
    {
        var points = new List<Vector3>();
        if (Runtime.Current.Find<PathCreator>() is { } track)
        {
            var path = track.path;
            for (float d = 0; d < path.length; d += 2f) points.Add(path.GetPointAtDistance(d, EndOfPathInstruction.Stop));
            var end = path.GetPointAtDistance(path.length, EndOfPathInstruction.Stop);
            var heading = Vector3.Transform(Vector3.UnitZ, path.GetRotationAtDistance(path.length, EndOfPathInstruction.Stop));
            points.Add(end + heading * PitDepth);
        }
        if (LevelReadout.Pit is { } pit) points.Add(pit + Vector3.UnitZ * PitDepth);
        if (points.Count == 0) return CameraView.Current;
        float minX = points.Min(p => p.X) - Margin, maxX = points.Max(p => p.X) + Margin;
        float minZ = points.Min(p => p.Z) - Margin, maxZ = points.Max(p => p.Z) + Margin;
        // A band of sky above the pit for the caption, so it never covers the end of the level.
        maxZ += (maxZ - minZ) * CaptionBand;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var height = MathF.Max((maxZ - minZ) / 2 / tan, (maxX - minX) / 2 / (tan * 1080f / 1920f));
        return new CameraView
        {
            Position = new Vector3((minX + maxX) / 2, height, (minZ + maxZ) / 2),
            // Looking down with the track's forward (+z) up the picture.
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            FieldOfView = FieldOfView,
        };
    }
}
