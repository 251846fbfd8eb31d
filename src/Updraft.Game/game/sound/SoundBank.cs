using Updraft.Engine.Audio;

namespace Updraft.Game;

/// <summary>
/// Every sound effect of the game, made from notes and noise when first asked for: nothing ships as
/// an audio file. Peaks stay below full scale so several cues at once still leave headroom.
/// </summary>
public static class SoundBank
{
    public const string GateUp = "gate-up", GateDown = "gate-down", PickupGrow = "pickup-grow", PickupShrink = "pickup-shrink",
        Pop = "pop", Drop = "drop", Launch = "launch", Zone = "zone", Complete = "complete", Tap = "tap";

    static IReadOnlyList<SoundClip>? all;

    public static IReadOnlyList<SoundClip> All => all ??= Make();

    static IReadOnlyList<SoundClip> Make() =>
    [
        // Adding or multiplying: a bright upward slide with an octave above it.
        new Synth(0.32f).Tone(0, 0.24f, 520, 1040, Wave.Triangle, 1f, decay: 0.2f)
            .Tone(0.06f, 0.26f, 780, 1560, Wave.Sine, 0.6f, decay: 0.16f).Build(GateUp, 0.7f),
        // Subtracting or dividing: the same gesture falling, darker.
        new Synth(0.36f).Tone(0, 0.3f, 660, 280, Wave.Triangle, 1f, decay: 0.22f)
            .Tone(0.05f, 0.3f, 330, 140, Wave.Square, 0.25f, decay: 0.18f).Build(GateDown, 0.65f),
        // The container grows: a quick rising arpeggio.
        new Synth(0.34f).Tone(0, 0.12f, 660, 660, Wave.Sine, 1f, decay: 0.08f)
            .Tone(0.07f, 0.12f, 880, 880, Wave.Sine, 1f, decay: 0.08f)
            .Tone(0.14f, 0.2f, 1320, 1320, Wave.Sine, 1f, decay: 0.1f).Build(PickupGrow, 0.6f),
        // The container shrinks: a squeezed downward wobble.
        new Synth(0.3f).Tone(0, 0.14f, 520, 340, Wave.Triangle, 1f, decay: 0.1f)
            .Tone(0.1f, 0.2f, 400, 200, Wave.Triangle, 1f, decay: 0.1f).Build(PickupShrink, 0.55f),
        // Balls appearing: a soft, short pop.
        new Synth(0.08f).Tone(0, 0.07f, 900, 320, Wave.Sine, 1f, attack: 0.002f, decay: 0.02f).Build(Pop, 0.45f),
        // Balls falling off: a low thud with a breath of noise.
        new Synth(0.16f).Tone(0, 0.15f, 380, 110, Wave.Sine, 1f, attack: 0.002f, decay: 0.05f)
            .Noise(0, 0.08f, 1200, 300, 0.5f, attack: 0.002f, decay: 0.03f, seed: 7).Build(Drop, 0.4f),
        // The launch: filtered noise opening up and dying away.
        new Synth(0.6f).Noise(0, 0.58f, 250, 3200, 1f, attack: 0.22f, decay: 0.2f, seed: 3)
            .Tone(0, 0.5f, 180, 420, Wave.Sine, 0.25f, attack: 0.2f, decay: 0.2f).Build(Launch, 0.6f),
        // A pit zone lights: a bell-like chime; each next zone plays it higher.
        new Synth(0.6f).Tone(0, 0.6f, 1046.5f, 1046.5f, Wave.Sine, 1f, attack: 0.003f, decay: 0.22f)
            .Tone(0, 0.4f, 2093f, 2093f, Wave.Sine, 0.4f, attack: 0.003f, decay: 0.1f)
            .Tone(0, 0.25f, 3140f, 3140f, Wave.Sine, 0.2f, attack: 0.002f, decay: 0.05f).Build(Zone, 0.55f),
        // Level complete: C E G and a held high C.
        Fanfare(),
        // A button: a short tick.
        new Synth(0.05f).Tone(0, 0.045f, 1400, 1100, Wave.Sine, 1f, attack: 0.001f, decay: 0.012f).Build(Tap, 0.4f),
    ];

    static SoundClip Fanfare()
    {
        var s = new Synth(1.0f);
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (var i = 0; i < notes.Length; i++)
            s.Tone(i * 0.11f, 0.16f, notes[i], notes[i], Wave.Triangle, 1f, decay: 0.12f)
             .Tone(i * 0.11f, 0.16f, notes[i] * 2, notes[i] * 2, Wave.Sine, 0.3f, decay: 0.08f);
        s.Tone(0.33f, 0.66f, 1046.5f, 1046.5f, Wave.Triangle, 1f, attack: 0.01f, decay: 0.3f)
         .Tone(0.33f, 0.66f, 659.25f, 659.25f, Wave.Sine, 0.5f, attack: 0.01f, decay: 0.3f)
         .Tone(0.33f, 0.66f, 783.99f, 783.99f, Wave.Sine, 0.4f, attack: 0.01f, decay: 0.3f);
        return s.Build(Complete, 0.8f);
    }
}
