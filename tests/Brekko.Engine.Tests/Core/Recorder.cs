/*
 * Passes each hook's short name to Note, which appends it to one static list, so entries from
 * different recorders stand in the order they ran.
 */
namespace Brekko.Engine.Tests.Core;

/// <summary>Writes every lifecycle hook it receives into a shared journal as "object.hook".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";

    /// <summary>
    /// A label, when set, replaces the object's name and tells apart recorders on the same object.
    /// </summary>
    private void Note(string hook) => Journal.Add($"{(label.Length > 0 ? label : Name)}.{hook}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroyed() => Note("destroyed");
}
