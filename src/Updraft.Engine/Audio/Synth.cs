namespace Updraft.Engine.Audio;

/// <summary>
/// Builds a short effect from notes and noise bursts laid on one buffer; the result is scaled to a
/// chosen peak, so an effect is never silent and never clips whatever its recipe adds up to.
/// </summary>
public sealed class Synth(float seconds)
{
    const float Edge = 0.004f;
    readonly float[] buffer = new float[Math.Max(1, (int)(seconds * SoundClip.SampleRate))];

    /// <summary>
    /// A note sliding from one pitch to another (exponentially, as the ear hears it), with a short
    /// attack and a decay of <paramref name="decay"/> seconds per 1/e; its ends ramp to zero so it never clicks.
    /// </summary>
    public Synth Tone(float start, float length, float fromHz, float toHz, Wave wave, float gain = 1f, float attack = 0.005f, float decay = float.PositiveInfinity)
    {
        double phase = 0;
        Span(start, length, (i, t) =>
        {
            var hz = fromHz * Math.Pow(toHz / fromHz, t / length);
            phase += hz / SoundClip.SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                // A soft square: a clipped sine, less harsh than a hard edge.
                _ => Math.Clamp(3f * MathF.Sin(p * MathF.Tau), -1f, 1f),
            };
            buffer[i] += v * gain * Envelope(t, length, attack, decay);
        });
        return this;
    }

    /// <summary>White noise through a low-pass filter whose cut-off slides, for whooshes and thuds.</summary>
    public Synth Noise(float start, float length, float fromCutoffHz, float toCutoffHz, float gain = 1f, float attack = 0.005f, float decay = float.PositiveInfinity, int seed = 1)
    {
        var random = new System.Random(seed);
        float low = 0;
        Span(start, length, (i, t) =>
        {
            var cutoff = fromCutoffHz * MathF.Pow(toCutoffHz / fromCutoffHz, t / length);
            var k = 1f - MathF.Exp(-MathF.Tau * cutoff / SoundClip.SampleRate);
            low += k * ((float)random.NextDouble() * 2f - 1f - low);
            buffer[i] += low * gain * Envelope(t, length, attack, decay);
        });
        return this;
    }

    /// <summary>The effect, scaled so that its loudest sample is <paramref name="peak"/> (0 … 1).</summary>
    public SoundClip Build(string name, float peak)
    {
        float max = 0;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        var samples = new float[buffer.Length];
        var scale = max > 0 ? Math.Clamp(peak, 0f, 1f) / max : 0f;
        for (var i = 0; i < samples.Length; i++) samples[i] = buffer[i] * scale;
        return new SoundClip(name, samples);
    }

    void Span(float start, float length, Action<int, float> sample)
    {
        var first = Math.Max(0, (int)(start * SoundClip.SampleRate));
        var last = Math.Min(buffer.Length, (int)((start + length) * SoundClip.SampleRate));
        for (var i = first; i < last; i++) sample(i, (i - first) / (float)SoundClip.SampleRate);
    }

    static float Envelope(float t, float length, float attack, float decay)
    {
        var rise = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        var fall = float.IsPositiveInfinity(decay) ? 1f : MathF.Exp(-t / decay);
        var end = MathF.Min(1f, MathF.Max(0f, length - t) / Edge);
        return rise * fall * end;
    }
}
