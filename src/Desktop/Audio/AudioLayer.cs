using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// Opens the audio device and hands the engine a raylib output. Without a ready device (no sound card) the
/// game goes on silent with the headless output, said once in the log.
/// </summary>
public sealed class AudioLayer : IDesktopLayer
{
    RaylibSoundOutput? output;
    bool openedDevice;

    public int Order => 50;

    /// <summary>False when the game runs silent.</summary>
    public bool HasSound => output != null;

    public void Start()
    {
        SoundModule.Ensure();
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            openedDevice = true;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device is ready; the game goes on without sound.");
            return;
        }
        output = new RaylibSoundOutput();
        SoundModule.Output = output;
    }

    public void BeforeFrame() { }
    public void Draw3D() { }
    public void Draw2D() { }

    public void Stop()
    {
        if (output != null)
        {
            SoundModule.Output = new HeadlessSoundOutput();
            output.Dispose();
            output = null;
        }
        if (openedDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        openedDevice = false;
    }
}
