/*
 * Feeds faulty scenes and templates to the loader and checks which document, object path, field
 * and message each error carries. Most cases call DocumentLoader.Validate, which returns the
 * errors; others go through Scenes.LoadNow or Resources.Load, where a refusal shows as false or
 * null and the errors arrive in LoggedErrors. The two theories expect exactly one error per fault,
 * so a follow-on error fails them just as a missing one does. The documents use the component
 * types in Fixtures, and many expected messages quote those types' field names.
 */
using Brekko.Engine.Documents;

namespace Brekko.Engine.Tests.Documents;

public class DocumentErrorTests : DocumentTestBase
{
    /// <summary>
    /// The base constructor has already made the temporary folder, so Write works here. The
    /// template cases lean on the shape of Box: its root has a Marker, while its child Lid has no
    /// components, which is why overriding a Marker on Lid is an error.
    /// </summary>
    public DocumentErrorTests()
    {
        Write("resources/Box.json", """
            { "name": "Box", "components": [ { "type": "Marker", "label": "box" } ], "children": [ { "name": "Lid" } ] }
            """);
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones insert text.
    /// The component list always lands on the object Canvas/Menu/Play, the path that the callers
    /// expect in their errors.
    /// </summary>
    private static string MenuScene(string playComponents) => $$"""
        { "objects": [ { "name": "Canvas", "children": [ { "name": "Menu", "children": [
            { "name": "Play", "components": [ {{playComponents}} ] } ] } ] } ] }
        """;

    [Fact]
    public void UnknownFieldRefusesTheSceneAndNamesDocumentObjectAndField()
    {
        Write("scenes/Menu.json", MenuScene("""{ "type": "Probe", "cuont": 3 }"""));

        // Exists is true for a scene that has a document, even one that cannot load. The load is
        // then refused as a whole, with no partly built roots left behind.
        Assert.True(Scenes.Exists("Menu"));
        Assert.False(Scenes.LoadNow("Menu"));
        Assert.Empty(Scenes.Roots);
        // Only the start of the message is compared, because the list of stored fields runs on
        // through the rest of Probe.
        Assert.Contains(LoggedErrors, l => l.StartsWith("scenes/Menu.json: Canvas/Menu/Play: Probe.cuont: unknown field (stored fields: count,", StringComparison.Ordinal));

        var error = Assert.Single(DocumentLoader.Validate("scenes/Menu.json"));
        Assert.Equal(("scenes/Menu.json", "Canvas/Menu/Play", "Probe.cuont"), (error.Document, error.ObjectPath, error.Field));
    }

    [Fact]
    public void EveryErrorOfADocumentIsReported()
    {
        Write("scenes/Menu.json", MenuScene("""
            { "type": "Probe", "speed": "fast",
              "onClick": [ { "target": { "ref": "Canvas/Menu/Playy" }, "method": "Go" } ] },
            { "type": "Buton" }
            """));

        var errors = DocumentLoader.Validate("scenes/Menu.json").Select(e => e.ToString()).ToList();

        // The order counts and is not that of the text: the unknown type at components[1] comes
        // before the field errors of components[0], and the dangling reference comes last.
        Assert.Equal(new[]
        {
            "scenes/Menu.json: Canvas/Menu/Play: components[1]: unknown component type 'Buton'",
            "scenes/Menu.json: Canvas/Menu/Play: Probe.speed: expected a number",
            "scenes/Menu.json: Canvas/Menu/Play: Probe.onClick[0].target: no object at 'Canvas/Menu/Playy'",
        }, errors);
    }

    [Fact]
    public void AnInvalidTemplateLoadsAsAbsentAndLogs()
    {
        Write("resources/Bad/Thing.json", """{ "name": "Thing", "components": [ { "type": "Marker", "label": 5 } ] }""");

        Assert.Null(Resources.Load("Bad/Thing"));
        // The path "." stands for the root of a template, whereas paths in a scene start with the
        // name of a root object.
        Assert.Contains("resources/Bad/Thing.json: .: Marker.label: expected a text", LoggedErrors);
    }

    /// <summary>
    /// Each row gives the JSON fields to paste into a Probe, the field path expected in the error
    /// and a fragment of its message. The numeric rows sit outside the field's range: 3000000000 is
    /// above the Int32 maximum of 2147483647, -1 is below zero for a UInt32, and 1e39 is beyond the
    /// largest float, about 3.4e38. The path goes as deep as the fault does: one bad array element
    /// gives Probe.numbers[1], while a wrong array length gives Probe.v3.
    /// </summary>
    [Theory]
    [InlineData("\"count\": 1.5", "Probe.count", "expected a whole number that fits Int32")]
    [InlineData("\"count\": \"3\"", "Probe.count", "expected a whole number")]
    [InlineData("\"count\": 3000000000", "Probe.count", "fits Int32")]
    [InlineData("\"viewId\": -1", "Probe.viewId", "fits UInt32")]
    [InlineData("\"speed\": 1e39", "Probe.speed", "not a finite number")]
    [InlineData("\"speed\": true", "Probe.speed", "expected a number")]
    [InlineData("\"text\": 5", "Probe.text", "expected a text")]
    [InlineData("\"flag\": 1", "Probe.flag", "expected true or false")]
    [InlineData("\"mood\": \"Happy\"", "Probe.mood", "Mood has no value 'Happy' (Calm, Angry)")]
    [InlineData("\"mood\": \"Calm, Angry\"", "Probe.mood", "takes one name")]
    [InlineData("\"mood\": 1", "Probe.mood", "expected a name of Mood")]
    [InlineData("\"v3\": [1, 2]", "Probe.v3", "expected 3 numbers, got 2")]
    [InlineData("\"v3\": [1, \"a\", 3]", "Probe.v3[1]", "not a finite number")]
    [InlineData("\"v2\": null", "Probe.v2", "null is not a Vector2")]
    [InlineData("\"turn\": [0, 0, 0, 1]", "Probe.turn", "expected 3 numbers (Euler degrees), got 4")]
    [InlineData("\"tint\": \"#12345\"", "Probe.tint", "expected a colour")]
    [InlineData("\"tint\": [1, 0]", "Probe.tint", "got 2")]
    [InlineData("\"numbers\": [1, 2.5]", "Probe.numbers[1]", "expected a whole number")]
    [InlineData("\"words\": \"a\"", "Probe.words", "expected an array of String")]
    [InlineData("\"stats\": { \"hp\": 1, \"mana\": 2 }", "Probe.stats.mana", "unknown field (stored fields: hp, speed)")]
    [InlineData("\"stats\": 5", "Probe.stats", "expected an object with the fields of Stats")]
    [InlineData("\"runtime\": 1", "Probe.runtime", "unknown field")]
    [InlineData("\"count\": 1, \"count\": 2", "Probe.count", "written twice")]
    [InlineData("\"other\": \"Canvas\"", "Probe.other", "expected { \"ref\"")]
    [InlineData("\"other\": { \"ref\": \"Canvas\", \"template\": \"Box\" }", "Probe.other", "expected { \"ref\"")]
    [InlineData("\"other\": { \"ref\": \"Canvas/Nope\" }", "Probe.other", "no object at 'Canvas/Nope'")]
    [InlineData("\"other\": { \"ref\": \"Canvas/Twice\" }", "Probe.other", "path 'Canvas/Twice' is ambiguous: 2 objects named 'Twice'")]
    [InlineData("\"other\": { \"ref\": \"Canvas\", \"component\": \"Marker\" }", "Probe.other", "takes no \"component\"")]
    [InlineData("\"point\": { \"ref\": \"Canvas\", \"component\": \"Marker\" }", "Probe.point", "Marker does not fit a field of type Transform")]
    [InlineData("\"buddy\": { \"ref\": \"Canvas/Menu\" }", "Probe.buddy", "no Probe on 'Canvas/Menu'")]
    [InlineData("\"anyComponent\": { \"ref\": \"Canvas/Menu/Play\" }", "Probe.anyComponent", "has 2 components that fit Component (Probe, Marker): name one with \"component\"")]
    [InlineData("\"prefab\": { \"template\": \"Nowhere/Thing\" }", "Probe.prefab", "no template at 'Nowhere/Thing'")]
    [InlineData("\"prefabMarker\": { \"template\": \"Box\", \"component\": \"Probe\" }", "Probe.prefabMarker", "Probe does not fit a field of type Marker")]
    public void BadValuesAreErrorsOfTheirField(string fields, string field, string message)
    {
        // The surroundings serve particular rows. The two siblings named Twice make the path
        // Canvas/Twice ambiguous, Menu has no Probe for the "buddy" row to find, and the Marker
        // after the Probe gives Play two components that fit a field of type Component.
        Write("scenes/Values.json", $$"""
            { "objects": [ { "name": "Canvas", "children": [
                { "name": "Twice" }, { "name": "Twice" },
                { "name": "Menu", "children": [
                    { "name": "Play", "components": [ { "type": "Probe", {{fields}} }, { "type": "Marker" } ] } ] } ] } ] }
            """);

        // Single also proves that one bad value causes no second error elsewhere in the document.
        var error = Assert.Single(DocumentLoader.Validate("scenes/Values.json"));
        Assert.Equal(("Canvas/Menu/Play", field), (error.ObjectPath, error.Field));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Each row gives a whole scene, then the object path, field and message fragment of its one
    /// error. Faults of the document itself have an empty object path. A copy without a name is
    /// listed under the last part of its template path, so Missing/Crate inside A is reported at
    /// A/Crate. An override key that matches nothing is reported at the copy's root, as
    /// overrides['Lidd'] on A/Box, while a fault inside a matched override is reported at the
    /// object it addresses, such as A/Box/Lid.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "A", "components[0]", "unknown component type 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Twin" } ] } ] }""", "A", "components[0]", "ambiguous: write the full name (Brekko.Engine.Tests.Documents.Fixtures.Twin, Brekko.Engine.Tests.Documents.Fixtures.Other.Twin)")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Transform" } ] } ] }""", "A", "components[0]", "the transform is set with")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "label": "x" } ] } ] }""", "A", "components[0]", "expected an object with a \"type\"")]
    [InlineData("""{ "objects": [ { "name": "A", "positon": [0, 0, 0] } ] }""", "A", "positon", "unknown key")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": "Nope" } ] }""", "A", "layer", "unknown layer 'Nope' (named layers: Default)")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": 32 } ] }""", "A", "layer", "expected a layer number 0..31")]
    [InlineData("""{ "objects": [ { "name": "A/B" } ] }""", "A/B", "name", "cannot contain '/'")]
    [InlineData("""{ "objetcs": [] }""", "", "objetcs", "unknown key (expected one of: objects)")]
    [InlineData("""{ "objects": [ """, "", "", "not valid JSON")]
    [InlineData("""{ "document": "template", "objects": [] }""", "", "document", "declares a template but is read as a scene")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "template": "Missing/Crate" } ] } ] }""", "A/Crate", "template", "no template at 'Missing/Crate'")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "template": "Box", "overrides": { "Lidd": { "active": false } } } ] } ] }""", "A/Box", "overrides['Lidd']", "no object at 'Lidd'")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "template": "Box", "overrides": { "": { "Marker": { "lable": "x" } } } } ] } ] }""", "A/Box", "Marker.lable", "unknown field (stored fields: label, target)")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "template": "Box", "overrides": { "Lid": { "Marker": { "label": "x" } } } } ] } ] }""", "A/Box/Lid", "Marker", "no Marker on this object")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "template": "Box", "overrides": { "Lid": { "name": "Top" } } } ] } ] }""", "A/Box/Lid", "name", "cannot be overridden")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "template": "Box", "overrides": { "": { "active": 0 } } } ] } ] }""", "A/Box", "active", "expected true or false")]
    public void BadStructureIsAnErrorAtItsPlace(string scene, string objectPath, string field, string message)
    {
        Write("scenes/Broken.json", scene);

        var error = Assert.Single(DocumentLoader.Validate("scenes/Broken.json"));
        Assert.Equal(("scenes/Broken.json", objectPath, field), (error.Document, error.ObjectPath, error.Field));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void TemplatesThatContainEachOtherAreRefused()
    {
        // Loading Egg reads Hen, whose child asks for Egg while Egg is still being built. The loop
        // is therefore reported in Hen.json, at the child path Egg, and Hen counts as broken;
        // Egg.json then reports that its own child Hen has errors. Both messages are logged, and
        // the load ends with null instead of endless recursion.
        Write("resources/Egg.json", """{ "name": "Egg", "children": [ { "template": "Hen" } ] }""");
        Write("resources/Hen.json", """{ "name": "Hen", "children": [ { "template": "Egg" } ] }""");

        Assert.Null(Resources.Load("Egg"));
        Assert.Contains("resources/Hen.json: Egg: template: template 'Egg' would contain itself", LoggedErrors);
        Assert.Contains("resources/Egg.json: Hen: template: template 'Hen' has errors", LoggedErrors);
    }
}
