/*
 * Drives the real game frame by frame while a fake desktop supplies focus, placement and the
 * fullscreen key. The constructor boots the game on a temporary data folder. Most tests then call
 * Open, which hooks the window into the loop, change the fake, run a set number of frames and look
 * at the game, the stored preferences or the fake itself. The shot plan test needs no window and
 * hangs its own drawer on the loop. Log, Prefs and LevelManager.Instance are static, so the shared
 * collection keeps these tests from running in parallel with others that boot the game.
 */
using Raylib_cs;
using Updraft.Desktop.Audio;
using Updraft.Desktop.LookDev;
using Updraft.Desktop.Window;
using Updraft.Engine.Audio;
using Updraft.Game;

namespace Updraft.Desktop.Tests;

/// <summary>The window's manners, run by the frame loop over the real game with a fake desktop and no audio device.</summary>
[Collection("boots the game")]
public sealed class WindowMannersTests : IDisposable
{
    readonly List<LogLine> lines = [];
    readonly IDisposable sink;
    readonly App app;
    readonly FrameLoop loop;
    readonly FakeDesktop desktop = new();

    public WindowMannersTests()
    {
        // Attached before the boot and released after the game is disposed, so lines logged while
        // starting and closing are collected too.
        sink = Log.Attach(lines.Add);
        app = App.Boot(GameBoot.Options(HostProcess.TempDir()));
        // A returning player: the consent screens do not hold the first level.
        Prefs.SetInt("GDPR_choiceConfirmed", 1);
        loop = new FrameLoop(app);
    }

    public void Dispose()
    {
        app.Dispose();
        sink.Dispose();
    }

    /// <summary>
    /// The frame handler is not taken off again when the window is disposed, so run frames only
    /// while the returned window is open.
    /// </summary>
    DesktopWindow Open()
    {
        var window = DesktopWindow.Open(desktop, new NoAudioDevice());
        loop.BeforeFrame += window.Frame;
        return window;
    }

    [Fact]
    public void Losing_the_focus_holds_the_level_still_under_the_pause_menu()
    {
        using var window = Open();
        loop.Input = new AutoplayBot();
        Assert.True(loop.RunUntil(() => LevelManager.Instance is { gamePlayStarted: true }, 60 * 30));
        Assert.False(RunProgress.LevelHeld);

        desktop.Focused = false;
        // Two frames let the loss of focus reach the game before the distance is sampled; the 30
        // after that must not change it at all.
        loop.Run(2);
        var travelled = LevelManager.Instance!.fan!.pathFollower!.distanceTravelled;
        loop.Run(30);

        Assert.True(RunProgress.LevelHeld);
        Assert.Equal(travelled, LevelManager.Instance!.fan!.pathFollower!.distanceTravelled);
    }

    [Fact]
    public void A_moved_window_is_stored_once_it_settles_and_fullscreen_keeps_the_windowed_place()
    {
        using var window = Open();
        desktop.Placement = new WindowPlacement(300, 200, 600, 1000, false);
        // A new place must hold for 30 frames before it is stored: nothing is written after 29,
        // and the next frame writes it.
        loop.Run(29);
        Assert.False(Prefs.HasKey(WindowPlacement.XKey));
        loop.Run(1);
        Assert.Equal(new WindowPlacement(300, 200, 600, 1000, false), WindowPlacement.Load());

        desktop.FullscreenKeyPressed = true;
        loop.Run(1);
        // The fake keeps the key down until told otherwise, so it is released after one frame to
        // stand for a single press.
        desktop.FullscreenKeyPressed = false;
        Assert.True(desktop.Fullscreen);
        loop.Run(30);

        // The fake now reports the whole monitor as its placement, yet the stored numbers must
        // still be the windowed ones, with only the fullscreen flag changed.
        Assert.Equal(new WindowPlacement(300, 200, 600, 1000, true), WindowPlacement.Load());
        // The picture follows the window: 9:16 letterboxed in the monitor's 1920×1080.
        Assert.Equal(new Rectangle((1920 - 607.5f) / 2, 0, 607.5f, 1080), window.Picture);
    }

