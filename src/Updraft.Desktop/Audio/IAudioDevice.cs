using Raylib_cs;

namespace Updraft.Desktop.Audio;

/// <summary>The machine's audio device; tests hand in one that is missing.</summary>
public interface IAudioDevice
{
    /// <summary>Opens the device; false when the machine has none.</summary>
    bool Open();

    void Close();
}

/// <summary>Raylib's audio device.</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public bool Open()
    {
        // Raylib's own lines about a missing device would repeat ours.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (new QuietStderr()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady();
    }

    public void Close() => Raylib.CloseAudioDevice();
}
