/*
 * Turns scene and template JSON into trees of scene objects. BuildScene and BuildTemplate each
 * create one builder, walk the JSON through BuildNode, then run the queued steps that read field
 * values and overrides. Loading a template during a build may start a nested build, so the static
 * tables are shared by the whole chain of builds, while roots and queued steps belong to one
 * builder. Run counts the nesting, and only its outermost call builds the reserved templates and
 * clears the list of remembered paths. The static tables have no locks, so builds must not run at
 * the same time on several threads.
 */
using System.Text.Json;

namespace Brekko.Engine.Documents;

/// <summary>
/// Builds one document into template trees. The first pass creates every object, component and template
/// copy; the second sets field values and overrides, so references can point anywhere in the document.
/// Errors are collected, never thrown, and building goes on past them so that one run reports them all.
/// </summary>
internal sealed class DocumentBuilder
{
    // Templates being built, by resource path: a copy of one of them inside itself is a cycle, while a
    // reference to one resolves to its root once that exists.
    private static readonly Dictionary<string, SceneObject?> InProgress = new();

    // A template referred to (not copied) by a template that it itself copies cannot be built first: its
    // root is handed out empty, reserved, and built into when the outermost load ends.
    private static readonly Dictionary<string, SceneObject> Reserved = new();
    /// <summary>
    /// Paths cached since the outermost Run began, in the order they were cached. ForgetSince
    /// relies on that order to drop only the tail added by a failed build.
    /// </summary>
    private static readonly List<string> Remembered = new();
    /// <summary>
    /// Number of Run calls now on the stack; back at 0, the outermost build has ended and the
    /// reserved templates can be built.
    /// </summary>
    private static int depth;

    /// <summary>
    /// ObjectKeys and InstanceKeys only feed the text of the unknown-key error. The switches in
    /// BuildObject, BuildInstance and ApplyObjectProperty decide what is accepted, so a new key has
    /// to be added in both places.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] InstanceKeys = ["template", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "components", "children"];
    private static readonly string[] OverrideObjectKeys = ["tag", "layer", "active", "position", "rotation", "scale"];

    private readonly string document;
    private readonly DocumentKind kind;
    /// <summary>
    /// Null for scenes and for templates built without a path; such a build is not tracked for
    /// cycles, takes no reserved root and is not cached.
    /// </summary>
    private readonly string? resourcePath;
    private readonly List<DocumentError> errors;
    private readonly List<SceneObject> roots = new();
    /// <summary>
    /// Steps queued while objects are created. They hold JsonElements, so they must run while the
    /// JsonDocument is still open; both build methods run them before returning.
    /// </summary>
    private readonly List<Action> secondPass = new();
    private readonly ValueReader values;

    private DocumentBuilder(string document, DocumentKind kind, List<DocumentError> errors, string? resourcePath = null)
    {
        this.document = document;
        this.kind = kind;
        this.resourcePath = resourcePath;
        this.errors = errors;
        // Created last, when the other fields are set, because the reader receives this builder
        // and can call back into it for errors, paths and template references.
        values = new ValueReader(this);
    }

    /// <summary>
    /// Runs one document's build. The outermost build then builds the reserved templates; when one of them
    /// fails, the document fails too and the templates cached meanwhile are dropped so they load afresh.
    /// </summary>
    public static T Run<T>(Func<T> build, string document, List<DocumentError> errors)
    {
        depth++;
        T result;
        try { result = build(); }
        finally { depth--; }
        // A nested build leaves the reserved templates alone: the templates they copy may still be
        // under construction further up the stack.
        if (depth > 0) return result;
        var failed = new List<string>();
        // Building one reserved template may reserve others, so the first key is taken afresh each
        // round instead of enumerating a dictionary that changes meanwhile.
        while (Reserved.Count > 0)
        {
            var path = Reserved.Keys.First();
            // Raising the depth makes the builds started by this load count as nested, so they do
            // not enter this loop themselves.
            depth++;
            try { if (Resources.Load(path) == null) failed.Add(path); }
            finally { depth--; }
            // A build that reaches its root has already taken the entry through TakeReserved.
            // Removing it here as well covers a load that failed earlier, which would otherwise be
            // retried forever.
            Reserved.Remove(path);
        }
        if (failed.Count > 0)
        {
            // The error goes into the outermost document's list, because that document may hold a
            // reference to a root that was never filled.
            foreach (var path in failed) errors.Add(new DocumentError(document, "", "", $"template '{path}', referred to while loading, has errors"));
            foreach (var path in Remembered) Resources.Forget(path);
        }
        Remembered.Clear();
        return result;
    }

