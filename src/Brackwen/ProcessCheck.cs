using System.Diagnostics;

namespace Brackwen;

internal static class ProcessCheck
{
    /// <summary>Whether a process of this id runs now (a reused id counts as running).</summary>
    public static bool Runs(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
