using System.Numerics;

namespace Brekko.Engine.Animation;

/// <summary>
/// Plays a controller on its object: layers of states with parameters, transitions and cross-fades.
/// Each frame, in the animation phase, it advances every layer, fires the clip events passed (calling
/// methods of that name on the object's behaviours), runs transitions, then poses the bones once. A
/// disabled animator neither poses nor fires and keeps its place. After a cross-fade starts, the new
/// state is the current one at once; the old one keeps playing and firing its events until the fade ends.
/// </summary>
public sealed class Animator : Behaviour, AnimationSystem.IPlayer
{
    /// <summary>Resource path of the controller document, loaded when the animator is created.</summary>
    public string controller = "";

    /// <summary>Multiplies the playback speed of every layer (0 holds the pose).</summary>
    public float speed = 1f;

    /// <summary>Whether curves keyed on the animated object itself (the empty bone path) move it.</summary>
    public bool applyRootMotion;

    [Serialized] private AnimatorController? controllerAsset;

    private sealed class Playing
    {
        public required int State;
        public required ClipCursor Cursor;
        public required int CreatedStep;
        public bool Entered;
    }

    private sealed class LayerRun
    {
        public required AnimatorLayer Def;
        public required StateHandler[][] Handlers;
        public required bool[] Mask;
        public float Weight;
        public Playing? Current;
        public Playing? Outgoing;
        public float FadeElapsed;
        public float FadeDuration;
        public int FadeStep;
    }

    private AnimatorController? bound;
    private float[] values = [];
    private LayerRun[] layers = [];
    private PoseRig? rig;
    private readonly Dictionary<(Transform, BoneProperty), (Vector3, Quaternion)> restMemory = new();
    private readonly HashSet<string> warned = new();
    private int stepId;

    /// <summary>A stable number for a parameter name, for callers that look names up once.</summary>
    public static int ParameterId(string name)
    {
        // FNV-1a: the same number in every process and engine copy.
        var h = 2166136261u;
        foreach (var ch in name)
        {
            h ^= ch;
            h *= 16777619u;
        }
        return unchecked((int)h);
    }

