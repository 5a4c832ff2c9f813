using System.Reflection;
using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;

namespace Brackwen.Lockstep;

/// <summary>
/// The host's handle on one client: its reports, whether it still runs, and a way to run a piece
/// of code inside it, against its own statics.
/// </summary>
public sealed class IsolatedClient
{
    private readonly List<string> reports = new();
    private readonly ILogger log;
    private ClientLoadContext? context;
    private ILockstepClient? client;

    internal IsolatedClient(int index, string name, string userId, int seed, ClientLoadContext context, ILogger log)
    {
        Index = index;
        Name = name;
        UserId = userId;
        Seed = seed;
        this.context = context;
        this.log = log;
    }

    public int Index { get; }
    public string Name { get; }
    public string UserId { get; }
    public int Seed { get; }

    /// <summary>Every line the client reported, in order.</summary>
    public IReadOnlyList<string> Reports => reports;

    /// <summary>Raised inside the client's frame as it reports a line.</summary>
    public event Action<IsolatedClient, string>? Reported;

    /// <summary>What ended the client's frames by failing, if anything did.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>The client asked to quit.</summary>
    public bool Quit { get; private set; }

    public bool Running => client != null && Failure == null && !Quit;

    internal void Start(ILockstepClient entry, ClientStart start)
    {
        client = entry;
        try { entry.Start(start); }
        catch (Exception e) { Fail(e, "could not start"); }
    }

    internal void Receive(string line)
    {
        reports.Add(line);
        Reported?.Invoke(this, line);
    }

    internal void Frame()
    {
        if (!Running) return;
        try { Quit = !client!.Frame(); }
        catch (Exception e) { Fail(e, "failed in a frame"); }
    }

    private void Fail(Exception e, string what)
    {
        Failure = e;
        log.LogError(e, "client {Name} {What}; it runs no more frames", Name, what);
    }

    /// <summary>
    /// Runs <paramref name="function"/> inside the client: the code is the client's own copy of it,
    /// so it sees the client's statics. The function may capture nothing, and its result must be of
    /// a type every client shares (the base library's or the room service's).
    /// </summary>
    public T Invoke<T>(Func<T> function) => (T)Call(function)!;

    /// <inheritdoc cref="Invoke{T}(Func{T})"/>
    public void Invoke(Action action) => Call(action);

    private object? Call(Delegate function)
    {
        var ctx = context ?? throw new ObjectDisposedException(Name);
        if (function.Method.GetParameters().Length != 0 || function.Method.IsGenericMethod)
            throw new ArgumentException("only a function without parameters or type parameters can run inside a client", nameof(function));
        var method = ctx.Copy(function.Method);
        object? target = null;
        if (!method.IsStatic)
        {
            // A lambda that captures nothing is a method of its compiler class's single instance.
            var single = function.Target?.GetType().GetField("<>9", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
            if (single == null || single.GetValue(null) != function.Target)
                throw new ArgumentException("a function that runs inside a client may capture nothing: its values would be the host's, not the client's", nameof(function));
            target = method.DeclaringType!.GetField(single.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(null);
        }
        try { return method.Invoke(target, null); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>Ends the client and lets its context go; for a collectible one, a reference that dies once it is unloaded.</summary>
    internal WeakReference? Dispose()
    {
        if (client != null)
        {
            try { client.Dispose(); }
            catch (Exception e) { log.LogWarning(e, "client {Name} did not end cleanly", Name); }
            client = null;
        }
        if (context == null) return null;
        var ended = context;
        context = null;
        if (!ended.IsCollectible) return null;
        var unloading = new WeakReference(ended);
        ended.Unload();
        return unloading;
    }
}
