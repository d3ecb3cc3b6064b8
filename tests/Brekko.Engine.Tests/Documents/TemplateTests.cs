/*
 * Checks how copies of templates behave: overrides, references that point inside a copy, templates
 * built from other templates, and the order in which components wake. The constructor writes two
 * templates, Props/Box and Gun, and most tests add a scene or another template, load it and
 * compare object identity. The main rule under test is that a reference inside a template follows
 * each copy, while a reference to a template stays on the one shared prototype. Two tests also
 * cover templates that depend on each other, where the cache must not keep half-built objects.
 */
using System.Numerics;
using Brekko.Engine.Documents;
using Brekko.Engine.Tests.Core;
using static Brekko.Engine.Tests.Documents.Fixtures;

namespace Brekko.Engine.Tests.Documents;

public class TemplateTests : DocumentTestBase
{
    public TemplateTests()
    {
        // References in a template are written from its root without the root's name: "Lid" here,
        // not "Box/Lid". That keeps them valid when a copy is renamed.
        Write("resources/Props/Box.json", """
            { "name": "Box",
              "components": [
                { "type": "Marker", "label": "box", "target": { "ref": "Lid" } },
                { "type": "Probe", "stats": { "hp": 3, "speed": 4 } } ],
              "children": [ { "name": "Lid", "position": [0, 1, 0], "components": [ { "type": "Marker", "label": "lid" } ] } ] }
            """);
        // The reference "." means the template's root itself, and buddy then takes the Probe found
        // there.
        Write("resources/Gun.json", """
            { "name": "Gun",
              "components": [ { "type": "Probe",
                  "point": { "ref": "Barrel/Muzzle" }, "buddy": { "ref": "." },
                  "onClick": [ { "target": { "ref": "Barrel" }, "method": "Fire" } ],
                  "prefabMarker": { "template": "Props/Box" } } ],
              "children": [ { "name": "Barrel", "children": [ { "name": "Muzzle", "position": [0, 0, 1] } ] } ] }
            """);
    }

    [Fact]
    public void InstancesTakeTheirOverridesAndLeaveThePrototypeAlone()
    {
        // An override key is a path inside the copy, and the empty key means the copy's root. The
        // second copy has no name or overrides, so it keeps the template's name, Box, and serves
        // as the unchanged case.
        Write("scenes/Room.json", """
            { "objects": [ { "name": "Room", "children": [
                { "template": "Props/Box", "name": "Box1", "position": [1, 0, 0],
                  "overrides": {
                    "": { "Marker": { "label": "first" }, "Probe": { "stats": { "hp": 9 } } },
                    "Lid": { "active": false, "Marker": { "label": "open" } } } },
                { "template": "Props/Box", "position": [2, 0, 0] },
                { "name": "Pointer", "components": [ { "type": "Marker", "target": { "ref": "Room/Box1/Lid" } } ] } ] } ] }
            """);

        Assert.True(Scenes.LoadNow("Room"), string.Join("\n", LoggedErrors));

        var first = SceneObject.FindByName("Room/Box1")!;
        var second = SceneObject.FindByName("Room/Box")!;
        var firstLid = first.Find("Lid")!;
        Assert.Equal("first", first.GetComponent<Marker>()!.label);
        // Only hp is overridden. The speed of 4 comes from the template, not from the default of 2
        // in Probe, so overrides merge into the copied value instead of replacing it.
        Assert.Equal((9, 4f), (first.GetComponent<Probe>()!.stats.hp, first.GetComponent<Probe>()!.stats.speed));
        Assert.False(firstLid.ActiveSelf);
        Assert.Equal("open", firstLid.GetComponent<Marker>()!.label);
        // The copy stands at (1, 0, 0) and the lid's own offset is (0, 1, 0), which add up to (1,
        // 1, 0).
        Assert.Equal(new Vector3(1, 1, 0), firstLid.Transform.Position);
        Assert.Same(firstLid, first.GetComponent<Marker>()!.target);
        // A scene can point into a copy by using the name it has there, Box1, rather than the
        // template's name.
        Assert.Same(firstLid, SceneObject.FindByName("Room/Pointer")!.GetComponent<Marker>()!.target);

        Assert.Equal("box", second.GetComponent<Marker>()!.label);
        Assert.True(second.Find("Lid")!.ActiveInHierarchy);
        Assert.Same(second.Find("Lid"), second.GetComponent<Marker>()!.target);

        // The overrides must have changed the copy only, so the prototype still has its label, its
        // hp of 3, its active lid and a reference to its own lid.
        var prototype = Resources.Load("Props/Box")!;
        Assert.False(prototype.IsLive);
        Assert.Equal(("box", 3), (prototype.GetComponent<Marker>()!.label, prototype.GetComponent<Probe>()!.stats.hp));
        Assert.True(prototype.Find("Lid")!.ActiveSelf);
        Assert.Same(prototype.Find("Lid"), prototype.GetComponent<Marker>()!.target);
    }

