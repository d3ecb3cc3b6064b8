using System.Collections.Concurrent;
using System.Globalization;
using Brekko.Engine.UI;

namespace Brekko;

/// <summary>
/// Lines on standard input that press the game's buttons and report its memory, between frames on the main
/// thread, so a benchmark can walk the menu road as a player clicks it (<c>--commands</c>; not for players).
/// Every answer is one line on standard output starting with "command:".
/// <list type="bullet">
/// <item>"press PATH": clicks the visible button whose object path ends with PATH ("pressed PATH" or "no button PATH").</item>
/// <item>"scene": the scene loaded last and whether a load is under way ("scene NAME loading|ready").</item>
/// <item>"memory": the managed heap's figures; "memory full" collects everything collectable first.</item>
/// </list>
/// </summary>
public sealed class ConsoleCommands
{
    private readonly ConcurrentQueue<string> lines = new();

    private ConsoleCommands() { }

    /// <summary>Starts reading standard input on a thread of its own.</summary>
    public static ConsoleCommands Listen()
    {
        var commands = new ConsoleCommands();
        var reader = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line) commands.lines.Enqueue(line.Trim());
            }
            catch (IOException) { }
        }) { IsBackground = true, Name = "console commands" };
        reader.Start();
        return commands;
    }

    /// <summary>Runs the lines that came in since the last frame.</summary>
    public void RunPending()
    {
        while (lines.TryDequeue(out var line))
            if (line.Length > 0) Reply(Run(line));
    }

    private static string Run(string line)
    {
        var space = line.IndexOf(' ');
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        return verb switch
        {
            "press" => Press(rest),
            "scene" => $"scene {Scenes.ActiveName} {(Scenes.IsLoading ? "loading" : "ready")}",
            "memory" => Memory(rest == "full"),
            _ => "unknown " + verb,
        };
    }

    private static string Press(string path)
    {
        if (path.Length == 0) return "no button";
        foreach (var button in SceneObject.FindAll<UiButton>())
        {
            if (!button.IsActiveAndEnabled || !button.Interactable) continue;
            var full = PathOf(button.SceneObject);
            if (full != path && !full.EndsWith("/" + path, StringComparison.Ordinal)) continue;
            button.Click();
            return "pressed " + path;
        }
        return "no button " + path;
    }

    private static string PathOf(SceneObject o)
    {
        var path = o.Name;
        for (var t = o.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }

    private static string Memory(bool full)
    {
        if (full)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        return string.Create(CultureInfo.InvariantCulture,
            $"memory managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, heap {info.HeapSizeBytes / 1048576.0:0.0} MB, committed {info.TotalCommittedBytes / 1048576.0:0.0} MB, " +
            $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (generations 0/1/2), objects {SceneObject.FindAll<Transform>(includeInactive: true).Length}");
    }

    private static void Reply(string text)
    {
        Console.Out.WriteLine("command: " + text);
        Console.Out.Flush();
    }
}
