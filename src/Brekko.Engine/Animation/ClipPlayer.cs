namespace Brekko.Engine.Animation;

/// <summary>
/// Plays one clip at a time on its object, for simple props: no layers, states or blending. Clips are
/// listed by resource path and played by name (the document's file name). Bones the clip keys are set
/// each frame; others are left alone. Events reach the object's behaviours as with the animator.
/// </summary>
public sealed class ClipPlayer : Behaviour, AnimationSystem.IPlayer
{
    /// <summary>Resource paths of the clips this player knows.</summary>
    public List<string> clips = new();

    /// <summary>Name of the clip played when the player starts; empty plays none.</summary>
    public string playOnStart = "";

    public float speed = 1f;

    [Serialized] private List<AnimationClip> added = new();

    private readonly Dictionary<string, AnimationClip> byName = new();
    private readonly Dictionary<AnimationClip, Transform?[]> bindings = new();
    private AnimationClip? playing;
    private ClipCursor? cursor;

    bool AnimationSystem.IPlayer.Runs => IsActiveAndEnabled;

    protected internal override void OnCreate()
    {
        AnimationAssets.Install();
        foreach (var path in clips)
        {
            var clip = Resources.LoadAsset<AnimationClip>(path);
            if (clip == null) Log.Error($"clip player on '{Name}': clip '{path}' did not load");
            else byName[clip.Name] = clip;
        }
        foreach (var clip in added) byName[clip.Name] = clip;
    }

    protected internal override void OnEnable() => AnimationSystem.Add(this);
    protected internal override void OnStart()
    {
        if (playOnStart.Length > 0 && playing == null) Play(playOnStart);
    }
    protected internal override void OnDisable() => AnimationSystem.Remove(this);
    protected internal override void OnDestroyed() => AnimationSystem.Remove(this);

    /// <summary>Adds a clip built in code or loaded elsewhere; it is played by its name.</summary>
    public void AddClip(AnimationClip clip)
    {
        added.Add(clip);
        byName[clip.Name] = clip;
    }

    /// <summary>The clip of a name, or absent.</summary>
    public AnimationClip? GetClip(string name) => byName.GetValueOrDefault(name);

    /// <summary>Plays a clip by name from its start (again, when it is already playing); false when it is unknown.</summary>
    public bool Play(string name)
    {
        if (!byName.TryGetValue(name, out var clip))
        {
            Log.Warning($"clip player on '{Name}': unknown clip '{name}'");
            return false;
        }
        playing = clip;
        cursor = new ClipCursor(clip, clip.Loop, 0);
        if (!bindings.ContainsKey(clip)) bindings[clip] = Bind(clip);
        return true;
    }

    /// <summary>Stops playback where it is; the bones keep their last pose.</summary>
    public void Stop()
    {
        playing = null;
        cursor = null;
    }

    /// <summary>Whether a clip plays (a non-looping clip stops after its end).</summary>
    public bool IsPlaying => playing != null;

    public bool IsPlayingClip(string name) => playing != null && playing.Name == name;

    /// <summary>Seconds into the playing clip (counting loops), or 0.</summary>
    public float Time => cursor == null ? 0f : (float)cursor.Time;

    private Transform?[] Bind(AnimationClip clip)
    {
        var bones = new Transform?[clip.Tracks.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            bones[i] = BoneLookup.Find(Transform, clip.Tracks[i].Bone);
            if (bones[i] == null) Log.Error($"clip '{clip.Name}' on '{Name}' keys unknown bone '{clip.Tracks[i].Bone}'");
        }
        return bones;
    }

    void AnimationSystem.IPlayer.Step(float delta)
    {
        if (playing == null || cursor == null) return;
        var clip = playing;
        var c = cursor;
        var due = ScratchLists<(double Time, AnimationEvent Event)>.Rent();
        try
        {
            c.Advance((double)delta * speed, due);
            foreach (var (_, ev) in due)
            {
                if (cursor != c || !IsActiveAndEnabled) break;
                EventDispatcher.Dispatch(SceneObject, ev, clip.Name);
            }
        }
        finally { ScratchLists<(double Time, AnimationEvent Event)>.Return(due); }
        if (cursor != c) return;
        var time = c.SampleTime;
        var bones = bindings[clip];
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone == null) continue;
            var track = clip.Tracks[i];
            switch (track.Property)
            {
                case BoneProperty.Position: bone.LocalPosition = track.Evaluate(time); break;
                case BoneProperty.Scale: bone.LocalScale = track.Evaluate(time); break;
                default: bone.LocalRotation = track.EvaluateRotation(time); break;
            }
        }
        if (c.Finished) Stop();
    }
}