    /// <summary>
    /// Returns the roots that could be built even when errors were found, so the caller has to look
    /// at the error list before using them.
    /// </summary>
    public static IReadOnlyList<SceneObject> BuildScene(JsonElement top, string document, List<DocumentError> errors)
    {
        var b = new DocumentBuilder(document, DocumentKind.Scene, errors);
        if (top.ValueKind != JsonValueKind.Object)
        {
            b.Error("", "", "a scene document is an object { \"objects\": [ ... ] }");
            return b.roots;
        }
        foreach (var p in b.Properties(top, "", ""))
        {
            if (p.Name == "document") continue;
            // An unknown key is reported and skipped, and the objects are still built.
            if (p.Name != "objects") { b.UnknownKey("", p.Name, ["objects"]); continue; }
            if (p.Value.ValueKind != JsonValueKind.Array) { b.Error("", "objects", "expected an array of objects"); continue; }
            foreach (var o in p.Value.EnumerateArray()) b.BuildNode(o, null, "");
        }
        b.RunSecondPass();
        return b.roots;
    }

    /// <summary>
    /// Builds a template. With a resource path the build is tracked: copies of that path inside it are a
    /// cycle, and references to it resolve to the root being built (the prototype that will be cached).
    /// </summary>
    public static SceneObject? BuildTemplate(JsonElement top, string document, string? resourcePath, List<DocumentError> errors)
    {
        var b = new DocumentBuilder(document, DocumentKind.Template, errors, resourcePath);
        // The entry starts as null, since the root does not exist yet; BuildNode fills it in. When
        // the path is already present this returns before the try block, so the finally below
        // cannot remove the entry that belongs to the outer build.
        if (resourcePath != null && !InProgress.TryAdd(resourcePath, null))
        {
            b.Error("", "", $"template '{resourcePath}' includes itself");
            return null;
        }
        // Marks where this build's own additions to Remembered begin, including those of the
        // builds nested in it.
        var rememberedBefore = Remembered.Count;
        try
        {
            var root = b.BuildNode(top, null, "");
            b.RunSecondPass();
            // Caching waits for the second pass, as field values and overrides can still add
            // errors. The count covers the whole list passed in, so an error already there also
            // prevents caching.
            if (root != null && resourcePath != null && errors.Count == 0)
            {
                Resources.Remember(resourcePath, root);
                Remembered.Add(resourcePath);
            }
            else if (resourcePath != null) ForgetSince(rememberedBefore);
            return root;
        }
        finally
        {
            // Runs on failure and on exceptions too; a path left behind would make later copies of
            // this template look like a cycle.
            if (resourcePath != null) InProgress.Remove(resourcePath);
        }
    }

    // Templates cached while a failed one was being built may refer to its root, which is never cached:
    // they are dropped so that they load afresh and report the broken template themselves.
    private static void ForgetSince(int count)
    {
        // With 2 paths remembered before the build and 4 now, the paths at index 2 and 3 are
        // forgotten and the list shrinks back to 2.
        for (var i = count; i < Remembered.Count; i++) Resources.Forget(Remembered[i]);
        Remembered.RemoveRange(count, Remembered.Count - count);
    }

