using System.Text;

namespace Updraft.Engine.Audio;

/// <summary>Writes and reads 16-bit mono PCM WAV files, so a person can listen to an effect.</summary>
public static class WavFile
{
    public static void Write(string path, SoundClip clip) => File.WriteAllBytes(path, Encode(clip));

    /// <summary>The whole file in memory (audio devices load effects from it).</summary>
    public static byte[] Encode(SoundClip clip)
    {
        var pcm = clip.ToPcm16();
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream))
        {
            WriteTo(w, pcm);
        }
        return stream.ToArray();
    }

    static void WriteTo(BinaryWriter w, short[] pcm)
    {
        var dataBytes = pcm.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SoundClip.SampleRate);
        w.Write(SoundClip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
    }

    /// <summary>The samples of a file this class wrote: sample rate and the 16-bit values.</summary>
    public static (int sampleRate, short[] samples) Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF") throw new InvalidDataException($"{path}: not a WAV file");
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(8)) != "WAVEfmt ") throw new InvalidDataException($"{path}: not a WAV file");
        r.ReadInt32();
        r.ReadInt16();
        var channels = r.ReadInt16();
        var rate = r.ReadInt32();
        r.ReadInt32();
        r.ReadInt16();
        var bits = r.ReadInt16();
        if (channels != 1 || bits != 16) throw new InvalidDataException($"{path}: not 16-bit mono");
        r.ReadBytes(4);
        var bytes = r.ReadInt32();
        var samples = new short[bytes / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16();
        return (rate, samples);
    }
}
