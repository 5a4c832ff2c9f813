using RL = Raylib_cs.Raylib;

namespace Brackwen.Engine.Raylib;

/// <summary>Writes what is on screen to a PNG file, atomically (a temporary file beside it, then a rename).</summary>
public static class Screenshot
{
    /// <summary>Why a path cannot take a screenshot, or null when it can.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the screenshot path is empty";
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"the screenshot path '{path}' must end in .png";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"the screenshot path '{path}' is not valid: {e.Message}";
        }
        var dir = Path.GetDirectoryName(full);
        return dir != null && !Directory.Exists(dir) ? $"the folder of the screenshot, {dir}, does not exist" : null;
    }

    /// <summary>Reads the back buffer (call before the frame is presented) and writes it to <paramref name="path"/>.</summary>
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        var temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp.png");
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, temp))
            {
                Log.Error($"could not write the screenshot to {temp}");
                return false;
            }
            File.Move(temp, full, overwrite: true);
            Log.Info($"screenshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write the screenshot to {full}: {e.Message}");
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
