using Updraft.Engine.Audio;
using Updraft.Engine.UI;

namespace Updraft.Game;

/// <summary>
/// The moments of play that make a sound. Repeats vary a little in pitch and level so they do not
/// grate, and pops are rate-limited: a gate that makes a thousand balls pops a few times, not a thousand.
/// </summary>
public static class GameSounds
{
    /// <summary>At most one pop (or one drop) per this many seconds of real time.</summary>
    public const float PopInterval = 0.07f;
    const float PitchJitter = 0.04f, GainJitter = 0.12f;

    // Our own source, so that sound never shifts the draws of the game's random numbers.
    static System.Random random = new(12345);
    static float lastPop = float.NegativeInfinity, lastDrop = float.NegativeInfinity;

    public static void Gate(OperationType operation) =>
        Play(operation is OperationType.Addition or OperationType.Multiplication ? SoundBank.GateUp : SoundBank.GateDown);

    public static void Pickup(bool enlarge) => Play(enlarge ? SoundBank.PickupGrow : SoundBank.PickupShrink);

    public static void BallsSpawned(int count)
    {
        if (count <= 0 || Time.RealtimeSinceStartup - lastPop < PopInterval) return;
        lastPop = Time.RealtimeSinceStartup;
        Play(SoundBank.Pop);
    }

    public static void BallsDropped(int count)
    {
        if (count <= 0 || Time.RealtimeSinceStartup - lastDrop < PopInterval) return;
        lastDrop = Time.RealtimeSinceStartup;
        Play(SoundBank.Drop);
    }

    public static void Launch() => Play(SoundBank.Launch);

    /// <summary>Each zone a whole tone above the one before it (×1 plays the chime as made).</summary>
    public static void Zone(int multiplier) => Play(SoundBank.Zone, MathF.Pow(2f, Math.Clamp(multiplier - 1, 0, 12) * 2f / 12f));

    public static void Complete() => Play(SoundBank.Complete, jitter: false);

    public static void Tap() => Play(SoundBank.Tap);

    static void Play(string name, float pitch = 1f, bool jitter = true)
    {
        var p = jitter ? pitch * (1f + Jitter(PitchJitter)) : pitch;
        var g = jitter ? 1f - GainJitter * (float)random.NextDouble() : 1f;
        Sounds.Play(name, p, g);
    }

    static float Jitter(float amount) => ((float)random.NextDouble() * 2f - 1f) * amount;

    [BeforeFirstSceneLoad]
    static void Attach() => UIButton.Clicked += _ => Tap();

    [ResetOnBoot]
    static void Reset()
    {
        random = new System.Random(12345);
        lastPop = lastDrop = float.NegativeInfinity;
    }
}