    // ---- errors and JSON helpers ----

    internal void Error(string objectPath, string field, string message) =>
        errors.Add(new DocumentError(document, objectPath, field, message));

    private void UnknownKey(string where, string key, string[] allowed) =>
        Error(where, key, $"unknown key (expected one of: {string.Join(", ", allowed)})");

    /// <summary>The properties of an object, reporting keys written twice (the JSON reader keeps both).</summary>
    internal IEnumerable<JsonProperty> Properties(JsonElement obj, string where, string field)
    {
        // The iterator is lazy: a duplicate is reported only when the loop reaches it, and
        // reported again if the sequence is enumerated again. Callers that need the properties
        // later therefore keep a list.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            // The first of two equal keys is yielded and the later one only reported:
            // {"layer":1,"layer":2} gives layer 1 and one error.
            if (!seen.Add(p.Name))
            {
                Error(where, field.Length == 0 ? p.Name : $"{field}.{p.Name}", "written twice");
                continue;
            }
            yield return p;
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object.
    /// </summary>
    private static bool Has(JsonElement obj, string key) => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out _);

    /// <summary>
    /// Builds the path shown in errors, in the form ResolvePath accepts. A scene gives "Ship", then
    /// "Ship/Mast"; a template gives "." for its root, then "Mast" and "Mast/Flag" without the
    /// root's name.
    /// </summary>
    private string PathOf(string parentPath, bool isRoot, string name)
    {
        if (isRoot) return kind == DocumentKind.Template ? "." : name;
        return parentPath is "" or "." ? name : $"{parentPath}/{name}";
    }

    // ---- first pass: objects ----

    private SceneObject? BuildNode(JsonElement json, SceneObject? parent, string parentPath)
    {
        var isRoot = parent == null;
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error(parentPath, isRoot && kind == DocumentKind.Scene ? "objects" : isRoot ? "" : "children", "expected an object");
            return null;
        }
        // The "template" key alone decides between a copy and a plain object. Both branches return
        // an object even when parts of it are wrong, so its children are still built and checked.
        var obj = Has(json, "template") ? BuildInstance(json, parentPath, isRoot, out var where) : BuildObject(json, parentPath, isRoot, out where);
        if (parent != null) ObjectCloner.Attach(obj, parent.Transform);
        else roots.Add(obj);
        // Known before the children are built: a template copied below may refer back to this one.
        if (isRoot && resourcePath != null) InProgress[resourcePath] = obj;

