using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The window's audio device. Sound playback (clips, sources, a listener on the camera) will hang off this; for now
/// it only opens and closes the device, on demand, so that a machine without sound costs nothing until audio is used.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    /// <summary>True once the device is open.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Opens the device if it is not open; false when the machine has none.</summary>
    public bool EnsureOpen()
    {
        if (IsReady) return true;
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) Log.Warning("No audio device could be opened; sound stays off.");
        return IsReady;
    }

    public void Dispose()
    {
        if (!IsReady) return;
        Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
