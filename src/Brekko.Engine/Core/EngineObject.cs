using System.Runtime.CompilerServices;

namespace Brekko.Engine.Core;

/// <summary>
/// Base of scene objects and components. Once destroyed, an engine object compares equal to null and
/// converts to false, so holders of stale references see it as absent without extra bookkeeping.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>False from the moment the object is destroyed.</summary>
    public bool IsAlive => !destroyed;

    /// <summary>True when the reference is set and the object not destroyed.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aAbsent = a is null || a.destroyed;
        var bAbsent = b is null || b.destroyed;
        if (aAbsent || bAbsent) return aAbsent && bAbsent;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>
    /// Destroys an object or component at the end of the frame (or after a delay in scaled seconds).
    /// It detaches and reads as absent at once. Absent arguments are ignored.
    /// </summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        if (delay > 0f)
        {
            Lifecycle.ScheduleDestroy(target, delay);
            return;
        }
        switch (target)
        {
            case SceneObject so: Lifecycle.DestroyObject(so); break;
            case Transform t: Lifecycle.DestroyObject(t.SceneObject); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
        }
    }

    /// <summary>Destroys at once, running the destroy hooks now (used for tear-down and by the engine itself).</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.destroyed) return;
        Destroy(target);
        Lifecycle.FlushDestroyed();
    }
}