    [Fact]
    public void EachCopyOfADocumentTemplatePointsIntoItself()
    {
        var prototype = Resources.Load("Gun")!;
        var a = SceneObject.Instantiate(prototype, new Vector3(10, 0, 0));
        var b = SceneObject.Instantiate(prototype, new Vector3(-10, 0, 0));

        // The prototype goes through the same checks as its copies, because copying must not
        // redirect its references either.
        foreach (var gun in new[] { prototype, a, b })
        {
            var p = gun.GetComponent<Probe>()!;
            Assert.Same(gun.Find("Barrel/Muzzle")!.Transform, p.point);
            Assert.Same(p, p.buddy);
            Assert.Same(gun.Find("Barrel"), p.onClick[0].target);
            Assert.Same(Resources.Load<Marker>("Props/Box"), p.prefabMarker); // templates are shared, not copied
        }
        // The copy's position (-10, 0, 0) plus the muzzle's offset (0, 0, 1).
        Assert.Equal(new Vector3(-10, 0, 1), b.GetComponent<Probe>()!.point!.Position);
    }

    [Fact]
    public void ReferencesIntoCopiesInsideADocumentReachTheRightCopy()
    {
        // G1 and G2 have identical insides, so only the full path with the copy's name can tell
        // which muzzle the Sight means.
        Write("scenes/Range.json", """
            { "objects": [
                { "name": "Rack", "children": [ { "template": "Gun", "name": "G1" }, { "template": "Gun", "name": "G2" } ] },
                { "name": "Sight", "components": [ { "type": "Probe", "point": { "ref": "Rack/G2/Barrel/Muzzle" } } ] } ] }
            """);

        Assert.True(Scenes.LoadNow("Range"));

        var g1 = SceneObject.FindByName("Rack/G1")!;
        var g2 = SceneObject.FindByName("Rack/G2")!;
        Assert.Same(g1.Find("Barrel/Muzzle")!.Transform, g1.GetComponent<Probe>()!.point);
        Assert.Same(g2.Find("Barrel/Muzzle")!.Transform, g2.GetComponent<Probe>()!.point);
        Assert.Same(g2.Find("Barrel/Muzzle")!.Transform, SceneObject.FindByName("Sight")!.GetComponent<Probe>()!.point);
    }

    [Fact]
    public void ATemplateMayBeACopyOfAnotherWithChanges()
    {
        // Here the root is addressed with "." where the room scene uses the empty key; both forms
        // work.
        Write("resources/Props/BigBox.json", """
            { "template": "Props/Box", "name": "BigBox", "scale": [2, 2, 2],
              "overrides": { ".": { "Marker": { "label": "big" } }, "Lid": { "position": [0, 2, 0] } } }
            """);

        var big = Resources.Load("Props/BigBox")!;

        Assert.Equal(("BigBox", "big"), (big.Name, big.GetComponent<Marker>()!.label));
        // The overridden lid offset of 2 is doubled by the root's scale of 2, giving a world
        // height of 4.
        Assert.Equal(new Vector3(0, 4, 0), big.Find("Lid")!.Transform.Position);
        Assert.Same(big.Find("Lid"), big.GetComponent<Marker>()!.target);
        Assert.Equal("box", Resources.Load<Marker>("Props/Box")!.label);
    }

