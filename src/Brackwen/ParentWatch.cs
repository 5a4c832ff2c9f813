namespace Brackwen;

/// <summary>
/// Ends a child process's game when its parent goes: when the standard input the parent holds
/// closes, or when the parent's process id no longer runs.
/// </summary>
internal sealed class ParentWatch : IDisposable
{
    private readonly CancellationTokenSource stop = new();

    private ParentWatch() { }

    public static ParentWatch Start(int? parentPid, Action parentGone)
    {
        var watch = new ParentWatch();
        var token = watch.stop.Token;
        if (Console.IsInputRedirected)
            new Thread(() =>
            {
                try
                {
                    while (Console.In.ReadLine() != null) { }
                }
                catch (IOException) { }
                if (!token.IsCancellationRequested) parentGone();
            }) { IsBackground = true, Name = "parent stdin" }.Start();
        if (parentPid is { } pid)
            new Thread(() =>
            {
                while (!token.WaitHandle.WaitOne(1000))
                    if (!ProcessCheck.Runs(pid))
                    {
                        parentGone();
                        return;
                    }
            }) { IsBackground = true, Name = "parent pid" }.Start();
        return watch;
    }

    public void Dispose() => stop.Cancel();
}
