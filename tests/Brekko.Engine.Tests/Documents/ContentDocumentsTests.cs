/*
 * Runs the real content through the document loader and the animation parsers, and fails with the
 * full list of errors rather than the first one. xUnit builds a new instance for each test, so the
 * constructor resets the engine, installs the loader and registers the component assemblies each
 * time, and Dispose resets the shared state again. The first three tests read whatever
 * Resources.ContentRoot points at and name a few sample files, so moving those files breaks them.
 * The last test builds its own temporary tree and passes its root to FindDocuments.
 */
using System.Reflection;
using Brekko.Engine.Documents;

namespace Brekko.Engine.Tests.Documents;

/// <summary>Checks the real content folder: every document in it must load.</summary>
public class ContentDocumentsTests : IDisposable
{
    // Content names component types of every layer that has them; the test project references them all.
    private static readonly string[] ComponentAssemblies = ["Brekko.Net", "Brekko.Platform", "Brekko.Game"];

    public ContentDocumentsTests()
    {
        EngineLoop.Reset();
        Resources.UnloadUnused();
        DocumentLoader.Install();
        // Assembly.Load throws when an assembly cannot be found, so a dropped project reference
        // fails the tests here in the constructor.
        foreach (var name in ComponentAssemblies) TypeRegistry.Register(Assembly.Load(name));
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Resources.UnloadUnused();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void EveryDocumentUnderContentIsValid()
    {
        var documents = DocumentLoader.FindDocuments();
        // These two known files prove that the search reached the real folder; with an empty list
        // the error check below would pass without validating anything.
        Assert.Contains(documents, d => d.EndsWith(Path.Combine("scenes", "Sample.json"), StringComparison.Ordinal));
        Assert.Contains(documents, d => d.EndsWith(Path.Combine("resources", "Samples", "Crate.json"), StringComparison.Ordinal));

        var errors = documents.SelectMany(DocumentLoader.Validate).Select(e => e.ToString()).ToList();

        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
    }

    [Fact]
    public void EveryAnimationDocumentUnderContentIsValid()
    {
        var root = Path.Combine(Resources.ContentRoot, "resources");
        var errors = new List<string>();
        // The suffix picks the parser, and a .json file with neither suffix is passed over. A null
        // result fails at once with the file name, while errors reported beside a usable result
        // are gathered for the final check.
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            var text = File.ReadAllText(file);
            if (name.EndsWith(".clip.json", StringComparison.Ordinal))
                Assert.True(Brekko.Engine.Animation.AnimationAssets.ParseClip(text, name, errors) != null, name);
            else if (name.EndsWith(".controller.json", StringComparison.Ordinal))
                Assert.True(Brekko.Engine.Animation.AnimationAssets.ParseController(text, name, errors) != null, name);
        }
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
    }

    [Fact]
    public void TheSampleSceneLoads()
    {
        Assert.True(Scenes.LoadNow("Sample"));

        var crate = SceneObject.FindByName("World/Crate")!;
        Assert.Equal("big crate", crate.GetComponent<Marker>()!.label);
        Assert.False(crate.Find("Lid")!.ActiveSelf);
        // Same, not Equal: the reference must resolve to the very object in the loaded scene.
        Assert.Same(crate, SceneObject.FindByName("World/Spawn")!.GetComponent<Marker>()!.target);
    }

    [Fact]
    public void FilesOutsideTheDocumentFoldersCountOnlyWhenTheyDeclareThemselves()
    {
        var root = Path.Combine(Path.GetTempPath(), "brekko-find-" + Guid.NewGuid().ToString("N"));
        try
        {
            void Write(string rel, string text)
            {
                var file = Path.Combine(root, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
            }
            Write("scenes/A.json", "{ \"objects\": [] }");
            Write("resources/Deep/B.json", "{ }");
            // Valid JSON, but outside scenes/ and resources/ and without a "document" key, so it
            // must not be found.
            Write("config/layers.json", "{ \"layers\": {} }");
            // The "document" key makes this file count in any folder, and it must be seen past the
            // leading comment line.
            Write("maps/Generated.json", "// made by the map generator\n{ \"document\": \"scene\", \"objects\": [] }");
            // A file that cannot be parsed, outside the document folders, is left out and must not
            // make the search throw.
            Write("maps/Broken.json", "{ not json");

            var found = DocumentLoader.FindDocuments(root).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'));

            // The comparison is by position, so it also fixes the order of the result: sorted by
            // path, not the order of writing.
            Assert.Equal(new[] { "maps/Generated.json", "resources/Deep/B.json", "scenes/A.json" }, found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
