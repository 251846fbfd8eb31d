using Updraft.Engine.UI;

namespace Updraft.Game;

/// <summary>
/// The built-in player of --autoplay: taps to start, steers toward the gate of each pair that
/// leaves more balls and toward enlarging pickups, and presses next when the level is complete.
/// It steers as a hand does: by dragging, no faster than a quick human drag, lifting at the edges.
/// </summary>
public sealed class AutoplayBot : IInputSource
{
    /// <summary>Levels completed since this boot (the host stops after --levels of them).</summary>
    public static int LevelsCompleted { get; internal set; }

    /// <summary>How it chooses at gates and pickups (the balancing report sets this).</summary>
    public BotStrategy Strategy { get; init; } = BotStrategy.Autoplay;

    /// <summary>The fastest the bot's finger moves: a quick human drag, a window width in a quarter second.</summary>
    public const float MaxWidthPerFrame = 1f / 15f;

    /// <summary>Track distance past a pickup being gone around before the bot turns back: the fan's
    /// volume and a pulsing pickup's reach each other until about this far along.</summary>
    public const float AvoidClearance = 6f;

    /// <summary>Track distance past a gate taken before the bot steers off its line (on a bend the
    /// volumes of fan and gate meet some units before the gate and part some units after it).</summary>
    public const float GateClearance = 4f;

    LevelManager? seenLevel;
    bool countedEnd, dragging;
    float pointerX, completeSince = -1;
    int pressFrames;

    public InputFrame Next(int frame)
    {
        var input = new InputFrame { ScreenWidth = CanvasSize.Width, ScreenHeight = CanvasSize.Height };
        // The first-run consent screens come first: the bot gladly agrees.
        if (QuilloSDK.GDPRMan.Screens is { } consent && consent.root is { ActiveInHierarchy: true } && consent.proceedButton is { } agree)
            return Tap(agree, input);
        var level = LevelManager.Instance;
        if (level == null || level.fan == null || level.SceneObject.IsDestroyed)
        {
            dragging = false;
            return input;
        }
        if (level != seenLevel)
        {
            seenLevel = level;
            countedEnd = false;
            dragging = false;
            completeSince = -1;
            pressFrames = 0;
        }
        if (level.levelEnd) return PressNext(level, input);
        if (!level.gamePlayStarted)
        {
            // Wait a moment on the start panel, as a player would.
            if (++pressFrames < 20) return input;
            input.Pressed = true;
            input.Held = true;
            input.X = pointerX = input.ScreenWidth / 2f;
            input.Y = input.ScreenHeight * 0.4f;
            dragging = true;
            return input;
        }
        return Steer(level, input);
    }

    InputFrame Steer(LevelManager level, InputFrame input)
    {
        var fan = level.fan!;
        var follower = fan.pathFollower;
        if (follower == null) return input;
        var target = TargetOffset(level, follower);
        var error = target - follower.sideOffset;
        // Sideways speed wanted this frame, within what a drag can give and a hand can move.
        var wanted = Math.Clamp(error * 6f, -fan.maxAllowableSideMovement, fan.maxAllowableSideMovement);
        var share = fan.sideSpeed > 0 ? Math.Clamp(wanted / fan.sideSpeed, -MaxWidthPerFrame, MaxWidthPerFrame) : 0;
        var move = share * input.ScreenWidth;
        input.Y = input.ScreenHeight * 0.4f;
        if (!dragging)
        {
            // Put the finger down mid-screen, leaving room to drag either way.
            input.Pressed = true;
            input.Held = true;
            pointerX = input.ScreenWidth / 2f;
            dragging = true;
        }
        else if (pointerX + move < input.ScreenWidth * 0.05f || pointerX + move > input.ScreenWidth * 0.95f)
        {
            // At the edge of the screen a finger lifts and grabs again.
            input.Released = true;
            dragging = false;
        }
        else
        {
            input.Held = true;
            pointerX += move;
        }
        input.X = pointerX;
        return input;
    }

