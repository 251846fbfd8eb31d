using Updraft.Engine.Core;

namespace Updraft.Engine.Audio;

/// <summary>
/// The app's one way to make a sound: a cue by name with a pitch and a volume. Every cue is reported
/// (traces and tests listen) whether or not a device plays it.
/// </summary>
public static class Sounds
{
    public static ISoundOutput? Output { get; set; }
    public static bool Muted { get; set; }

    /// <summary>Master volume, 0 … 1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
    static float volume = 1f;

    public static event Action<string>? Played;

    public static void Play(string name, float pitch = 1f, float gain = 1f)
    {
        Played?.Invoke(name);
        if (Muted || Output == null || volume <= 0f) return;
        Output.Play(name, pitch, Math.Clamp(gain, 0f, 1f) * volume);
    }

    [ResetOnBoot]
    static void Reset()
    {
        Played = null;
        Output = null;
        Muted = false;
        volume = 1f;
    }
}
