using System.Reflection;

namespace Brekko.Game.Tests.Harness;

/// <summary>
/// One headless player: the real engine and game code in its own load context, stepped frame by frame by
/// the test. Members are reached by type and member name, since the player's types are not the test's.
/// </summary>
public sealed class HeadlessPlayer : IDisposable
{
    private readonly PlayerLoadContext context;
    private readonly List<string> log = new();
    private readonly object logGate = new();
    private bool disposed;

    public HeadlessPlayer(string name, string dataFolder)
    {
        Name = name;
        DataFolder = dataFolder;
        Directory.CreateDirectory(dataFolder);
        context = new PlayerLoadContext(name, AppContext.BaseDirectory);
        Engine = context.LoadFromAssemblyName(new AssemblyName("Brekko.Engine"));
        TestAssembly = context.LoadFromAssemblyName(new AssemblyName(typeof(HeadlessPlayer).Assembly.GetName().Name!));

        var logType = TypeOf("Brekko.Engine.Log");
        logType.GetProperty("Prefix")!.SetValue(null, $"[{name}] ");
        logType.GetProperty("ToConsole")!.SetValue(null, Environment.GetEnvironmentVariable("BREKKO_PLAYER_CONSOLE") == "1");
        var handler = new Action<string>(line => { lock (logGate) { log.Add(line); if (log.Count > 2000) log.RemoveRange(0, 500); } });
        logType.GetEvent("LineWritten")!.AddEventHandler(null, handler);

        // The player's profile lives in its own folder of the match, never in the user's real one.
        Call("Brekko.Engine.Services.Preferences", "Configure", dataFolder);
        // Documents of a player name the game's and the tests' component types, from the player's own copies.
        Call("Brekko.Engine.Documents.DocumentLoader", "Install");
        Call("Brekko.Game.GameAssembly", "Register");
        Call("Brekko.Engine.Documents.TypeRegistry", "Register", TestAssembly);
    }

    public string Name { get; }
    public string DataFolder { get; }
    public Assembly Engine { get; }
    public Assembly TestAssembly { get; }

    /// <summary>The player's log lines so far (the latest 1,500 or more).</summary>
    public IReadOnlyList<string> LogLines
    {
        get { lock (logGate) return log.ToArray(); }
    }

    public bool LogContains(string text) => LogLines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>A type of the player's own copy of an assembly, by full name.</summary>
    public Type TypeOf(string fullName)
    {
        foreach (var a in context.Assemblies)
        {
            var t = a.GetType(fullName, throwOnError: false);
            if (t != null) return t;
        }
        foreach (var asmName in new[] { "Brekko.Engine", "Brekko.Net", "Brekko.Platform", "Brekko.Game" })
        {
            try
            {
                var t = context.LoadFromAssemblyName(new AssemblyName(asmName)).GetType(fullName, throwOnError: false);
                if (t != null) return t;
            }
            catch (FileNotFoundException) { }
        }
        throw new InvalidOperationException($"{Name}: no type {fullName}");
    }

    /// <summary>Calls a static method of the player's copy of a type.</summary>
    public object? Call(string typeName, string method, params object?[] args)
    {
        var t = TypeOf(typeName);
        var candidates = t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == method && m.GetParameters().Length == args.Length).ToArray();
        if (candidates.Length == 0) throw new InvalidOperationException($"{Name}: no static method {typeName}.{method}/{args.Length}");
        var chosen = candidates.Length == 1 ? candidates[0] : candidates.FirstOrDefault(m => m.GetParameters().Select((p, i) => args[i] == null || p.ParameterType.IsInstanceOfType(args[i])).All(x => x)) ?? candidates[0];
        try { return chosen.Invoke(null, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InvalidOperationException($"{Name}: {typeName}.{method} threw {e.InnerException.GetType().Name}: {e.InnerException.Message}", e.InnerException);
        }
    }

    /// <summary>Reads a static property or field of the player's copy of a type.</summary>
    public object? Get(string typeName, string member)
    {
        var t = TypeOf(typeName);
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var p = t.GetProperty(member, flags);
        if (p != null) return p.GetValue(null);
        var f = t.GetField(member, flags);
        if (f != null) return f.GetValue(null);
        throw new InvalidOperationException($"{Name}: no static member {typeName}.{member}");
    }

    public void Set(string typeName, string member, object? value)
    {
        var t = TypeOf(typeName);
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var p = t.GetProperty(member, flags);
        if (p != null) { p.SetValue(null, value); return; }
        var f = t.GetField(member, flags) ?? throw new InvalidOperationException($"{Name}: no static member {typeName}.{member}");
        f.SetValue(null, value);
    }

    /// <summary>Reads a member path on an object of the player ("Transform.Position.X").</summary>
    public static object? Read(object? target, string path)
    {
        foreach (var part in path.Split('.'))
        {
            if (target == null) return null;
            var t = target.GetType();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var p = t.GetProperty(part, flags);
            if (p != null) { target = p.GetValue(target); continue; }
            var f = t.GetField(part, flags) ?? throw new InvalidOperationException($"no member {part} on {t.Name}");
            target = f.GetValue(target);
        }
        return target;
    }

    /// <summary>The live object at a path ("Canvas/Menu/Play") or with a name, or null.</summary>
    public object? Find(string path) => Call("Brekko.Engine.Core.SceneObject", "FindByName", path);

    /// <summary>A component of a type (full name) on the object at a path, or null.</summary>
    public object? Component(string path, string componentType)
    {
        var o = Find(path);
        if (o == null) return null;
        var getComponent = o.GetType().GetMethod("GetComponent", [typeof(Type)])!;
        var c = getComponent.Invoke(o, [TypeOf(componentType)]);
        return c;
    }

    public void Step(float dt) => Call("Brekko.Engine.Core.EngineLoop", "Step", dt);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Call("Brekko.Engine.Core.EngineLoop", "Reset"); }
        catch (InvalidOperationException) { }
        context.Unload();
    }
}