        // Children come after the object's own properties, and for a template copy they are added
        // to the children the copy already has.
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Error(where, "children", "expected an array of objects");
            else foreach (var c in children.EnumerateArray()) BuildNode(c, obj, where);
        }
        return obj;
    }

    /// <summary>
    /// Reads the name and works out the error path from it. A name that is not a text leaves the
    /// fallback in use, and one containing '/' is reported but kept, so the build can go on.
    /// </summary>
    private string ReadName(JsonElement json, string parentPath, bool isRoot, string fallback, out string where)
    {
        var name = fallback;
        if (json.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String) name = n.GetString()!;
            else Error(PathOf(parentPath, isRoot, fallback), "name", "expected a text");
        }
        if (name.Contains('/')) Error(PathOf(parentPath, isRoot, name), "name", "a name cannot contain '/'");
        where = PathOf(parentPath, isRoot, name);
        return name;
    }

    private SceneObject BuildObject(JsonElement json, string parentPath, bool isRoot, out string where)
    {
        var name = ReadName(json, parentPath, isRoot, "Object", out where);
        // A reserved root is built into rather than replaced, since references handed out earlier
        // point to that very object.
        var obj = TakeReserved(isRoot) ?? SceneObject.CreateTemplate(name);
        // Needed for a reserved root, which was named after the last part of its path and not
        // after the document's name.
        obj.Name = name;
        foreach (var p in Properties(json, where, ""))
        {
            switch (p.Name)
            {
                case "name" or "children": break;
                case "document" when isRoot: break;
                case "components": BuildComponents(obj, p.Value, where); break;
                default:
                    if (!ApplyObjectProperty(obj, p, where)) UnknownKey(where, p.Name, ObjectKeys);
                    break;
            }
        }
        return obj;
    }

    private SceneObject BuildInstance(JsonElement json, string parentPath, bool isRoot, out string where)
    {
        var templateJson = json.GetProperty("template");
        var path = templateJson.ValueKind == JsonValueKind.String ? templateJson.GetString()! : "";
        var fallbackName = path.Length > 0 ? path[(path.LastIndexOf('/') + 1)..] : "Object";
        // The final name may come from the template, which is not loaded yet, so errors until then
        // use the last part of the path: "props/Crate" gives "Crate".
        var provisional = PathOf(parentPath, isRoot, fallbackName);
        var prototype = templateJson.ValueKind == JsonValueKind.String
            ? LoadTemplate(path, provisional, "template")
            : null;
        if (templateJson.ValueKind != JsonValueKind.String) Error(provisional, "template", "expected a resource path");

        var name = ReadName(json, parentPath, isRoot, prototype?.Name ?? fallbackName, out where);
        // A missing template still leaves an object in its place, so paths through it report one error.
        var reserved = TakeReserved(isRoot);
        // The reserved root is looked up only after the prototype is loaded, because that load may
        // be what reserves it: when A's root copies B and a field in B refers to A, A has no root
        // yet. Cloning into the reserved object then keeps B's reference valid.
        var obj = prototype == null ? reserved ?? SceneObject.CreateTemplate(name)
            : reserved != null ? ObjectCloner.CloneInto(prototype, reserved) : ObjectCloner.Clone(prototype);
        obj.Name = name;
        // A lambda cannot capture an out parameter, so the path is copied into a local.
        var at = where;
        foreach (var p in Properties(json, where, ""))
        {
            switch (p.Name)
            {
                case "template" or "name" or "children": break;
                case "document" when isRoot: break;
                case "components": BuildComponents(obj, p.Value, where); break;
                case "overrides":
                    var overrides = p.Value;
                    // Overrides wait for the second pass, when this document's added children and
                    // components exist too. Without a prototype they are dropped, as the missing
                    // template has already been reported.
                    if (overrides.ValueKind != JsonValueKind.Object) Error(where, "overrides", "expected an object of child path to changes");
                    else if (prototype != null) secondPass.Add(() => ApplyOverrides(obj, overrides, at));
                    break;
                default:
                    if (!ApplyObjectProperty(obj, p, where)) UnknownKey(where, p.Name, InstanceKeys);
                    break;
            }
        }
        return obj;
    }

    /// <summary>The template at a resource path for a copy inside this document, or null with an error.</summary>
    private SceneObject? LoadTemplate(string path, string where, string field)
    {
        // Tested before loading, so the cycle is reported at the object that makes the copy and no
        // second build of the same path begins.
        if (InProgress.ContainsKey(path))
        {
            Error(where, field, $"template '{path}' would contain itself");
            return null;
        }
        var found = Resources.Load(path);
        if (found == null) Error(where, field, MissingTemplate(path));
        return found;
    }

    /// <summary>
    /// Resources.Load gives null in either case, so the file's existence tells a broken template
    /// from a missing one.
    /// </summary>
    internal static string MissingTemplate(string path) =>
        DocumentLoader.TemplateFileExists(path) ? $"template '{path}' has errors" : $"no template at '{path}'";

    /// <summary>
    /// Takes the entry out of Reserved, which also tells the loop in Run that this template needs
    /// no further load. Only the root of a tracked template can match.
    /// </summary>
    private SceneObject? TakeReserved(bool isRoot) =>
        isRoot && resourcePath != null && Reserved.Remove(resourcePath, out var husk) ? husk : null;

    /// <summary>
    /// A template root for a reference field, or null with the reason. One being built resolves to its
    /// root; one that would copy a template being built is reserved (objects only: a component of it does
    /// not exist yet).
    /// </summary>
    internal SceneObject? TemplateForReference(string path, Type fieldType, out string error)
    {
        error = "";
        // A null entry means that the root is not created yet. It falls through to the next test,
        // where the path itself counts as being built and is therefore reserved.
        if (InProgress.TryGetValue(path, out var building) && building != null) return building;
        // Example: A is being built and has a field referring to C, and C copies A. Loading C now
        // would fail as a cycle, so an empty root stands for C until A is finished.
        if (!Resources.TryGetLoaded(path, out _) && CopiesATemplateBeingBuilt(path, new HashSet<string>()))
        {
            if (fieldType != typeof(SceneObject) && fieldType != typeof(Transform))
            {
                error = $"template '{path}' copies a template that is being built: refer to it from a SceneObject field";
                return null;
            }
            // Further references to the same path get the same object, so they all see the
            // finished template.
            if (!Reserved.TryGetValue(path, out var husk)) Reserved[path] = husk = SceneObject.CreateTemplate(path[(path.LastIndexOf('/') + 1)..]);
            return husk;
        }
        // Safe to load at once when no copy leads back here. If this template refers to the one
        // being built, that reference resolves through InProgress.
        var found = Resources.Load(path);
        if (found == null) error = MissingTemplate(path);
        return found;
    }

    /// <summary>Whether the template document at a path, or one it copies, copies a template being built.</summary>
    private static bool CopiesATemplateBeingBuilt(string path, HashSet<string> seen)
    {
        // Tested before the loaded check, so a path under construction counts whatever the cache
        // holds.
        if (InProgress.ContainsKey(path)) return true;
        // The seen set ends the recursion when documents copy each other in a circle, and spares
        // reading a shared one twice. A loaded template is finished and needs no search.
        if (!seen.Add(path) || Resources.TryGetLoaded(path, out _)) return false;
        return DocumentLoader.CopiedTemplates(path).Any(p => CopiesATemplateBeingBuilt(p, seen));
    }

    /// <summary>Name, tag, layer, active flag and local pose; false for any other key.</summary>
    private bool ApplyObjectProperty(SceneObject obj, JsonProperty p, string where)
    {
        // The result tells whether the key is known, not whether its value was good: a bad value
        // is reported here and still gives true, so the caller adds no unknown-key error.
        var v = p.Value;
        switch (p.Name)
        {
            case "tag":
                if (v.ValueKind == JsonValueKind.String) obj.Tag = v.GetString()!;
                else Error(where, "tag", "expected a text");
                return true;
            case "active":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.activeSelf = v.GetBoolean();
                else Error(where, "active", "expected true or false");
                return true;
            case "layer":
                ApplyLayer(obj, v, where);
                return true;
            case "position":
                if (values.TryRead(v, typeof(System.Numerics.Vector3), null, where, "position", out var pos)) obj.Transform.LocalPosition = (System.Numerics.Vector3)pos!;
                return true;
            case "rotation":
                if (values.TryRead(v, typeof(System.Numerics.Quaternion), null, where, "rotation", out var rot)) obj.Transform.LocalRotation = (System.Numerics.Quaternion)rot!;
                return true;
            case "scale":
                if (values.TryRead(v, typeof(System.Numerics.Vector3), null, where, "scale", out var scale)) obj.Transform.LocalScale = (System.Numerics.Vector3)scale!;
                return true;
            default:
                return false;
        }
    }

    private void ApplyLayer(SceneObject obj, JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // A fraction such as 2.5 fails TryGetInt32 and gets the same error as a number out of
            // range; the layer then stays as it was.
            if (v.TryGetInt32(out var n) && n is >= 0 and < Layers.Count) obj.Layer = n;
            else Error(where, "layer", $"expected a layer number 0..{Layers.Count - 1}");
            return;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            // A negative result means that no layer has this name; the error then lists the layers
            // that do have one.
            var layer = Layers.NameToLayer(v.GetString()!);
            if (layer >= 0) obj.Layer = layer;
            else
            {
                var named = Enumerable.Range(0, Layers.Count).Select(Layers.LayerToName).Where(s => s.Length > 0);
                Error(where, "layer", $"unknown layer '{v.GetString()}' (named layers: {string.Join(", ", named)})");
            }
            return;
        }
        Error(where, "layer", "expected a layer name or number");
    }

    private void BuildComponents(SceneObject obj, JsonElement list, string where)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Error(where, "components", "expected an array of components");
            return;
        }
        var index = 0;
        foreach (var c in list.EnumerateArray())
        {
            // The index advances for rejected entries as well, so the label matches the position
            // in the JSON array.
            var label = $"components[{index++}]";
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
            {
                Error(where, label, "expected an object with a \"type\"");
                continue;
            }
            var type = ComponentType(typeJson.GetString()!, where, label);
            if (type == null) continue;
            // The component is added now and its fields are filled later, so that a reference
            // elsewhere in the document can find it.
            var component = obj.AddComponent(type);
            var fields = new List<JsonProperty>();
            // Values may stand beside "type" or inside "fields"; both forms end up in one list,
            // applied in document order.
            foreach (var p in Properties(c, where, type.Name))
            {
                switch (p.Name)
                {
                    case "type": break;
                    case "fields":
                        if (p.Value.ValueKind == JsonValueKind.Object) fields.AddRange(Properties(p.Value, where, type.Name));
                        else Error(where, $"{type.Name}.fields", "expected an object of field values");
                        break;
                    default: fields.Add(p); break;
                }
            }
            secondPass.Add(() => ApplyFields(component, fields, where));
        }
    }

    private Type? ComponentType(string name, string where, string field)
    {
        // Refused here for component lists and overrides alike, since the pose has its own keys on
        // the object.
        if (name == nameof(Transform))
        {
            Error(where, field, "the transform is set with \"position\", \"rotation\" and \"scale\"");
            return null;
        }
        var type = TypeRegistry.Find(name, out var why);
        if (type == null) Error(where, field, why);
        return type;
    }

    // ---- second pass: fields and overrides ----

    private void RunSecondPass()
    {
        // Steps may queue more steps (none do today); index loop keeps that safe.
        for (var i = 0; i < secondPass.Count; i++) secondPass[i]();
        secondPass.Clear();
    }

    private void ApplyFields(Component component, IEnumerable<JsonProperty> fields, string where)
    {
        var type = component.GetType();
        foreach (var p in fields)
        {
            var label = $"{type.Name}.{p.Name}";
            // Handled apart because StoredFields stops below Behaviour and so does not list its
            // enabled flag.
            if (p.Name == "enabled" && component is Behaviour behaviour)
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) behaviour.enabled = p.Value.GetBoolean();
                else Error(where, label, "expected true or false");
                continue;
            }
            var f = StoredFields.Find(type, p.Name);
            if (f == null)
            {
                Error(where, label, UnknownField(type));
                continue;
            }
            // The reader gets the field's present value along with its type. When reading fails
            // the field keeps that value, which is the component's default or, in an override,
            // what the template gave.
            if (values.TryRead(p.Value, f.FieldType, f.GetValue(component), where, label, out var v)) f.SetValue(component, v);
        }
    }

    internal static string UnknownField(Type type)
    {
        var names = StoredFields.Of(type).Select(f => f.Name).ToArray();
        return names.Length == 0 ? $"unknown field ({type.Name} has no stored fields)" : $"unknown field (stored fields: {string.Join(", ", names)})";
    }

    private void ApplyOverrides(SceneObject instance, JsonElement overrides, string instancePath)
    {
        foreach (var entry in Properties(overrides, instancePath, "overrides"))
        {
            // Outer slashes are dropped, so "/Wheel/Hub/" means "Wheel/Hub"; on an instance at
            // "Car" its errors are shown at "Car/Wheel/Hub". An empty path or "." means the
            // instance itself.
            var childPath = entry.Name.Trim('/');
            var why = "";
            var target = childPath is "" or "." ? instance : FindChild(instance, childPath, out why);
            var targetPath = target == instance ? instancePath : PathOf(instancePath, false, childPath);
            if (target == null)
            {
                Error(instancePath, $"overrides['{entry.Name}']", why);
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                Error(targetPath, "overrides", "expected an object of changes");
                continue;
            }
            foreach (var p in Properties(entry.Value, targetPath, ""))
            {
                // Object properties are tried first, then the keys that may not be overridden;
                // whatever remains is taken as a component type name.
                if (ApplyObjectProperty(target, p, targetPath)) continue;
                if (p.Name is "name" or "components" or "children")
                {
                    Error(targetPath, p.Name, "cannot be overridden (expected one of: tag, layer, active, position, rotation, scale, or a component type)");
                    continue;
                }
                var type = ComponentType(p.Name, targetPath, p.Name);
                if (type == null) continue;
                // An override changes a component that is already there and does not add one.
                var component = target.GetComponent(type);
                if (component == null)
                {
                    Error(targetPath, p.Name, $"no {type.Name} on this object");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    Error(targetPath, type.Name, "expected an object of field values");
                    continue;
                }
                ApplyFields(component, Properties(p.Value, targetPath, type.Name).ToList(), targetPath);
            }
        }
    }

    // ---- paths ----

    /// <summary>A descendant by path, refusing ambiguous steps (two siblings with the same name).</summary>
    private static SceneObject? FindChild(SceneObject from, string path, out string error, string? shownPath = null)
    {
        shownPath ??= path;
        error = "";
        var current = from;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "A//B" finds the same object as "A/B".
            if (part.Length == 0) continue;
            SceneObject? next = null;
            var count = 0;
            // The loop goes on after a match so that the error can give the full count of equal
            // names; next keeps the first.
            foreach (var c in current.Transform.children)
                if (c.SceneObject.Name == part) { next ??= c.SceneObject; count++; }
            if (count == 0) { error = $"no object at '{shownPath}'"; return null; }
            if (count > 1) { error = $"path '{shownPath}' is ambiguous: {count} objects named '{part}'"; return null; }
            current = next!;
        }
        return current;
    }

    /// <summary>
    /// An object of this document by path from the document root: "Root/Child" in scenes, relative to the
    /// root in templates ("" or "." for the root itself).
    /// </summary>
    internal SceneObject? ResolvePath(string path, out string error)
    {
        error = "";
        if (kind == DocumentKind.Template)
        {
            if (roots.Count == 0) { error = $"no object at '{path}'"; return null; }
            // A leading "./" is optional: "./Arm/Hand" and "Arm/Hand" lead to the same object.
            var rel = path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path;
            if (rel is "" or ".") return roots[0];
            return FindChild(roots[0], rel, out error);
        }
        // "/Ship/Mast/Flag" is trimmed, "Ship" is matched against the roots, and "Mast/Flag" is
        // then searched below it.
        var trimmed = path.Trim('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        var matches = roots.Where(r => r.Name == rootName).ToList();
        if (matches.Count == 0) { error = $"no object at '{path}'"; return null; }
        if (matches.Count > 1) { error = $"path '{path}' is ambiguous: {matches.Count} root objects named '{rootName}'"; return null; }
        if (slash < 0) return matches[0];
        // The full path is passed along for the error text, since the searched part no longer
        // contains the root's name.
        return FindChild(matches[0], trimmed[(slash + 1)..], out error, path);
    }
}
