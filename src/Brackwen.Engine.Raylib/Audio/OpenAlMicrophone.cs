using Silk.NET.OpenAL;

namespace Brackwen.Engine.Raylib;

/// <summary>
/// The desktop microphone: the default capture device of OpenAL Soft (Debian's libopenal1, through
/// Silk.NET.OpenAL), as 16 kHz mono 16-bit samples. The capture calls are core OpenAL that the
/// binding leaves to its extension packages, so they are taken from the library by name. Without a
/// device the game runs on without voice of its own, and says so once in the log.
/// </summary>
public sealed unsafe class OpenAlMicrophone : IMicrophone, IDisposable
{
    private const int FormatMono16 = 0x1101;
    private const int CaptureSamples = 0x312;
    private const int CaptureDeviceSpecifier = 0x310;

    /// <summary>Half a second waits in the device, more than any frame the game takes.</summary>
    private const int BufferSamples = VoiceFormat.SampleRate / 2;

    private readonly ALContext alc;
    private readonly Device* device;
    private readonly delegate* unmanaged[Cdecl]<Device*, void> stop;
    private readonly delegate* unmanaged[Cdecl]<Device*, void*, int, void> samples;
    private readonly delegate* unmanaged[Cdecl]<Device*, byte> close;
    private VoiceService? chat;
    private bool disposed;

    private OpenAlMicrophone(ALContext alc, Device* device)
    {
        this.alc = alc;
        this.device = device;
        stop = (delegate* unmanaged[Cdecl]<Device*, void>)Entry(alc, "alcCaptureStop");
        samples = (delegate* unmanaged[Cdecl]<Device*, void*, int, void>)Entry(alc, "alcCaptureSamples");
        close = (delegate* unmanaged[Cdecl]<Device*, byte>)Entry(alc, "alcCaptureCloseDevice");
    }

    public int SampleRate => VoiceFormat.SampleRate;

    public int Available
    {
        get
        {
            if (disposed) return 0;
            int count = 0;
            alc.GetContextProperty(device, (GetContextInteger)CaptureSamples, 1, &count);
            return Math.Max(0, count);
        }
    }

    public int Read(Span<short> into)
    {
        int n = Math.Min(into.Length, Available);
        if (n <= 0) return 0;
        fixed (short* p = into) samples(device, p, n);
        return n;
    }

    public void DropBacklog(int keep)
    {
        int waiting = Available;
        if (waiting > BufferSamples || waiting <= keep) return;
        Span<short> scratch = stackalloc short[VoiceFormat.FrameSamples];
        for (int drop = waiting - keep; drop > 0; drop -= scratch.Length) Read(scratch[..Math.Min(drop, scratch.Length)]);
    }

    /// <summary>
    /// Opens the default capture device and makes it <paramref name="world"/>'s microphone. Returns
    /// null, with one log line, when there is no OpenAL library or no capture device.
    /// </summary>
    public static OpenAlMicrophone? TryStart(World world)
    {
        OpenAlMicrophone? mic;
        try { mic = Open(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info($"No microphone: OpenAL could not be loaded ({e.Message}); voice chat runs without one");
            return null;
        }
        if (mic == null)
        {
            Log.Info("No microphone: no capture device could be opened; voice chat runs without one");
            return null;
        }
        mic.chat = world.Module<VoiceService>();
        mic.chat.Microphone = mic;
        Log.Info($"Microphone: {mic.Name}");
        return mic;
    }

    private static OpenAlMicrophone? Open()
    {
        var alc = ALContext.GetApi(soft: true);
        var open = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, Device*>)Entry(alc, "alcCaptureOpenDevice");
        var start = (delegate* unmanaged[Cdecl]<Device*, void>)Entry(alc, "alcCaptureStart");
        var device = open(null, VoiceFormat.SampleRate, FormatMono16, BufferSamples);
        if (device == null) return null;
        start(device);
        return new OpenAlMicrophone(alc, device);
    }

    private static nint Entry(ALContext alc, string name)
    {
        var p = (nint)alc.GetProcAddress(null, name);
        return p != 0 ? p : throw new EntryPointNotFoundException($"{name} is missing from the OpenAL library");
    }

    private string Name => alc.GetContextProperty(device, (GetContextString)CaptureDeviceSpecifier) ?? "capture device";

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (chat != null && ReferenceEquals(chat.Microphone, this)) chat.Microphone = null;
        stop(device);
        close(device);
    }
}
