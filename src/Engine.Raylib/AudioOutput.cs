/*
 * Start opens the device and stream, Feed then pulls mixed samples from the runtime as the device
 * uses them up, and Dispose releases both; _open, set at the end of Start, turns Feed into a no-op
 * when there is no device.
 */
using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>Feeds the runtime's software mix into one mono float stream; silent when there is no device.</summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    private const int BufferFrames = 2048;
    private readonly float[] _buffer = new float[BufferFrames];
    private AudioStream _stream;
    private bool _open;

    public bool Open => _open;

    public void Start(GameRuntime rt)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            rt.Log.Warning("No audio device; running silent");
            return;
        }
        // Has to come before LoadAudioStream, which sizes the stream's halves from this default;
        // each half then holds one _buffer, 2048 / 44100 s or about 46 ms.
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
        Raylib.PlayAudioStream(_stream);
        rt.Audio.SampleRate = SampleRate;
        rt.Audio.HasDevice = true;
        _open = true;
    }

    /// <summary>Refills whichever half of the stream the device has finished playing.</summary>
    public void Feed(GameRuntime rt)
    {
        if (!_open) return;
        // The stream has two halves, so two refills catch up fully and the bound keeps a frame
        // from looping here.
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            rt.Audio.Mix(_buffer, BufferFrames);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_open)
        {
            // The stream goes before the device it plays on.
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            _open = false;
        }
        else if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
