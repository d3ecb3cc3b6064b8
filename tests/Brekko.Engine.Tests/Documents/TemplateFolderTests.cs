namespace Brekko.Engine.Tests.Documents;

/// <summary>Templates under templates/: by path, with the folder named, and by bare name when one file holds it.</summary>
public class TemplateFolderTests : DocumentTestBase
{
    private void Template(string path, string label) =>
        Write(path, $$"""{ "name": "T", "components": [ { "type": "Marker", "label": "{{label}}" } ] }""");

    private static string? Label(string path) => Resources.Load(path)?.GetComponent<Marker>()?.label;

    [Theory]
    [InlineData("match/MatchRig", "rig")]
    [InlineData("templates/match/MatchRig", "rig")]
    [InlineData("MatchRig", "rig")]
    [InlineData("blocks/Wall", "wall")]
    [InlineData("Wall", "wall")]
    [InlineData("Crate", "resources crate")]
    [InlineData("Kit", null)]
    [InlineData("kit/Stone", "stone")]
    public void APathFindsItsTemplate(string path, string? label)
    {
        Template("templates/match/MatchRig.json", "rig");
        Template("templates/blocks/Wall.json", "wall");
        // resources/ comes first; a bare name found there never searches the folders.
        Template("resources/Crate.json", "resources crate");
        Template("templates/props/Crate.json", "props crate");
        // Two folders with one name: a bare look-up would pick one by chance, so it finds neither.
        Template("templates/kit/Kit.json", "one");
        Template("templates/other/Kit.json", "two");
        Template("templates/kit/Stone.json", "stone");

        Assert.Equal(label, Label(path));
    }

    [Fact]
    public void PathsCannotLeaveTheContentFoldersAndATemplateWrittenLaterIsFound()
    {
        Template("templates/a/Early.json", "early");
        Assert.Equal("early", Label("Early"));
        Assert.Null(Label("../templates/a/Early"));
        Assert.Null(Label("templates/../resources/x"));

        Template("templates/b/Late.json", "late");
        Assert.Equal("late", Label("Late"));
    }

    [Fact]
    public void ADocumentUnderTemplatesIsValidatedAsATemplate()
    {
        Template("templates/blocks/Wall.json", "wall");
        Write("scenes/Yard.json", """{ "objects": [ { "template": "Wall", "position": [1, 0, 0] }, { "template": "blocks/Wall" } ] }""");

        Assert.Contains(Brekko.Engine.Documents.DocumentLoader.FindDocuments(), f => f.EndsWith(Path.Combine("templates", "blocks", "Wall.json"), StringComparison.Ordinal));
        Assert.Empty(Brekko.Engine.Documents.DocumentLoader.Validate("templates/blocks/Wall.json"));
        Assert.Empty(Brekko.Engine.Documents.DocumentLoader.Validate("scenes/Yard.json"));
    }
}
