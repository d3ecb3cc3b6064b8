/*
 * Supplies the enums, value types and components that the document tests fill from JSON.
 * DocumentTestBase registers the assembly, and documents then name the components by their short
 * names. Type, field and enum names here are part of the test documents and of the expected error
 * messages, so a rename must be carried into both.
 */
using System.Numerics;

namespace Brekko.Engine.Tests.Documents;

/// <summary>Component and value types that documents in these tests set.</summary>
public static class Fixtures
{
    public enum Mood { Calm, Angry }

    [Flags]
    public enum Parts { None = 0, Head = 1, Tail = 2 }

    public struct Tint
    {
        public float r, g, b, a;
    }

    [Serializable]
    public struct Stats
    {
        public int hp;
        public float speed;
    }

    /// <summary>The shape of a UI binding: target object, component, method and argument.</summary>
    [Serializable]
    public class Binding
    {
        public SceneObject? target;
        public string component = "";
        public string method = "";
        public string argument = "";
    }

    public sealed class Probe : Component
    {
        /// <summary>
        /// Must stay the first field: an expected error message lists the stored fields beginning
        /// with count.
        /// </summary>
        public int count;
        public uint viewId;
        public long big;
        public float speed;
        public double precise;
        public string text = "";
        public bool flag;
        public Mood mood;
        public Parts parts;
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Quaternion turn = Quaternion.Identity;
        public Tint tint;
        public int[] numbers = [];
        public List<string> words = new();
        /// <summary>
        /// The defaults are not zero so that a partly written object shows which values were kept:
        /// writing only hp 5 leaves speed at 2.
        /// </summary>
        public Stats stats = new() { hp = 10, speed = 2 };
        public List<Binding> onClick = new();
        public SceneObject? other;
        public Transform? point;
        public Probe? buddy;
        public Component? anyComponent;
        public SceneObject? prefab;
        public Marker? prefabMarker;
        public string type = "";
        /// <summary>
        /// Starts at -1 so that a value set by a document, such as 42, can be told from an
        /// untouched field.
        /// </summary>
        [Serialized] private int secret = -1;
        /// <summary>
        /// Public but not stored, so a document that writes it gets an "unknown field" error.
        /// </summary>
        [NonSerialized] public int runtime;

        public int Secret => secret;
    }

    public sealed class Switch : Behaviour
    {
        public int level;
    }

    /// <summary>Shares its short name with <see cref="Other.Twin"/>.</summary>
    public sealed class Twin : Component { }

    /// <summary>
    /// Exists to give a second Twin its own full name; the short name alone is then refused as
    /// ambiguous.
    /// </summary>
    public static class Other
    {
        public sealed class Twin : Component { }
    }
}