    /// <summary>The sideways offset to aim for: the chosen gate, or the way through or around the pickup ahead.</summary>
    float TargetOffset(LevelManager level, PathFollower follower)
    {
        var here = follower.distanceTravelled;
        var balls = level.fan!.GetNumberOfBallsOnFan();
        float bestDistance = float.MaxValue, bestOffset = 0;
        foreach (var gate in Runtime.Current.FindAll<GatePickup>())
        {
            if (gate.col is { Enabled: false } || gate.otherGateOfPair == null) continue;
            if (gate.otherGateOfPair.col is { Enabled: false })
            {
                // The gate just taken: hold its line until the fan's volume is clear of it. Sliding
                // off sideways while the two still touch leaves and enters it again (taken twice),
                // and aiming back at it later would drive through it a second time.
                if (Placement(gate.SceneObject, out var passed, out var line) && passed >= here - GateClearance)
                    return MathF.CopySign(MathF.Max(MathF.Abs(line), follower.maxSideOffset), line);
                continue;
            }
            if (gate.triggerEntered) continue;
            if (!Placement(gate.SceneObject, out var d, out var offset) || d < here - 0.5f || d >= bestDistance) continue;
            if (!Strategy.TakesGate(gate, gate.otherGateOfPair, balls)) continue;
            bestDistance = d;
            // Through the gate's outer half: a fan grown by enlargers is wider than a gate and,
            // centred on one, clips the other of the pair.
            bestOffset = MathF.CopySign(MathF.Max(MathF.Abs(offset), follower.maxSideOffset), offset);
        }
        foreach (var pickup in Runtime.Current.FindAll<PickupWrapper.Pickup>())
        {
            if (pickup is GatePickup || pickup.SceneObject.IsDestroyed || Strategy.TakesPickup(pickup) is not bool takes) continue;
            // One being gone around stays the aim until the fan's volume is clear of it, or the
            // turn back toward the next gate clips it.
            var behind = takes ? 0.5f : AvoidClearance;
            if (!Placement(pickup.SceneObject, out var d, out var offset) || d < here - behind || d >= bestDistance) continue;
            bestDistance = d;
            // Around a pickup: to the far edge of the track, away from it.
            bestOffset = takes ? offset : offset > 0 ? -follower.maxSideOffset : follower.maxSideOffset;
        }
        return bestDistance == float.MaxValue ? 0 : bestOffset;
    }

    /// <summary>Distance along the track and sideways offset of an object placed on it.</summary>
    static bool Placement(SceneObject o, out float distance, out float offset)
    {
        offset = 0;
        distance = 0;
        for (var node = o; node != null; node = node.Parent)
        {
            if (node.GetComponent<TrackPlacement>() is { } p)
            {
                distance = p.distance;
                offset += p.sideOffset;
                return true;
            }
            offset += node.Transform.LocalPosition.X;
        }
        return false;
    }

    InputFrame PressNext(LevelManager level, InputFrame input)
    {
        if (!countedEnd)
        {
            countedEnd = true;
            LevelsCompleted++;
            completeSince = Time.GameTime;
            dragging = false;
            pressFrames = 0;
            input.Released = true;
            return input;
        }
        var button = level.uiManager?.next_Button;
        // One tap only: a press in the frame the next level loads would start it at once.
        if (button == null || !button.IsActiveAndEnabled || Time.GameTime - completeSince < 0.8f || pressFrames >= 2) return input;
        return Tap(button, input);
    }

    /// <summary>Presses a button on one frame and releases it on the next, as a finger would.</summary>
    InputFrame Tap(UIButton button, InputFrame input)
    {
        var rect = button.GetComponent<UIRect>();
        if (rect == null) return input;
        var (x, y, w, h) = rect.CanvasRect();
        input.X = (x + w / 2) / UIRect.CanvasWidth * input.ScreenWidth;
        input.Y = (1f - (y + h / 2) / UIRect.CanvasHeight) * input.ScreenHeight;
        // Press on one frame, release on the next: a tap.
        if (pressFrames++ % 2 == 0) input.Pressed = true; else input.Released = true;
        return input;
    }

    [ResetOnBoot]
    static void Reset() => LevelsCompleted = 0;
}
