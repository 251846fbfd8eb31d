using Raylib_cs;
using Updraft.Engine.Audio;

namespace Updraft.Desktop.Audio;

/// <summary>
/// Plays the game's effects through Raylib's audio device. Each effect has a few voices so quick
/// repeats overlap instead of cutting each other off. Without a device the game plays silently.
/// </summary>
public sealed class RaylibSound : ISoundOutput, IDisposable
{
    const int Voices = 4;
    readonly Dictionary<string, (Sound[] voices, int next)> effects = new();

    readonly IAudioDevice device;

    RaylibSound(IAudioDevice device) => this.device = device;

    /// <summary>The device's output, or none (one warning) when the machine has no audio device.</summary>
    public static RaylibSound? Open(IEnumerable<SoundClip> clips, IAudioDevice device)
    {
        if (!device.Open())
        {
            Log.Warning("no audio device: the game plays without sound");
            return null;
        }
        var output = new RaylibSound(device);
        foreach (var clip in clips)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Encode(clip));
            var first = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            var voices = new Sound[Voices];
            voices[0] = first;
            for (var i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(first);
            output.effects[clip.Name] = (voices, 0);
        }
        return output;
    }

    public void Play(string name, float pitch, float volume)
    {
        if (!effects.TryGetValue(name, out var effect)) return;
        var sound = effect.voices[effect.next];
        effects[name] = (effect.voices, (effect.next + 1) % Voices);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var (voices, _) in effects.Values)
        {
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        effects.Clear();
        device.Close();
    }
}
