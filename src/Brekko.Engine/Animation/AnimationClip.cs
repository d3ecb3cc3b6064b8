namespace Brekko.Engine.Animation;

/// <summary>
/// Keyframed local position, rotation and scale of named bones over a length in seconds, looping or
/// not, with events at fixed times. Loaded from "*.clip.json" documents or built in code; shared by
/// every player of it, so it is not changed while playing.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
        Loop = loop;
    }

    /// <summary>The clip's name: the document's file name without ".clip.json".</summary>
    public string Name { get; }

    /// <summary>Seconds; 0 for a single pose.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<ClipTrack> Tracks => tracks;

    /// <summary>Events by time; events at the same time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public void AddTrack(ClipTrack track) => tracks.Add(track);

    public void AddEvent(AnimationEvent e)
    {
        var i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
    }

    public override string ToString() => Name;
}
