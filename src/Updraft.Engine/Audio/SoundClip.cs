namespace Updraft.Engine.Audio;

/// <summary>A mono effect as samples in −1 … 1 at <see cref="SampleRate"/>.</summary>
public sealed class SoundClip(string name, float[] samples)
{
    public const int SampleRate = 44100;
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public float Seconds => Samples.Length / (float)SampleRate;

    public float Peak
    {
        get
        {
            float p = 0;
            foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>The samples as signed 16-bit integers, clamped, as WAV files and audio devices take them.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}