    /// <summary>The controller being played; setting it rebuilds the animator, keeping parameters by name and kind.</summary>
    public AnimatorController? Controller
    {
        get => controllerAsset;
        set => SetController(value, keepParameters: true);
    }

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : speed;
    }

    public bool ApplyRootMotion
    {
        get => applyRootMotion;
        set => applyRootMotion = value;
    }

    bool AnimationSystem.IPlayer.Runs => IsActiveAndEnabled;

    protected internal override void OnCreate()
    {
        AnimationAssets.Install();
        if (controllerAsset == null && controller.Length > 0)
        {
            controllerAsset = Resources.LoadAsset<AnimatorController>(controller);
            if (controllerAsset == null) Log.Error($"animator on '{Name}': controller '{controller}' did not load");
        }
        if (controllerAsset != null) Bind(keepParameters: false);
    }

    /// <summary>Loads the controller and its clips into the asset cache, as the first copy's creation would; the
    /// program does it for a template on another thread while its window opens.</summary>
    public void Preload()
    {
        AnimationAssets.Install();
        if (controller.Length > 0) Resources.LoadAsset<AnimatorController>(controller);
    }

    protected internal override void OnEnable() => AnimationSystem.Add(this);
    protected internal override void OnDisable() => AnimationSystem.Remove(this);
    protected internal override void OnDestroyed() => AnimationSystem.Remove(this);

    /// <summary>Loads a controller by resource path and plays it (see <see cref="Controller"/>).</summary>
    public void SetController(string path, bool keepParameters = true)
    {
        AnimationAssets.Install();
        var c = Resources.LoadAsset<AnimatorController>(path);
        if (c == null)
        {
            Log.Error($"animator on '{Name}': controller '{path}' did not load");
            return;
        }
        controller = path;
        SetController(c, keepParameters);
    }

    /// <summary>Replaces the controller: states restart at their layers' defaults; with keepParameters, values of same-named, same-kind parameters carry over.</summary>
    public void SetController(AnimatorController? value, bool keepParameters = true)
    {
        controllerAsset = value;
        if (owner != null) Bind(keepParameters);
    }

    private void Bind(bool keepParameters)
    {
        var kept = keepParameters && bound != null ? SaveParameters() : null;
        foreach (var l in layers)
        {
            Exit(l, l.Outgoing);
            Exit(l, l.Current);
        }
        bound = controllerAsset;
        warned.Clear();
        if (bound == null)
        {
            values = [];
            layers = [];
            rig = null;
            return;
        }
        values = bound.Parameters.Select(p => p.DefaultValue).ToArray();
        var errors = new List<string>();
        rig = new PoseRig(Transform, bound.Clips(), restMemory, errors);
        layers = new LayerRun[bound.Layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            var def = bound.Layers[i];
            foreach (var m in def.Mask)
                if (BoneLookup.Find(Transform, m) == null) errors.Add($"mask of layer '{def.Name}' names unknown bone '{m}' under '{Name}'");
            layers[i] = new LayerRun
            {
                Def = def,
                Handlers = def.States.Select(s => s.HandlerTypes.Select(t => (StateHandler)Activator.CreateInstance(t)!).ToArray()).ToArray(),
                Mask = rig.MaskOf(def.Mask),
                Weight = i == 0 ? 1f : def.Weight,
            };
            layers[i].Current = NewPlaying(layers[i], def.DefaultState, 0f);
        }
        foreach (var e in errors) Log.Error($"controller '{bound.Name}' on '{Name}': {e}");
        if (kept != null) RestoreParameters(kept);
    }

    // ---- parameters ----

    private int Param(string name, AnimatorParameterType type, bool quiet = false) =>
        Check(bound?.ParameterIndex(name) ?? -1, name, type, quiet);

    private int Param(int id, AnimatorParameterType type)
    {
        var index = bound?.ParameterIndex(id) ?? -1;
        // The name is only built for a warning: looking a parameter up by id every frame allocates nothing.
        if (index >= 0 && bound!.Parameters[index].Type == type) return index;
        return Check(index, $"#{id}", type, false);
    }

    private int Check(int index, string name, AnimatorParameterType type, bool quiet)
    {
        if (index < 0)
        {
            if (!quiet) Warn($"unknown parameter '{name}'");
            return -1;
        }
        var actual = bound!.Parameters[index].Type;
        if (actual != type && !(actual == AnimatorParameterType.Trigger && type == AnimatorParameterType.Bool))
        {
            if (!quiet) Warn($"parameter '{bound.Parameters[index].Name}' is a {actual}, not a {type}");
            return -1;
        }
        return index;
    }

    private void Warn(string message)
    {
        if (warned.Add(message)) Log.Warning(bound == null ? $"animator on '{Name}' has no controller: {message}" : $"animator on '{Name}' ({bound.Name}): {message}");
    }

    private void Set(int index, float value)
    {
        if (index >= 0) values[index] = value;
    }

    private float Get(int index) => index >= 0 ? values[index] : 0f;

    public bool HasParameter(string name) => bound != null && bound.ParameterIndex(name) >= 0;

    public void SetFloat(string name, float value) => Set(Param(name, AnimatorParameterType.Float), value);
    public void SetFloat(int id, float value) => Set(Param(id, AnimatorParameterType.Float), value);
    public float GetFloat(string name) => Get(Param(name, AnimatorParameterType.Float));
    public float GetFloat(int id) => Get(Param(id, AnimatorParameterType.Float));

    public void SetInteger(string name, int value) => Set(Param(name, AnimatorParameterType.Int), value);
    public void SetInteger(int id, int value) => Set(Param(id, AnimatorParameterType.Int), value);
    public int GetInteger(string name) => (int)Get(Param(name, AnimatorParameterType.Int));
    public int GetInteger(int id) => (int)Get(Param(id, AnimatorParameterType.Int));

    public void SetBool(string name, bool value) => Set(Param(name, AnimatorParameterType.Bool), value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(Param(id, AnimatorParameterType.Bool), value ? 1f : 0f);
    public bool GetBool(string name) => Get(Param(name, AnimatorParameterType.Bool)) != 0f;
    public bool GetBool(int id) => Get(Param(id, AnimatorParameterType.Bool)) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or it is reset.</summary>
    public void SetTrigger(string name) => Set(Param(name, AnimatorParameterType.Trigger), 1f);
    public void SetTrigger(int id) => Set(Param(id, AnimatorParameterType.Trigger), 1f);
    public void ResetTrigger(string name) => Set(Param(name, AnimatorParameterType.Trigger), 0f);
    public void ResetTrigger(int id) => Set(Param(id, AnimatorParameterType.Trigger), 0f);

    /// <summary>The current parameter values by name.</summary>
    public ParameterSnapshot SaveParameters()
    {
        var s = new ParameterSnapshot();
        if (bound == null) return s;
        for (var i = 0; i < values.Length; i++) s.Set(bound.Parameters[i].Name, bound.Parameters[i].Type, values[i]);
        return s;
    }

    /// <summary>Gives back saved values to the parameters of the same name and kind; others are left as they are.</summary>
    public void RestoreParameters(ParameterSnapshot snapshot)
    {
        if (bound == null) return;
        foreach (var (name, (type, value)) in snapshot.Entries)
        {
            var i = bound.ParameterIndex(name);
            if (i >= 0 && bound.Parameters[i].Type == type) values[i] = value;
        }
    }

    // ---- layers and states ----

    public int LayerCount => layers.Length;

    public string GetLayerName(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].Def.Name : "";

    public int GetLayerIndex(string name) => bound?.LayerIndex(name) ?? -1;

    public float GetLayerWeight(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight (0..1); the base layer always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer > 0 && layer < layers.Length && float.IsFinite(weight)) layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>
    /// Switches a layer to a state at once, from a normalised time (its events from that time on fire
    /// again). Without a time, asking for the state already playing does nothing, and another state
    /// starts from its beginning. The name is "State" (with layer -1: the first layer that has it) or
    /// "Layer.State".
    /// </summary>
    public void Play(string state, int layer = -1, float? normalizedTime = null)
    {
        if (!Resolve(state, layer, out var li, out var si)) return;
        var l = layers[li];
        if (normalizedTime == null && l.Current != null && l.Current.State == si) return;
        CutTo(l, si, normalizedTime ?? 0f);
    }

    /// <summary>
    /// Cross-fades a layer to a state over a duration in seconds (0 switches at once). Asking for the
    /// state already playing does nothing unless a normalised start time is given.
    /// </summary>
    public void CrossFade(string state, float duration, int layer = -1, float? normalizedTime = null)
    {
        if (!Resolve(state, layer, out var li, out var si)) return;
        var l = layers[li];
        if (normalizedTime == null && l.Current != null && l.Current.State == si) return;
        FadeTo(l, si, duration, normalizedTime ?? 0f);
    }

    /// <summary>Whether a layer (or, with -1, any layer) is in the state; "Layer.State" names pick the layer.</summary>
    public bool IsInState(string state, int layer = -1)
    {
        if (bound == null) return false;
        for (var i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var cur = layers[i].Current;
            if (cur != null && Info(layers[i], cur).IsName(state)) return true;
        }
        return false;
    }

    /// <summary>Whether a layer is cross-fading.</summary>
    public bool IsInTransition(int layer = 0) => layer >= 0 && layer < layers.Length && layers[layer].Outgoing != null;

    /// <summary>The current state of a layer: the destination, from the moment a cross-fade starts.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (layer < 0 || layer >= layers.Length || layers[layer].Current == null) return default;
        return Info(layers[layer], layers[layer].Current!);
    }

    private AnimatorStateInfo Info(LayerRun l, Playing p)
    {
        var s = l.Def.States[p.State];
        return new AnimatorStateInfo(s.Name, l.Def.Name, p.Cursor.NormalizedTime, p.Cursor.Length, s.Speed, p.Cursor.Loop);
    }

    private bool Resolve(string state, int layer, out int li, out int si)
    {
        li = si = -1;
        if (bound == null)
        {
            Warn($"cannot play '{state}'");
            return false;
        }
        if (layer >= layers.Length)
        {
            Warn($"no layer {layer} (playing '{state}')");
            return false;
        }
        var dot = state.IndexOf('.');
        for (var i = 0; i < layers.Length && si < 0; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var def = layers[i].Def;
            si = def.IndexOf(state);
            if (si < 0 && dot > 0 && state.AsSpan(0, dot).SequenceEqual(def.Name)) si = def.IndexOf(state[(dot + 1)..]);
            if (si >= 0) li = i;
        }
        if (si < 0) Warn(layer >= 0 ? $"unknown state '{state}' in layer '{layers[layer].Def.Name}'" : $"unknown state '{state}'");
        return si >= 0;
    }

    private Playing NewPlaying(LayerRun l, int state, float normalizedTime)
    {
        var s = l.Def.States[state];
        var length = s.Clip is { Length: > 0f } c ? c.Length : 1f;
        var start = normalizedTime * (double)length;
        if (spare.Count == 0) return new Playing { State = state, Cursor = new ClipCursor(s.Clip, s.Loop, start), CreatedStep = stepId };
        var p = spare.Pop();
        p.State = state;
        p.Cursor.Restart(s.Clip, s.Loop, start);
        p.CreatedStep = stepId;
        p.Entered = false;
        return p;
    }

    // States that left their layer, made anew each time a gun fires or reloads: kept for the next states, but only
    // from the next step on, as the step that retired one may still hold it (an event cut to another state).
    private readonly List<Playing> retired = new();
    private readonly Stack<Playing> spare = new();
    private int stepping;

    private void Retire(Playing? p)
    {
        if (p != null && retired.Count + spare.Count < 8) retired.Add(p);
    }

    private void CutTo(LayerRun l, int state, float normalizedTime)
    {
        var outgoing = l.Outgoing;
        var current = l.Current;
        l.Outgoing = null;
        l.Current = NewPlaying(l, state, normalizedTime);
        Exit(l, outgoing);
        Exit(l, current);
        Retire(outgoing);
        Retire(current);
    }

    private void FadeTo(LayerRun l, int state, float duration, float normalizedTime)
    {
        if (!(duration > 0f) || l.Current == null)
        {
            CutTo(l, state, normalizedTime);
            return;
        }
        // A fade that interrupts a fade drops the oldest state: only two states blend at a time.
        var dropped = l.Outgoing;
        l.Outgoing = l.Current;
        l.Current = NewPlaying(l, state, normalizedTime);
        l.FadeElapsed = 0f;
        l.FadeDuration = duration;
        l.FadeStep = stepId;
        Exit(l, dropped);
        Retire(dropped);
    }

    private void Exit(LayerRun l, Playing? p)
    {
        if (p == null || !p.Entered) return;
        p.Entered = false;
        Call(l, p, Array.IndexOf(layers, l), "exit", static (h, a, info, i) => h.OnStateExit(a, info, i));
    }

    private void Enter(LayerRun l, Playing p, int index)
    {
        p.Entered = true;
        Call(l, p, index, "enter", static (h, a, info, i) => h.OnStateEnter(a, info, i));
    }

    private void Call(LayerRun l, Playing p, int index, string what, Action<StateHandler, Animator, AnimatorStateInfo, int> hook)
    {
        foreach (var h in l.Handlers[p.State])
        {
            try { hook(h, this, Info(l, p), index); }
            catch (Exception e) { Log.Error($"state handler {h.GetType().Name} failed on {what} of '{l.Def.States[p.State].Name}' on '{Name}': {e}"); }
        }
    }

    // ---- the frame step ----

    void AnimationSystem.IPlayer.Step(float delta)
    {
        if (bound == null || rig == null) return;
        if (stepping == 0)
        {
            foreach (var p in retired) spare.Push(p);
            retired.Clear();
        }
        stepping++;
        try
        {
            stepId++;
            var dt = delta * speed;
            for (var i = 0; i < layers.Length; i++)
            {
                var c = bound;
                StepLayer(layers[i], i, dt);
                // An event or handler may have replaced the controller; the old layers are gone then.
                if (bound != c || layers.Length <= i) return;
            }
            Pose();
        }
        finally { stepping--; }
    }

    private static bool IsPlaying(LayerRun l, Playing p) => l.Current == p || l.Outgoing == p;

    /// <summary>False once an event or handler has replaced the controller the layer belonged to.</summary>
    private bool Live(LayerRun l) => Array.IndexOf(layers, l) >= 0;

    private void StepLayer(LayerRun l, int index, float dt)
    {
        var current = l.Current;
        if (current != null && !current.Entered) Enter(l, current, index);
        var outgoing = l.Outgoing;
        if (outgoing != null && outgoing.CreatedStep < stepId && Live(l)) Advance(l, outgoing, dt);
        current = l.Current;
        if (current != null && current.CreatedStep < stepId && IsPlaying(l, current) && Live(l)) Advance(l, current, dt);
        if (!Live(l)) return;

        if (l.Outgoing != null && l.FadeStep < stepId)
        {
            l.FadeElapsed += Math.Abs(dt);
            if (l.FadeElapsed >= l.FadeDuration)
            {
                var done = l.Outgoing;
                l.Outgoing = null;
                Exit(l, done);
                Retire(done);
            }
        }

        if (l.Current != null && l.Current.CreatedStep < stepId && Live(l)) Transitions(l);

        foreach (var p in (ReadOnlySpan<Playing?>)[l.Outgoing, l.Current])
        {
            if (p != null && p.Entered && Live(l)) Call(l, p, index, "update", static (h, a, info, i) => h.OnStateUpdate(a, info, i));
        }
    }

    private void Advance(LayerRun l, Playing p, float dt)
    {
        var s = l.Def.States[p.State];
        var stateSpeed = s.Speed * (s.SpeedParameterIndex >= 0 ? values[s.SpeedParameterIndex] : 1f);
        // A list of its own for this advance: an event may play another state, whose advance rents another.
        var due = ScratchLists<(double Time, AnimationEvent Event)>.Rent();
        try
        {
            p.Cursor.Advance((double)dt * stateSpeed, due);
            if (due.Count == 0) return;
            var clipName = s.Clip!.Name;
            foreach (var (_, ev) in due)
            {
                // A cut (Play from an event) ends the state's events at once; a fade lets them run on.
                if (!IsPlaying(l, p) || !IsActiveAndEnabled || !Live(l)) return;
                EventDispatcher.Dispatch(SceneObject, ev, clipName);
            }
        }
        finally { ScratchLists<(double Time, AnimationEvent Event)>.Return(due); }
    }

    private void Transitions(LayerRun l)
    {
        var cur = l.Current!;
        // Index loops: the lists are read-only interfaces, whose enumerators would be allocated every frame.
        var any = l.Def.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.AllowSelf && t.ToIndex == cur.State) continue;
            if (Holds(t, cur)) { Fire(l, t); return; }
        }
        // While fading, only any-state transitions may interrupt.
        if (l.Outgoing != null) return;
        var own = l.Def.States[cur.State].Transitions;
        for (var i = 0; i < own.Count; i++)
            if (Holds(own[i], cur)) { Fire(l, own[i]); return; }
    }

    private bool Holds(AnimatorTransition t, Playing p)
    {
        if (t.ExitTime is float e)
        {
            var now = p.Cursor.NormalizedTime;
            if (e < 1f)
            {
                if (!(Math.Floor(now - e) > Math.Floor(p.Cursor.PreviousNormalizedTime - e))) return false;
            }
            else if (now < e) return false;
        }
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
            if (!conditions[i].Holds(values[conditions[i].ParameterIndex])) return false;
        return true;
    }

    private void Fire(LayerRun l, AnimatorTransition t)
    {
        // An index loop: the conditions are a read-only interface, whose enumerator would be allocated on every transition.
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
            if (bound!.Parameters[conditions[i].ParameterIndex].Type == AnimatorParameterType.Trigger) values[conditions[i].ParameterIndex] = 0f;
        FadeTo(l, t.ToIndex, t.Fade, t.Offset);
    }

    private void Pose()
    {
        var r = rig!;
        r.BeginPose();
        for (var i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            if (l.Weight <= 0f || l.Current == null) continue;
            var additive = l.Def.Blend == LayerBlend.Additive;
            Sample(r, l, l.Current, into: true, additive);
            var fading = l.Outgoing != null;
            if (fading) Sample(r, l, l.Outgoing!, into: false, additive);
            var fade = fading && l.FadeDuration > 0f ? Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f) : 1f;
            r.ApplyLayer(fading, fade, l.Weight, additive, l.Mask);
        }
        r.Write(applyRootMotion);
    }

    private static void Sample(PoseRig r, LayerRun l, Playing p, bool into, bool additive)
    {
        var clip = l.Def.States[p.State].Clip;
        if (clip != null) r.Sample(clip, p.Cursor.SampleTime, into, additive);
    }
}
