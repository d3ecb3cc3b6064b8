/*
 * Forwards names, tags and component lookups to the scene object held in owner, and answers with
 * empty strings, nulls or empty arrays while owner is unset, except that SceneObject and Transform
 * throw.
 */
namespace Brekko.Engine.Core;

/// <summary>A piece of state or behaviour attached to one scene object.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => owner?.Name ?? "";
        // The != here is the engine's own and counts a destroyed owner as null, so the write is
        // dropped; the getter's ?. tests the bare reference and still reads the name then.
        set { if (owner != null) owner.Name = value; }
    }

    public string Tag
    {
        get => owner?.Tag ?? "";
        set { if (owner != null) owner.Tag = value; }
    }

    public bool CompareTag(string tag) => owner != null && owner.Tag == tag;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public Component? GetComponent(Type type) => owner?.GetComponent(type);
    public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>() ?? [];
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? [];
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    public override string ToString() => $"{owner?.Name ?? "?"} ({GetType().Name})";
}
