/*
 * Plays a level headless and samples its live objects between steps, because each check concerns
 * something that changes over many frames. Every test owns a GameHarness, starts a level, and only
 * then reads fan, UI and balls through LevelManager.Instance. The hue test needs no tap, while the
 * other two tap first so that play is under way.
 */
using Updraft.Engine.Entities;
using Updraft.Game.BallWorld;

namespace Updraft.Game.Tests.Level;

/// <summary>What the player sees move: the fan's strip, the counter during the shot into the pit, the completion card, the heap.</summary>
public class ScreenFinishTests
{
    [Fact]
    public void The_fan_s_strip_cycles_its_hue_at_the_authored_speed()
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        var fan = LevelManager.Instance!.fan!;
        Assert.NotNull(fan.rgbMat);
        Assert.NotSame(fan.rgbStrip!.material, fan.rgbMat);
        var h0 = fan.h;
        var before = fan.rgbMat!.color;
        host.Run(30);
        Assert.Equal(h0 + fan.colorChangeSpeed * 30 * HeadlessHost.FrameTime, fan.h, 3);
        Assert.NotEqual(before, fan.rgbMat.color);
        // The fan's h runs on past 1 without wrapping, so only its fractional part is a hue: an h
        // of 1.25 gives 0.25.
        Assert.Equal(Color.HSVToRGB(fan.h - MathF.Floor(fan.h), 0.8f, 1f), fan.rgbMat.color);
    }

    [Fact]
    public void The_counter_counts_down_as_the_balls_leave_for_the_pit_and_the_card_names_the_multiplier_reached()
    {
        using var game = new GameHarness();
        LevelScene.Edit(game, 1, s => s.Bare().StraightTrack(3).Manager("unitsToSpawn", 30)
            .Manager("ballLaunchInterval", 0.05f).Manager("pitCamTransitionDuration", 0.1f));
        var host = game.StartLevel();
        host.Tap();
        var level = LevelManager.Instance!;
        var ui = level.uiManager!;
        var shown = new HashSet<string>();
        // The stop condition doubles as the sampler: it notes the counter's text only while some
        // ball carries LaunchData, so the set holds what was shown during the shot. Being a set,
        // it counts distinct texts, not frames.
        Assert.True(host.RunUntil(() =>
        {
            if (Balls.Query(ComponentType.ReadOnly<LaunchData>()).Length > 0) shown.Add(ui.balls!.text);
            return level.levelEnd;
        }, 1200));
        Assert.Contains("0", shown);
        Assert.True(shown.Count > 5, $"the counter showed only {string.Join(", ", shown)}");

        host.Run(1);
        var reached = level.ballSpawnPS!.GetComponent<ParticleTriggerMultiplier>()!.multipliersTriggered;
        Assert.InRange(reached, 1, ui.totalMultipliers);
        var line = ui.levelCompletePanel!.Find("Card/Subtitle")!.GetComponent<Engine.UI.UIText>()!;
        Assert.Equal($"X{reached} reached!", line.text);
    }

    [Fact]
    public void No_ball_stays_pressed_under_the_lid()
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        host.Tap();
        var fan = LevelManager.Instance!.fan!;
        var em = LevelManager.EntityManager;
        var underLid = new Dictionary<Entity, int>();
        var longest = 0;
        for (var frame = 0; frame < 360; frame++)
        {
            host.Run(1);
            // The lid's underside, 4.2 above the fan, less a ball's radius and a little.
            var near = fan.Transform.Position.Y + 4.2f * fan.Transform.LocalScale.Y - 0.45f;
            foreach (var ball in Balls.Query(ComponentType.ReadOnly<BallOnFanData>()))
            {
                var up = em.GetComponent<Translation>(ball).Value.Y > near;
                // Consecutive frames near the lid are counted per ball, and one frame lower resets
                // the count: up, up, down, up gives 1, 2, 0, 1 and leaves longest at 2.
                var run = up ? underLid.GetValueOrDefault(ball) + 1 : 0;
                underLid[ball] = run;
                longest = Math.Max(longest, run);
            }
        }
        Assert.True(longest < 90, $"a ball stayed under the lid for {longest} frames");
    }
}
