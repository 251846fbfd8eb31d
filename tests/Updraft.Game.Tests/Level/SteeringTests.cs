using Updraft.Engine.Replays;

namespace Updraft.Game.Tests.Level;

/// <summary>
/// How the shipped fan answers a hand at 60 frames a second: drags measured in shares of the screen,
/// keys through their virtual finger, on level 1 as it ships.
/// </summary>
public class SteeringTests
{
    // A gate is 3.5 wide at ±1.9 with 0.3 between the pair and the fan's trigger is 3.4 wide: from
    // 1.85 out the fan meets the gate on its side only.
    const float Lane = 1.85f;
    const int W = 1080, H = 1920;

    static InputFrame Pointer(bool pressed, bool held, bool released, float share, params Key[] keys) =>
        new() { Pressed = pressed, Held = held, Released = released, X = share * W, Y = H * 0.3f, ScreenWidth = W, ScreenHeight = H, KeysHeld = keys };

    static PathFollower Follower => LevelManager.Instance!.fan!.pathFollower!;

    /// <summary>Level 1 started by a tap, the fan travelling before the first gate.</summary>
    static HeadlessHost Travelling(GameHarness game)
    {
        var host = game.StartLevel();
        host.Tap();
        return host;
    }

    /// <summary>Drags from one share of the width to another, evenly over the frames, and lets go; the offset reached.</summary>
    static float Drag(HeadlessHost host, float startOffset, float from, float to, int frames)
    {
        Follower.sideOffset = startOffset;
        host.Step(Pointer(true, true, false, from));
        for (var i = 1; i <= frames; i++) host.Step(Pointer(false, true, false, from + (to - from) * i / frames));
        host.Step(Pointer(false, false, true, to));
        return Follower.sideOffset;
    }

    [Fact]
    public void A_drag_a_person_makes_reaches_a_lane_crosses_the_track_or_stays_short_of_the_other_lane()
    {
        using var game = new GameHarness();
        var host = Travelling(game);
        var edge = Follower.maxSideOffset;

        // Half the width in half a second, from the centre: a lane, either way.
        Assert.InRange(Drag(host, 0, 0.75f, 0.25f, 30), -edge, -Lane);
        Assert.InRange(Drag(host, 0, 0.25f, 0.75f, 30), Lane, edge);
        // The whole width in half a second, or in a third of one: edge to edge.
        Assert.Equal(edge, Drag(host, -edge, 0, 1, 30), 1e-3f);
        Assert.Equal(-edge, Drag(host, edge, 1, 0, 20), 1e-3f);
        // A quick flick of a quarter width, from a lane: not even to the middle of the track.
        Assert.InRange(Drag(host, -1.9f, 0.4f, 0.65f, 3), -1.9f, -0.5f);
        Assert.InRange(Drag(host, 1.9f, 0.6f, 0.35f, 6), 0.5f, 1.9f);
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    public void A_held_key_takes_the_fan_from_the_centre_to_a_lane_in_a_third_to_a_half_second_and_letting_go_stops_it(Key key, int side)
    {
        using var game = new GameHarness();
        var host = Travelling(game);
        Follower.sideOffset = 0;
        var frames = 0;
        while (side * Follower.sideOffset < Lane && frames < 120)
        {
            host.Step(new InputFrame { ScreenWidth = W, ScreenHeight = H, KeysHeld = [key] });
            frames++;
        }
        Assert.InRange(frames / 60f, 0.3f, 0.5f);

        host.Step(new InputFrame { ScreenWidth = W, ScreenHeight = H });
        var stopped = Follower.sideOffset;
        host.Run(10);
        Assert.Equal(stopped, Follower.sideOffset);
    }

    [Fact]
    public void Frame_0_of_a_script_is_the_frame_in_which_the_level_scene_loads()
    {
        using var game = new GameHarness();
        var host = game.Boot();
        int? loadedIn = null;
        game.App!.Runtime.Scenes.SceneLoaded += (_, name) => loadedIn ??= name.StartsWith("level", StringComparison.Ordinal) ? host.Frame : null;
        Assert.True(host.RunUntil(LevelFrames.LevelSceneRunsNextFrame, 2000));
        var zero = host.Frame;
        Assert.Null(loadedIn);
        host.Step();
        Assert.Equal(zero, loadedIn);
    }

    [Theory]
    [InlineData("level01-drag-left.txt", "gate add 10 balls 20 -> 30")]
    [InlineData("level01-drag-right.txt", "gate subtract 2 balls 20 -> 18")]
    [InlineData("level01-hold-left.txt", "gate add 10 balls 20 -> 30")]
    [InlineData("level01-hold-right.txt", "gate subtract 2 balls 20 -> 18")]
    public void A_scripted_person_alone_takes_the_gate_they_steer_to(string script, string firstGate)
    {
        using var game = new GameHarness();
        var traced = new List<string>();
        using var _ = HostTrace.Attach(traced.Add);
        // A player who has answered the consent screens, at level 1; the script starts with the level.
        game.Boot();
        Prefs.SetInt("GDPR_choiceConfirmed", 1);
        var host = game.Boot();
        Assert.True(host.RunUntil(LevelFrames.LevelSceneRunsNextFrame, 2000));
        var replay = new InputReplay(InputScript.Load(Path.Combine(AppContext.BaseDirectory, "input", script)));
        for (var frame = 0; frame < 1200 && !traced.Any(t => t.StartsWith("gate ", StringComparison.Ordinal)); frame++)
            host.Step(replay.Frame(frame, W, H));
        Assert.Equal(firstGate, traced.FirstOrDefault(t => t.StartsWith("gate ", StringComparison.Ordinal)));
    }
}
