using System.Runtime.InteropServices;

namespace Brackwen.Engine.Tests.Voice;

/// <summary>
/// Serves a raw PCM file as the default ALSA capture device of this process, through ALSA's own
/// file plugin: its null slave reads nothing and the plugin puts the file's samples in the place of
/// the silence. OpenAL Soft is held to its ALSA backend. Both read their settings from the
/// environment of the native process, which .NET's own environment does not reach, so they are set
/// through the C library before the first capture device opens.
/// </summary>
internal sealed class AlsaFileCapture : IDisposable
{
    private readonly string folder;

    public AlsaFileCapture(ReadOnlySpan<short> samples)
    {
        folder = Directory.CreateTempSubdirectory("brackwen-voice-").FullName;
        var pcm = Path.Combine(folder, "spoken.raw");
        File.WriteAllBytes(pcm, MemoryMarshal.AsBytes(samples).ToArray());
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, $$"""
            pcm.!default {
              type asym
              playback.pcm { type null }
              capture.pcm {
                type file
                slave.pcm { type null }
                file "/dev/null"
                infile "{{pcm}}"
                format "raw"
              }
            }
            """);
        setenv("ALSA_CONFIG_PATH", config, 1);
        setenv("ALSOFT_DRIVERS", "alsa", 1);
    }

    public void Dispose()
    {
        unsetenv("ALSA_CONFIG_PATH");
        unsetenv("ALSOFT_DRIVERS");
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