    /// <summary>
    /// Pickup contains a copy of Dropper, and Dropper only refers to Pickup. Such a loop is
    /// allowed, unlike two templates that contain each other, because a reference needs no further
    /// copy. The rows enter the loop from either end, or validate first, and each way both
    /// reference fields must hold the one cached Pickup.
    /// </summary>
    [Theory]
    [InlineData("Pickup")]
    [InlineData("Dropper")]
    [InlineData("validate")] // validating first must not leave caches pointing at the validation's throw-away tree
    public void ATemplateCopiedInsideAnotherMayReferToIt(string first)
    {
        Write("resources/Pickup.json", """{ "name": "Pickup", "children": [ { "template": "Dropper" } ] }""");
        Write("resources/Dropper.json", """{ "name": "Dropper", "components": [ { "type": "Probe", "prefab": { "template": "Pickup" } } ] }""");

        if (first == "validate") Assert.Empty(DocumentLoader.Validate("resources/Pickup.json"));
        else Assert.NotNull(Resources.Load(first));
        var pickup = Resources.Load("Pickup");

        Assert.NotNull(pickup);
        Assert.Same(pickup, pickup!.Find("Dropper")!.GetComponent<Probe>()!.prefab);
        Assert.Same(pickup, Resources.Load("Dropper")!.GetComponent<Probe>()!.prefab);
        Assert.Empty(LoggedErrors);
    }

    [Fact]
    public void ATemplateReferringToABrokenOneThatCopiesItIsNotLeftCachedWithTheBrokenRoot()
    {
        // The misspelt "cuont" breaks Pickup itself, while Dropper's own text is sound. Dropper
        // must still be refused, because its prefab field has no valid template to hold.
        Write("resources/Pickup.json", """{ "name": "Pickup", "components": [ { "type": "Probe", "cuont": 1 } ], "children": [ { "template": "Dropper" } ] }""");
        Write("resources/Dropper.json", """{ "name": "Dropper", "components": [ { "type": "Probe", "prefab": { "template": "Pickup" } } ] }""");

        Assert.Null(Resources.Load("Pickup"));

        // The half-built Pickup must not be reachable from the cache through Dropper's field.
        Assert.Null(Resources.Load("Dropper"));
        Assert.Contains("resources/Dropper.json: .: Probe.prefab: template 'Pickup' has errors", LoggedErrors);
    }

    [Fact]
    public void ALoadedDocumentCreatesEveryObjectBeforeAnyStarts()
    {
        // The journal is static and may hold entries from earlier tests.
        Recorder.Journal.Clear();
        Write("scenes/NestedDocument.json", """
            { "objects": [
                { "name": "A", "components": [ { "type": "Recorder" } ], "children": [
                    { "name": "B", "components": [ { "type": "Recorder" } ], "children": [
                        { "name": "B1", "components": [ { "type": "Recorder" } ] } ] },
                    { "name": "C", "active": false, "components": [ { "type": "Recorder" } ] } ] },
                { "template": "Props/Box", "components": [ { "type": "Recorder", "label": "Crate" } ] } ] }
            """);

        Assert.True(Scenes.LoadNow("NestedDocument"));
        Frames(1);

        var creates = Recorder.Journal.Where(j => j.EndsWith(".create")).ToList();
        // Parents come before their children, and roots follow the order of the document. The last
        // entry reads Crate, not Box, because that Recorder has the label "Crate". C is inactive,
        // so it has no entry.
        Assert.Equal(new[] { "A.create", "B.create", "B1.create", "Crate.create" }, creates);
        // The last create must come before the first start. If nothing had started, FindIndex
        // would give -1 and the check would fail as well.
        Assert.True(Recorder.Journal.FindLastIndex(j => j.EndsWith(".create")) < Recorder.Journal.FindIndex(j => j.EndsWith(".start")), string.Join(", ", Recorder.Journal));
        Assert.Contains("Crate.start", Recorder.Journal);
        Assert.DoesNotContain(Recorder.Journal, j => j.StartsWith("C."));
    }
}
