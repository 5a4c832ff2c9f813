using Raylib_cs;

namespace Brackwen.Engine.Raylib;

/// <summary>
/// The desktop sound output: a raylib audio stream fed from the world's mixer every frame. When the
/// machine has no working sound device, the game runs silently and says so once in the log.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    public const int Rate = 44100;

    /// <summary>Frames per stream buffer: small enough for short latency, large enough to survive a slow frame.</summary>
    private const int ChunkFrames = 2048;

    /// <summary>At most this much sound waits for the stream; older sound is dropped so latency cannot grow.</summary>
    private const int MaxQueuedFrames = Rate / 4;

    private readonly float[] queue = new float[MaxQueuedFrames * 2];
    private readonly float[] chunk = new float[ChunkFrames * 2];
    private int queueStart;
    private int queuedFrames;
    private AudioStream stream;
    private AudioSystem? system;
    private bool disposed;

    private RaylibAudio() { }

    public int SampleRate => Rate;

    /// <summary>
    /// Opens the sound device and makes it the output of <paramref name="world"/>'s mixer. Returns null,
    /// with one log line, when no device can be opened; the world then plays silently.
    /// </summary>
    public static RaylibAudio? TryStart(World world)
    {
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Info("No sound device could be opened; the game runs without sound");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"No sound device could be opened ({e.Message}); the game runs without sound");
            return null;
        }
        var device = new RaylibAudio();
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        device.stream = Raylib_cs.Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib_cs.Raylib.PlayAudioStream(device.stream);
        device.system = world.Module<AudioSystem>();
        device.system.Device = device;
        return device;
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (disposed) return;
        Enqueue(interleavedStereo);
        // Whole buffers only: a buffer the stream finds unfed plays as silence, so a short frame just waits.
        while (queuedFrames >= ChunkFrames && Raylib_cs.Raylib.IsAudioStreamProcessed(stream))
        {
            Dequeue(chunk);
            fixed (float* p = chunk) Raylib_cs.Raylib.UpdateAudioStream(stream, p, ChunkFrames);
        }
    }

    private void Enqueue(ReadOnlySpan<float> samples)
    {
        int frames = samples.Length / 2;
        if (frames >= MaxQueuedFrames)
        {
            samples = samples[^(MaxQueuedFrames * 2)..];
            frames = MaxQueuedFrames;
        }
        int overflow = queuedFrames + frames - MaxQueuedFrames;
        if (overflow > 0)
        {
            queueStart = (queueStart + overflow) % MaxQueuedFrames;
            queuedFrames -= overflow;
        }
        int end = (queueStart + queuedFrames) % MaxQueuedFrames;
        for (int f = 0; f < frames; f++)
        {
            int at = (end + f) % MaxQueuedFrames * 2;
            queue[at] = samples[2 * f];
            queue[at + 1] = samples[2 * f + 1];
        }
        queuedFrames += frames;
    }

    private void Dequeue(float[] into)
    {
        int n = into.Length / 2;
        for (int f = 0; f < n; f++)
        {
            int at = (queueStart + f) % MaxQueuedFrames * 2;
            into[2 * f] = queue[at];
            into[2 * f + 1] = queue[at + 1];
        }
        queueStart = (queueStart + n) % MaxQueuedFrames;
        queuedFrames -= n;
    }

    /// <summary>Detaches from the mixer and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (system != null && ReferenceEquals(system.Device, this)) system.Device = null;
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
