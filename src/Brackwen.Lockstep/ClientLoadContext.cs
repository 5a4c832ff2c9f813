using System.Reflection;
using System.Runtime.Loader;

namespace Brackwen.Lockstep;

/// <summary>
/// One client's copy of the engine and the game, so that each client has static state of its own.
/// The assemblies it isolates are loaded from the directory they were built into; every other
/// assembly (the base library, the room service, this host, the logging libraries) comes from the
/// default context and is one for all clients.
/// </summary>
internal sealed class ClientLoadContext : AssemblyLoadContext
{
    private readonly string directory;
    private readonly Func<string, bool> isolated;

    public ClientLoadContext(string name, string directory, Func<string, bool> isolated, bool collectible) : base(name, collectible)
    {
        this.directory = directory;
        this.isolated = isolated;
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name is not { } name || !isolated(name)) return null;
        var path = Path.Combine(directory, name + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }

    /// <summary>This context's copy of a type the host names from the default context.</summary>
    public Type Copy(Type type)
    {
        var assembly = LoadFromAssemblyName(type.Assembly.GetName());
        if (assembly == type.Assembly)
            throw new ArgumentException($"{type.Assembly.GetName().Name} is shared by every client, so {type.Name} cannot run inside one");
        return assembly.ManifestModule.ResolveType(type.MetadataToken);
    }

    /// <summary>This context's copy of a method the host names from the default context.</summary>
    public MethodBase Copy(MethodInfo method)
    {
        var type = Copy(method.DeclaringType ?? throw new ArgumentException("a module-level method cannot be copied"));
        return type.Module.ResolveMethod(method.MetadataToken)
            ?? throw new ArgumentException($"{method.Name} has no copy in client context {Name}");
    }
}
