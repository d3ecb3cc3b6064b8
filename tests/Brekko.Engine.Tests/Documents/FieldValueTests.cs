/*
 * Checks that well-formed JSON values arrive in component fields with the right type and value.
 * One test reads a single scene that covers numbers, text, enums, vectors, arrays, nested objects
 * and references, then compares the resulting objects field by field. The other plugs a temporary
 * source into Resources.AssetSources to see which path and type an asset field asks for. Both use
 * DocumentLoader.ReadScene, which takes the text directly and hands back objects and errors
 * without loading a scene.
 */
using System.Numerics;
using Brekko.Engine.Documents;
using Brekko.Engine.Maths;
using static Brekko.Engine.Tests.Documents.Fixtures;

namespace Brekko.Engine.Tests.Documents;

public class FieldValueTests : DocumentTestBase
{
    [Fact]
    public void EveryKindOfValueLandsInItsField()
    {
        Write("config/layers.json", """{ "layers": { "8": "Player" } }""");
        // The base constructor installed the loader before this file existed. Installing again
        // makes the name "Player" stand for layer 8, which the scene below uses.
        DocumentLoader.Install();
        Write("resources/Box.json", """{ "name": "Box", "components": [ { "type": "Marker", "label": "box" } ] }""");

        var roots = DocumentLoader.ReadScene("""
            // comments and trailing commas are fine
            { "objects": [
              { "name": "Root", "tag": "Hero", "layer": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                "components": [
                  { "type": "Probe", "count": 2147483647, "viewId": 4294967295, "big": 9007199254740993,
                    "speed": 0.1, "precise": 0.1, "text": "hi", "flag": true, "mood": "Angry", "parts": "Head, Tail",
                    "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 90, 0], "tint": "#FF000080",
                    "numbers": [1, 2, 3], "words": ["a", "b"], "stats": { "hp": 5 },
                    "onClick": [ { "target": { "ref": "Root/Menu/Play" }, "component": "Switch", "method": "Press", "argument": "7" } ],
                    "other": { "ref": "Root/Menu" }, "point": { "ref": "Root/Menu/Play" }, "buddy": { "ref": "Root" },
                    "anyComponent": { "ref": "Root/Menu/Play", "component": "Switch" },
                    "prefab": { "template": "Box" }, "prefabMarker": { "template": "Box" },
                    "fields": { "type": "rocket" }, "secret": 42, },
                ],
                "children": [ { "name": "Menu", "active": false, "children": [
                  { "name": "Play", "layer": 3, "components": [ { "type": "Switch", "enabled": false, "level": 3 } ] } ] } ] },
            ] }
            """, "test", out var errors);

        Assert.Empty(errors);
        var root = Assert.Single(roots!);
        // The objects that ReadScene returns are fully built but not live in the engine.
        Assert.False(root.IsLive);
        Assert.Equal(("Hero", 8), (root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var menu = root.Find("Menu")!;
        var play = root.Find("Menu/Play")!;
        Assert.False(menu.ActiveSelf);
        Assert.Equal(3, play.Layer);
        var sw = play.GetComponent<Switch>()!;
        Assert.Equal((false, 3), (sw.Enabled, sw.level));

        var p = root.GetComponent<Probe>()!;
        // The first two are the largest values their types hold. 9007199254740993 is 2^53 + 1,
        // which a double cannot represent, so a reader that went through double would give a
        // different number.
        Assert.Equal((int.MaxValue, uint.MaxValue, 9007199254740993L), (p.count, p.viewId, p.big));
        Assert.Equal((0.1f, 0.1), (p.speed, p.precise));
        // "Head, Tail" combines two flags, 1 | 2 = 3; this works for Parts because it is a flags
        // enum, while Mood accepts one name only.
        Assert.Equal(("hi", true, Mood.Angry, Parts.Head | Parts.Tail), (p.text, p.flag, p.mood, p.parts));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.v2, p.v3, p.v4));
        // Comparing by angle leaves room for float rounding in the conversion from Euler degrees.
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), p.turn) < 0.01f);
        // The text #FF000080 is read as red, green, blue, alpha: FF gives 1, and the last pair, 80
        // in hex, is 128, so alpha is 128/255.
        Assert.Equal((1f, 0f, 0f, 128 / 255f), (p.tint.r, p.tint.g, p.tint.b, p.tint.a));
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal(new[] { "a", "b" }, p.words);
        Assert.Equal((5, 2f), (p.stats.hp, p.stats.speed)); // fields not written keep their defaults
        var binding = Assert.Single(p.onClick);
        Assert.Equal((play, "Switch", "Press", "7"), (binding.target, binding.component, binding.method, binding.argument));
        Assert.Same(menu, p.other);
        // One form of reference serves several field types: the field's type decides whether the
        // object itself, its Transform or a component on it is stored.
        Assert.Same(play.Transform, p.point);
        Assert.Same(p, p.buddy);
        Assert.Same(sw, p.anyComponent);
        // A template field holds the shared prototype that Resources.Load returns, not a copy of
        // it.
        Assert.Same(Resources.Load("Box"), p.prefab);
        Assert.Same(Resources.Load<Marker>("Box"), p.prefabMarker);
        // In a component, the key "type" picks the component class, so Probe's own field called
        // type can only be reached through the "fields" object. The private secret is set like a
        // public field because it carries [Serialized].
        Assert.Equal(("rocket", 42), (p.type, p.Secret));
    }

    [Fact]
    public void AssetFieldsResolveThroughResourcesWithTheFieldsType()
    {
        var asked = new List<(string, Type)>();
        // AssetSources is static, so the finally block must take the source out again. Remove
        // finds it because two delegates made from the same local function and closure compare
        // equal.
        Resources.AssetSources.Add(Source);
        try
        {
            var roots = DocumentLoader.ReadScene("""
                { "objects": [ { "name": "A", "components": [ { "type": "ClipHolder", "clip": { "asset": "Sounds/Shot" } } ] } ] }
                """, "test", out var errors);
            Assert.Empty(errors);
            Assert.Equal("Sounds/Shot", roots![0].GetComponent<ClipHolder>()!.clip!.path);
            // Exactly one request, carrying the declared type of the field, which the JSON does
            // not mention.
            Assert.Equal(("Sounds/Shot", typeof(Clip)), Assert.Single(asked));

            DocumentLoader.ReadScene("""
                { "objects": [ { "name": "A", "components": [ { "type": "ClipHolder", "clip": { "asset": "Sounds/None" } } ] } ] }
                """, "test", out errors);
            // When the source returns null, the field gets an error that names the wanted type and
            // path.
            Assert.Equal("no Clip asset at 'Sounds/None'", Assert.Single(errors).Message);
        }
        finally
        {
            Resources.AssetSources.Remove(Source);
        }

        object? Source(string path, Type type)
        {
            asked.Add((path, type));
            return path == "Sounds/Shot" && type == typeof(Clip) ? new Clip { path = path } : null;
        }
    }

    public sealed class Clip
    {
        public string path = "";
    }

    /// <summary>
    /// Documents can name this nested class by its short name because the base class registers the
    /// whole test assembly.
    /// </summary>
    public sealed class ClipHolder : Component
    {
        public Clip? clip;
    }
}
