using System.Collections;
using Brekko.Engine.Physics;

namespace Brekko.Engine.Core;

/// <summary>
/// A component with an enabled flag and lifecycle slots. Overrides replace the base step: a subclass
/// that does not call the base skips it. Only overridden frame slots cost anything per frame.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool enabledState;
    internal bool startQueued;
    internal readonly int[] slots = [-1, -1, -1];
    internal List<Routine>? routines;

    /// <summary>Whether the behaviour takes part when its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, not destroyed and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && owner != null && owner.ActiveInHierarchy;

    /// <summary>Runs once when the behaviour is created (for an inactive object: at its first activation).</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Runs on every activation while enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs once, before the first frame callback, after every creation hook of the same load.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Runs when the behaviour is torn down at the end of the frame it was destroyed in.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Called in the fixed step when another collider starts to overlap a trigger of this object (or this object's collider enters a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Called once per fixed step for each collider that keeps overlapping, from the step after it entered.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>Called in the fixed step after an overlap ends, also when either collider was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>Called in the fixed step after a collider of this object first touches another solid collider.</summary>
    protected internal virtual void OnContactEnter(Contact contact) { }

    // ---- routines ----

    /// <summary>Starts a routine; its first step runs now. Refused (null) on an inactive object.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Lifecycle.StartRoutine(this, routine, null);

    /// <summary>Starts a routine from a parameterless iterator method of this behaviour, found by name.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var m = MethodLookup.Find(GetType(), methodName, typeof(IEnumerator));
        if (m == null)
        {
            Log.Error($"routine '{methodName}' not found on {GetType().Name}");
            return null;
        }
        return Lifecycle.StartRoutine(this, (IEnumerator)m.Invoke(this, null)!, methodName);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopRoutine(string methodName)
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray())
            if (r.MethodName == methodName) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray()) r.Stop();
    }

    // ---- delayed calls by name ----

    /// <summary>Calls a parameterless method by name after a delay in scaled seconds, even while the object is inactive.</summary>
    public void Invoke(string methodName, float delay) => InvokeScheduler.Add(this, methodName, delay, -1f);

    /// <summary>Calls a method by name after a delay and then every period seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float period)
    {
        if (!(period > 0f))
        {
            Log.Error($"InvokeRepeating '{methodName}' needs a positive period");
            return;
        }
        InvokeScheduler.Add(this, methodName, delay, period);
    }

    /// <summary>Cancels the pending calls of one method, or all of this behaviour's when the name is null.</summary>
    public void CancelInvoke(string? methodName = null) => InvokeScheduler.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => InvokeScheduler.IsPending(this, methodName);
}
