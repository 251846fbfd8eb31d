/*
 * Each change goes to Sounds first and is then written to Prefs, and Load copies the stored values
 * back before the first scene loads.
 */
using Updraft.Engine.Audio;

namespace Updraft.Game;

/// <summary>The player's mute switch and master volume, kept in the stored preferences.</summary>
public static class SoundSettings
{
    public const string MutedKey = "sound_muted", VolumeKey = "sound_volume";

    public static bool Muted => Sounds.Muted;

    public static void ToggleMute()
    {
        Sounds.Muted = !Sounds.Muted;
        Prefs.SetInt(MutedKey, Sounds.Muted ? 1 : 0);
        Log.Info(Sounds.Muted ? "Sound off" : "Sound on");
    }

    public static void SetVolume(float volume)
    {
        Sounds.Volume = volume;
        // Stores the value read back from Sounds, so the preference matches what the engine holds.
        Prefs.SetFloat(VolumeKey, Sounds.Volume);
    }

    [BeforeFirstSceneLoad]
    static void Load()
    {
        Sounds.Muted = Prefs.GetInt(MutedKey) == 1;
        Sounds.Volume = Prefs.GetFloat(VolumeKey, 1f);
    }
}
