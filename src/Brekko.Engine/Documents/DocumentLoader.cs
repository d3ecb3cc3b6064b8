using System.Text.Json;

namespace Brekko.Engine.Documents;

/// <summary>
/// Reads scene documents (content/scenes/NAME.json) and template documents (content/resources/PATH.json or
/// content/templates/PATH.json; a bare name also finds a template in any folder under templates/) into
/// template trees, validating them on the way. A document with any error does not load: its errors are
/// logged and the load is refused, never thrown.
/// </summary>
public static class DocumentLoader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Wires the loader into <see cref="Scenes"/> and <see cref="Resources"/> and reads the content's layer
    /// table (config/layers.json). Call once at start-up; calling again does no harm.
    /// </summary>
    public static void Install()
    {
        Scenes.DocumentSource = LoadScene;
        Scenes.DocumentExists = name => SceneFile(name) is { } f && File.Exists(f);
        Resources.TemplateSource = LoadTemplate;
        ReadLayerTable();
    }

    /// <summary>The file of a scene by name, or null for a name that would leave the scenes folder.</summary>
    public static string? SceneFile(string name) => ContentFile("scenes", name);

    /// <summary>
    /// The file of a template by resource path: resources/PATH.json, else templates/PATH.json (the path may
    /// begin with "templates/"), else, for a bare name without '/', the one templates/**/NAME.json (none when
    /// two folders hold that name). Null for a path that would leave the content folders; the resources/ file
    /// when none exists.
    /// </summary>
    public static string? TemplateFile(string resourcePath)
    {
        var inResources = ContentFile("resources", resourcePath);
        if (inResources == null || File.Exists(inResources)) return inResources;
        // "templates/match/MatchRig" names the same file as "match/MatchRig".
        var inTemplates = resourcePath.StartsWith("templates/", StringComparison.Ordinal)
            ? ContentFile("templates", resourcePath["templates/".Length..])
            : ContentFile("templates", resourcePath);
        if (inTemplates != null && File.Exists(inTemplates)) return inTemplates;
        if (!resourcePath.Contains('/') && !resourcePath.Contains('\\') && BareName(resourcePath) is { } found) return found;
        return inResources;
    }

    private static Dictionary<string, string?>? bareNames;
    private static string? bareNamesRoot;

    private static string? BareName(string name)
    {
        if (BareNames(rescan: false).TryGetValue(name, out var file)) return file;
        // Templates written since the last scan (tools, tests); a name once missing is cached as absent upstream.
        return BareNames(rescan: true).GetValueOrDefault(name);
    }

    private static Dictionary<string, string?> BareNames(bool rescan)
    {
        var root = Resources.ContentRoot;
        if (!rescan && bareNames != null && bareNamesRoot == root) return bareNames;
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        var folder = Path.Combine(root, "templates");
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (name.Contains('.')) continue;
                if (map.ContainsKey(name))
                {
                    // Two templates of one name: a bare look-up would pick one by chance, so it finds neither.
                    if (map[name] != null) Log.Warning($"templates: '{name}' exists in more than one folder; use its full path");
                    map[name] = null;
                }
                else map[name] = file;
            }
        bareNamesRoot = root;
        return bareNames = map;
    }

    internal static bool TemplateFileExists(string resourcePath) => TemplateFile(resourcePath) is { } f && File.Exists(f);

    private static string? ContentFile(string folder, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Any(s => s is ".." or ".")) return null;
        return Path.Combine(Resources.ContentRoot, folder, name + ".json");
    }

    /// <summary>Builds a scene's root objects (templates, not live) from its document, or null when missing or invalid.</summary>
    public static IReadOnlyList<SceneObject>? LoadScene(string name)
    {
        var file = SceneFile(name);
        if (file == null || !File.Exists(file)) return null;
        var errors = new List<DocumentError>();
        var roots = BuildFile(file, DocumentKind.Scene, null, errors);
        return Refuse(errors, file) ? null : roots;
    }

    /// <summary>
    /// Builds a template from its document, or null when missing or invalid. Not cached: go through
    /// <see cref="Resources.Load(string)"/> for the shared prototype.
    /// </summary>
    public static SceneObject? LoadTemplate(string resourcePath)
    {
        var file = TemplateFile(resourcePath);
        if (file == null || !File.Exists(file)) return null;
        var errors = new List<DocumentError>();
        var roots = BuildFile(file, DocumentKind.Template, resourcePath, errors);
        return Refuse(errors, file) ? null : roots.FirstOrDefault();
    }

    /// <summary>
    /// Every error of a document file (absolute, or relative to the content folder: "scenes/Sample.json"),
    /// without putting anything into the scene. Templates it copies are loaded through
    /// <see cref="Resources"/> as usual. Empty when the document is valid.
    /// </summary>
    public static IReadOnlyList<DocumentError> Validate(string path)
    {
        var file = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(Resources.ContentRoot, path));
        var errors = new List<DocumentError>();
        if (!File.Exists(file))
        {
            errors.Add(new DocumentError(DisplayName(file), "", "", "no such file"));
            return errors;
        }
        // Not tracked under its resource path: references to it from the templates it copies must reach the
        // cached prototype, not this throw-away tree.
        BuildFile(file, KindByFolder(file), null, errors);
        return errors;
    }

    /// <summary>Builds scene roots from document text (generated scenes, tests); null when it has errors.</summary>
    public static IReadOnlyList<SceneObject>? ReadScene(string json, string document, out IReadOnlyList<DocumentError> errors)
    {
        var list = new List<DocumentError>();
        var roots = BuildText(json, document, DocumentKind.Scene, null, list);
        errors = list;
        return list.Count > 0 ? null : roots;
    }

    /// <summary>Builds a template from document text; null when it has errors.</summary>
    public static SceneObject? ReadTemplate(string json, string document, out IReadOnlyList<DocumentError> errors)
    {
        var list = new List<DocumentError>();
        var roots = BuildText(json, document, DocumentKind.Template, null, list);
        errors = list;
        return list.Count > 0 ? null : roots.FirstOrDefault();
    }

    /// <summary>
    /// Every document file under a content folder (the current one by default): all *.json under scenes/,
    /// resources/ and templates/, and JSON files elsewhere that declare "document": "scene" or "template".
    /// </summary>
    public static IReadOnlyList<string> FindDocuments(string? contentRoot = null)
    {
        var root = Path.GetFullPath(contentRoot ?? Resources.ContentRoot);
        var found = new List<string>();
        if (!Directory.Exists(root)) return found;
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            // "Name.kind.json" files are assets (clips, controllers) that their own module reads and checks.
            if (Path.GetFileNameWithoutExtension(file).Contains('.')) continue;
            if (rel.StartsWith("scenes/", StringComparison.Ordinal) || rel.StartsWith("resources/", StringComparison.Ordinal) || rel.StartsWith("templates/", StringComparison.Ordinal) || DeclaredKind(file) != null)
                found.Add(file);
        }
        return found;
    }

    /// <summary>The resource paths a template document copies (its own and its children's "template" keys), read without building.</summary>
    internal static IEnumerable<string> CopiedTemplates(string resourcePath)
    {
        var file = TemplateFile(resourcePath);
        if (file == null || !File.Exists(file)) return [];
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file), Options);
            var found = new List<string>();
            Collect(json.RootElement);
            return found;

            void Collect(JsonElement node)
            {
                if (node.ValueKind != JsonValueKind.Object) return;
                if (node.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String) found.Add(t.GetString()!);
                if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                    foreach (var c in children.EnumerateArray()) Collect(c);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    // ---- internals ----

    private static bool Refuse(List<DocumentError> errors, string file)
    {
        if (errors.Count == 0) return false;
        foreach (var e in errors) Log.Error(e.ToString());
        Log.Error($"{DisplayName(file)}: not loaded ({errors.Count} error{(errors.Count == 1 ? "" : "s")})");
        return true;
    }

    private static string DisplayName(string file)
    {
        var rel = Path.GetRelativePath(Path.GetFullPath(Resources.ContentRoot), Path.GetFullPath(file));
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? file : rel.Replace('\\', '/');
    }

    private static DocumentKind? KindByFolder(string file)
    {
        var rel = DisplayName(file);
        if (rel.StartsWith("scenes/", StringComparison.Ordinal)) return DocumentKind.Scene;
        if (rel.StartsWith("resources/", StringComparison.Ordinal) || rel.StartsWith("templates/", StringComparison.Ordinal)) return DocumentKind.Template;
        return null;
    }

    private static IReadOnlyList<SceneObject> BuildFile(string file, DocumentKind? kind, string? resourcePath, List<DocumentError> errors)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new DocumentError(DisplayName(file), "", "", $"cannot be read: {e.Message}"));
            return [];
        }
        return BuildText(text, DisplayName(file), kind, resourcePath, errors);
    }

    private static IReadOnlyList<SceneObject> BuildText(string text, string document, DocumentKind? expected, string? resourcePath, List<DocumentError> errors)
    {
        JsonDocument json;
        try { json = JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            errors.Add(new DocumentError(document, "", "", $"not valid JSON: {e.Message}"));
            return [];
        }
        using (json)
        {
            var top = json.RootElement;
            var declared = Declared(top, out var bad);
            if (bad != null) errors.Add(new DocumentError(document, "", "document", bad));
            if (declared != null && expected != null && declared != expected)
                errors.Add(new DocumentError(document, "", "document", $"declares a {Word(declared.Value)} but is read as a {Word(expected.Value)}"));
            try
            {
                switch (expected ?? declared)
                {
                    case DocumentKind.Scene: return DocumentBuilder.Run(() => DocumentBuilder.BuildScene(top, document, errors), document, errors);
                    case DocumentKind.Template:
                        var root = DocumentBuilder.Run(() => DocumentBuilder.BuildTemplate(top, document, resourcePath, errors), document, errors);
                        return root == null ? [] : [root];
                    default:
                        errors.Add(new DocumentError(document, "", "", "not a document: it lies outside scenes/, resources/ and templates/ and declares no \"document\": \"scene\" or \"template\""));
                        return [];
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault of the loader or of a component's constructor, not of the document: still refused, never thrown.
                errors.Add(new DocumentError(document, "", "", $"could not be built: {e.GetType().Name}: {e.Message}"));
                return [];
            }
        }
    }

    private static string Word(DocumentKind k) => k == DocumentKind.Scene ? "scene" : "template";

    private static DocumentKind? Declared(JsonElement top, out string? error)
    {
        error = null;
        if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("document", out var d)) return null;
        switch (d.ValueKind == JsonValueKind.String ? d.GetString() : null)
        {
            case "scene": return DocumentKind.Scene;
            case "template": return DocumentKind.Template;
            default:
                error = "expected \"scene\" or \"template\"";
                return null;
        }
    }

    private static DocumentKind? DeclaredKind(string file)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file), Options);
            return Declared(json.RootElement, out _);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Names layers from config/layers.json: { "layers": { "8": "Player", ... } }.</summary>
    private static void ReadLayerTable()
    {
        var file = Path.Combine(Resources.ContentRoot, "config", "layers.json");
        if (!File.Exists(file)) return;
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file), Options);
            if (!json.RootElement.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Object)
            {
                Log.Error("config/layers.json: expected { \"layers\": { \"NUMBER\": \"name\" } }");
                return;
            }
            foreach (var p in layers.EnumerateObject())
            {
                if (int.TryParse(p.Name, out var n) && n is >= 0 and < Layers.Count && p.Value.ValueKind == JsonValueKind.String)
                    Layers.SetName(n, p.Value.GetString()!);
                else
                    Log.Error($"config/layers.json: layers.{p.Name}: expected a layer number 0..{Layers.Count - 1} and a name");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"config/layers.json: cannot be read: {e.Message}");
        }
    }
}