    [Fact]
    public void A_stored_place_on_a_monitor_that_is_gone_reopens_centred_and_fullscreen_as_left()
    {
        // Saved before Open, which applies the stored place without any frame being run. The only
        // monitor ends at x = 1920, so 5000 is off it.
        new WindowPlacement(5000, 300, 540, 960, true).Save();

        using var window = Open();

        // The size is kept and centred: (1920 - 540) / 2 = 690 and (1080 - 960) / 2 = 60.
        Assert.Equal((690, 60, 540, 960), desktop.Placed);
        Assert.True(desktop.Fullscreen);
    }

    [Fact]
    public void Without_an_audio_device_the_game_says_so_once_and_plays_silently()
    {
        // The window is disposed at the end of this block, which also proves that the audio device
        // is not closed, since the fake's Close throws.
        using (Open())
        {
            loop.Input = new AutoplayBot();
            Assert.True(loop.RunUntil(() => LevelManager.Instance is { gamePlayStarted: true }, 60 * 30));
            loop.Run(120);
            Assert.Null(Sounds.Output);
        }

        Assert.Single(lines, l => l.Severity == LogSeverity.Warning && l.Text == "no audio device: the game plays without sound");
    }

    [Fact]
    public void The_shot_plan_draws_and_saves_only_its_three_moments_and_then_ends_the_run()
    {
        var drawer = new CountingDrawer();
        var saved = new List<(string File, LevelReadout.Progress At)>();
        // The save callback writes no picture; it notes the level's progress at that moment, so
        // each shot can be checked against when it was taken.
        var shots = new ShotPlan("shots", drawer, file => saved.Add((Path.GetFileName(file), LevelReadout.Now()!.Value)));
        loop.Input = new AutoplayBot();
        loop.Drawer = shots;

        Assert.True(loop.RunUntil(() => shots.Finished, 60 * 120));

        Assert.Equal(["start.png", "mid.png", "pit.png"], saved.Select(s => s.File));
        // The loop runs many more frames than this, so three draws show that frames without a shot
        // are not drawn.
        Assert.Equal(3, drawer.Draws);
        Assert.False(saved[0].At.Started);
        Assert.True(saved[1].At.TrackShare >= 0.5f);
        // A level may end before two zones are lit, so either one allows the last shot.
        Assert.True(saved[2].At.ZonesLit >= 2 || saved[2].At.Ended);
    }

    sealed class CountingDrawer : IFrameDrawer
    {
        public int Draws;

        public void Draw(int frame) => Draws++;
    }

    sealed class NoAudioDevice : IAudioDevice
    {
        public bool Open() => false;
        public void Close() => throw new InvalidOperationException("a device never opened is not closed");
    }

    /// <summary>A window on one 1920×1080 monitor that does what it is told.</summary>
    sealed class FakeDesktop : IDesktop
    {
        public bool FullscreenKeyPressed { get; set; }
        public bool Focused { get; set; } = true;
        public bool Fullscreen { get; private set; }
        public bool CloseRequested => false;
        public WindowPlacement Placement { get; set; } = new(100, 50, 540, 960, false);
        /// <summary>
        /// Stays null until Place is called, so a test can tell a restored position from the
        /// starting one.
        /// </summary>
        public (int, int, int, int)? Placed;
        WindowPlacement windowed;

        public void Poll() { }

        public IReadOnlyList<(int x, int y, int w, int h)> Monitors() => [(0, 0, 1920, 1080)];

        public void Place(int x, int y, int width, int height)
        {
            Placed = (x, y, width, height);
            Placement = new WindowPlacement(x, y, width, height, false);
        }

        public void ToggleFullscreen()
        {
            // Borderless fullscreen covers the monitor, and gives the window back where it was.
            if (!Fullscreen) windowed = Placement;
            Fullscreen = !Fullscreen;
            // Reads the flag just flipped above. The placement's own fullscreen value stays false
            // either way, so the true that gets stored has to come from the window code.
            Placement = Fullscreen ? new WindowPlacement(0, 0, 1920, 1080, false) : windowed;
        }

        public void SetTargetFrameRate(int framesPerSecond) { }
    }
}
