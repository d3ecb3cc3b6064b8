/*
 * Converts JSON into boxed values of a requested .NET type, which callers can then assign to
 * fields by reflection. TryRead is the entry: it settles null and nullable types, then picks a
 * reader by type, and the order of its tests decides which form wins. Lists, arrays and nested
 * objects call TryRead again for their parts, extending the field label on the way down, so an
 * error names the exact spot. Bad input is reported through the shared DocumentBuilder, which also
 * resolves scene paths and templates, and the reader answers false.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Documents;

/// <summary>
/// Turns a JSON value into a value of a field's type, or reports why it cannot, naming the object path
/// and the field (with list indices and nested field names, "Button.onClick[0].target").
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// The open generic method, looked up once by name; ReadAsset closes it over the field's type
    /// for each call.
    /// </summary>
    private static readonly MethodInfo LoadAsset = typeof(Resources).GetMethod(nameof(Resources.LoadAsset))!;
    private readonly DocumentBuilder doc;

    public ValueReader(DocumentBuilder doc) => this.doc = doc;

    /// <summary>
    /// The result is false in every case, so a reader can report and leave in one return statement,
    /// or put the call on the right of an || after its success test.
    /// </summary>
    private bool Fail(string where, string field, string message)
    {
        doc.Error(where, field, message);
        return false;
    }

    /// <summary>
    /// Reads a value; <paramref name="existing"/> is the field's current value, the starting point for a
    /// nested object written partly (template overrides change a few fields of it).
    /// </summary>
    public bool TryRead(JsonElement j, Type type, object? existing, string where, string field, out object? value)
    {
        // Set first because an out parameter needs a value before any early return; it is also the
        // right answer when a JSON null is accepted.
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        // Null suits classes, interfaces and Nullable types. A plain int or struct field reports
        // an error instead of silently taking its default.
        if (j.ValueKind == JsonValueKind.Null)
            return !type.IsValueType || underlying != null || Fail(where, field, $"null is not a {Describe(type)}");
        // From here on int? is read as int. Boxing an int? that has a value gives a boxed int
        // anyway, so reflection can assign the result to either field type.
        type = underlying ?? type;

        if (type == typeof(bool))
        {
            if (j.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(where, field, "expected true or false");
            value = j.GetBoolean();
            return true;
        }
        if (type == typeof(string))
        {
            if (j.ValueKind != JsonValueKind.String) return Fail(where, field, "expected a text");
            value = j.GetString();
            return true;
        }
        if (type == typeof(char))
        {
            if (j.ValueKind != JsonValueKind.String || j.GetString()!.Length != 1) return Fail(where, field, "expected a text of one character");
            value = j.GetString()![0];
            return true;
        }
        // The special cases from here down to the collections must stay ahead of IsPlain, which
        // accepts any struct that is neither primitive nor enum: a decimal or Vector3 would
        // otherwise be expected as an object of fields.
        if (IsInteger(type)) return ReadInteger(j, type, where, field, out value);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return ReadReal(j, type, where, field, out value);
        if (type.IsEnum) return ReadEnum(j, type, where, field, out value);
        if (type == typeof(Vector2)) return ReadVector(j, 2, where, field, v => new Vector2(v[0], v[1]), out value);
        if (type == typeof(Vector3)) return ReadVector(j, 3, where, field, v => new Vector3(v[0], v[1], v[2]), out value);
        if (type == typeof(Vector4)) return ReadVector(j, 4, where, field, v => new Vector4(v[0], v[1], v[2], v[3]), out value);
        // A rotation is written as three angles, not as the four quaternion components, hence the
        // count of 3 and the note added to the error text.
        if (type == typeof(Quaternion)) return ReadVector(j, 3, where, field, v => Quat.Euler(v[0], v[1], v[2]), out value, " (Euler degrees)");
        // Only the text and array forms are taken here. A colour written as an object falls
        // through to ReadPlain, so { "a": 0.5 } can change one channel and keep the others.
        if (IsColour(type) && j.ValueKind is JsonValueKind.String or JsonValueKind.Array) return ReadColour(j, type, where, field, out value);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(j, type, where, field, out value);
        // Arrays of more than one dimension are not handled here, because ReadArray builds a flat
        // one.
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(j, type.GetElementType()!, where, field, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(j, type, where, field, out value);
        // Tested before IsPlain, so for a class an "asset" key means loading, even if the class is
        // serializable and could be written field by field. Structs are excluded, so a struct's
        // own field called asset is read as a normal field.
        if (j.ValueKind == JsonValueKind.Object && j.TryGetProperty("asset", out _) && !type.IsValueType) return ReadAsset(j, type, where, field, out value);
        if (IsPlain(type)) return ReadPlain(j, type, existing, where, field, out value);
        // What is left has no reader. An ordinary class gets a hint to use the asset form;
        // interfaces, delegates and object get the general refusal below.
        if (!type.IsValueType && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(object))
            return Fail(where, field, $"{Describe(type)} is not [Serializable]: set it with {{ \"asset\": \"path\" }}");
        return Fail(where, field, $"fields of type {Describe(type)} cannot be set from a document");
    }

    /// <summary>
    /// Reflection names a generic type like List`1. This cuts the name at the backtick and
    /// describes the arguments in turn, so a list of int shows as List&lt;Int32&gt; in messages.
    /// </summary>
    private static string Describe(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>"
        : t.Name;

    // ---- numbers and enums ----

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(uint) || t == typeof(long) || t == typeof(ulong) ||
        t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte);

    private bool ReadInteger(JsonElement j, Type type, string where, string field, out object? value)
    {
        value = null;
        if (j.ValueKind == JsonValueKind.Number)
        {
            // Whole numbers go through 64-bit integers, never through floating point, so ids stay exact.
            if (type == typeof(ulong) && j.TryGetUInt64(out var u)) { value = u; return true; }
            // TryGetInt64 refuses fractions and anything beyond 64 bits. The unsigned 64-bit type
            // has its own branch above because its upper half does not fit a long.
            if (type != typeof(ulong) && j.TryGetInt64(out var l))
            {
                try
                {
                    // ChangeType checks the range: 300 for a byte throws OverflowException, which
                    // is swallowed so that the shared message at the end reports it.
                    value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                    return true;
                }
                catch (OverflowException) { }
            }
        }
        return Fail(where, field, $"expected a whole number that fits {Describe(type)}");
    }

    private bool ReadReal(JsonElement j, Type type, string where, string field, out object? value)
    {
        value = null;
        if (j.ValueKind != JsonValueKind.Number) return Fail(where, field, "expected a number");
        if (type == typeof(decimal))
        {
            if (!j.TryGetDecimal(out var m)) return Fail(where, field, "expected a number that fits decimal");
            value = m;
            return true;
        }
        // The float test is made after narrowing: 1e39 is a finite double but becomes infinity as
        // a float, so it is refused for float and accepted for double.
        if (!j.TryGetDouble(out var d) || !double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d)))
            return Fail(where, field, $"not a finite number: {j.GetRawText()}");
        // The cast to object stops the conditional from widening both branches to double. A boxed
        // double cannot be assigned to a float field by reflection.
        value = type == typeof(float) ? (object)(float)d : d;
        return true;
    }

    private bool ReadEnum(JsonElement j, Type type, string where, string field, out object? value)
    {
        value = null;
        var names = Enum.GetNames(type);
        // Error messages list at most 16 names, so a large enum does not flood them.
        var shown = string.Join(", ", names.Take(16)) + (names.Length > 16 ? ", ..." : "");
        if (j.ValueKind != JsonValueKind.String) return Fail(where, field, $"expected a name of {type.Name} ({shown})");
        // A flags value is written as names with commas, such as "A, B". An empty text gives one
        // empty part, which the name check below refuses.
        var parts = j.GetString()!.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > 1 && !type.IsDefined(typeof(FlagsAttribute))) return Fail(where, field, $"{type.Name} takes one name ({shown})");
        // Names must match exactly, including case. This check also keeps out numeric text such as
        // "3", which Enum.Parse alone would accept.
        foreach (var part in parts)
            if (!names.Contains(part, StringComparer.Ordinal))
                return Fail(where, field, $"{type.Name} has no value '{part}' ({shown})");
        // Parse splits on commas, ignores the spaces around names and combines the flags itself,
        // so the whole text can be passed on once each part is known to be a name.
        value = Enum.Parse(type, j.GetString()!);
        return true;
    }

    // ---- vectors and colours ----

    private bool ReadFloats(JsonElement j, int min, int max, string where, string field, out float[] result, string note = "")
    {
        // Stays empty when the shape or length is wrong. After a bad element it is only partly
        // filled, so callers must look at the return value before using it.
        result = [];
        var expected = min == max ? $"{min} numbers" : $"{min} to {max} numbers";
        if (j.ValueKind != JsonValueKind.Array) return Fail(where, field, $"expected an array of {expected}{note}");
        var n = j.GetArrayLength();
        if (n < min || n > max) return Fail(where, field, $"expected {expected}{note}, got {n}");
        result = new float[n];
        var i = 0;
        foreach (var e in j.EnumerateArray())
        {
            // The range is checked after narrowing to float, and the label carries the index, so a
            // bad second number is reported as field[1].
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !float.IsFinite((float)d))
                return Fail(where, $"{field}[{i}]", $"not a finite number: {e.GetRawText()}");
            result[i++] = (float)d;
        }
        return true;
    }

    /// <summary>
    /// The make function can index v[0] to v[n-1] freely, because ReadFloats is given n as both
    /// minimum and maximum.
    /// </summary>
    private bool ReadVector(JsonElement j, int n, string where, string field, Func<float[], object> make, out object? value, string note = "")
    {
        value = null;
        if (!ReadFloats(j, n, n, where, field, out var v, note)) return false;
        value = make(v);
        return true;
    }

    /// <summary>A colour is any struct of exactly four float fields r, g, b, a (in any case).</summary>
    private static bool IsColour(Type t)
    {
        // Names are lowered and sorted before comparing, so the order in which the struct declares
        // its fields does not matter.
        if (!t.IsValueType) return false;
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return fields.Length == 4 && fields.All(f => f.FieldType == typeof(float)) &&
               fields.Select(f => f.Name.ToLowerInvariant()).OrderBy(s => s).SequenceEqual(["a", "b", "g", "r"]);
    }

    private bool ReadColour(JsonElement j, Type type, string where, string field, out object? value)
    {
        value = null;
        float[] rgba;
        if (j.ValueKind == JsonValueKind.String)
        {
            var s = j.GetString()!;
            // The lengths count the '#': 7 is six hex digits and 9 is eight. AllowHexSpecifier
            // permits no sign or spaces, so the rest must be hex digits only.
            if (!(s.Length is 7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
                return Fail(where, field, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{s}\"");
            // Six digits are moved up to make room for a full alpha byte, so both forms unpack
            // alike: "#FF8000" becomes 0xFF8000FF, giving r 1, g 128/255, b 0 and a 1.
            if (s.Length == 7) hex = (hex << 8) | 0xFF;
            rgba = [(hex >> 24) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f];
        }
        else
        {
            if (!ReadFloats(j, 3, 4, where, field, out rgba, " [r, g, b] or [r, g, b, a]")) return false;
            if (rgba.Length == 3) rgba = [rgba[0], rgba[1], rgba[2], 1f];
        }
        // The struct stays boxed while its fields are set; unboxing it to a local first would make
        // SetValue write to a separate copy. IsColour has already ensured that each field name is
        // one of the four letters, so the lookup below finds an index from 0 to 3.
        var boxed = Activator.CreateInstance(type)!;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            f.SetValue(boxed, rgba["rgba".IndexOf(char.ToLowerInvariant(f.Name[0]))]);
        value = boxed;
        return true;
    }

    // ---- references ----

    private bool ReadReference(JsonElement j, Type type, string where, string field, out object? value)
    {
        value = null;
        // Other engine objects are refused before the JSON is looked at, so PickComponent only has
        // to deal with SceneObject and component types.
        if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type))
            return Fail(where, field, $"fields of type {type.Name} cannot be set from a document (use SceneObject, Transform or a component type)");
        const string forms = "expected { \"ref\": \"path\" }, { \"template\": \"resource/path\" } or null";
        if (j.ValueKind != JsonValueKind.Object) return Fail(where, field, forms);
        string? refPath = null, templatePath = null, componentName = null;
        foreach (var p in doc.Properties(j, where, field))
        {
            var text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            if (text == null) return Fail(where, $"{field}.{p.Name}", "expected a text");
            switch (p.Name)
            {
                case "ref": refPath = text; break;
                case "template": templatePath = text; break;
                case "component": componentName = text; break;
                default: return Fail(where, field, $"unknown key '{p.Name}': {forms}");
            }
        }
        // True when both keys are absent or both are present: exactly one of "ref" and "template"
        // must be given. A "component" key alone is not enough.
        if ((refPath == null) == (templatePath == null)) return Fail(where, field, forms);

        SceneObject? target;
        string shown;
        if (refPath != null)
        {
            target = doc.ResolvePath(refPath, out var why);
            if (target == null) return Fail(where, field, why);
            shown = $"'{refPath}'";
        }
        else
        {
            target = doc.TemplateForReference(templatePath!, type, out var why);
            if (target == null) return Fail(where, field, why);
            shown = $"template '{templatePath}'";
        }
        // Both forms end in a SceneObject, so choosing the part that fits the field is shared;
        // shown only serves its error messages.
        return PickComponent(target, type, componentName, shown, where, field, out value);
    }

    /// <summary>
    /// The object itself, its transform, or its one component that fits the field (named with
    /// "component" when more than one fits).
    /// </summary>
    private bool PickComponent(SceneObject target, Type fieldType, string? componentName, string shown, string where, string field, out object? value)
    {
        value = null;
        if (fieldType == typeof(SceneObject))
        {
            if (componentName != null) return Fail(where, field, "a field of type SceneObject takes no \"component\"");
            value = target;
            return true;
        }
        Type want = fieldType;
        if (componentName != null)
        {
            var why = "";
            // Transform is matched by name here without asking the registry. The empty text set
            // above covers that branch, which leaves why untouched.
            var named = componentName == nameof(Transform) ? typeof(Transform) : TypeRegistry.Find(componentName, out why);
            if (named == null) return Fail(where, field, why);
            // The named type may be narrower than the field's type but must be assignable to it,
            // or setting the field would fail later.
            if (!fieldType.IsAssignableFrom(named)) return Fail(where, field, $"{named.Name} does not fit a field of type {fieldType.Name}");
            want = named;
        }
        // Reached by a Transform field or by a wider field, such as Component, with "component":
        // "Transform".
        if (want == typeof(Transform))
        {
            value = target.Transform;
            return true;
        }
        // Transforms are left out so that a field of type Component is not ambiguous on an object
        // with just one other component. Destroyed components still in the list are skipped too.
        var fits = target.components.Where(c => c is not Transform && !c.destroyed && want.IsInstanceOfType(c)).ToList();
        if (fits.Count == 0) return Fail(where, field, $"no {want.Name} on {shown}");
        // Several matches are an error only while no type was named. With a name, the first match
        // in the object's component order is taken.
        if (fits.Count > 1 && componentName == null)
            return Fail(where, field, $"{shown} has {fits.Count} components that fit {fieldType.Name} ({string.Join(", ", fits.Select(c => c.GetType().Name))}): name one with \"component\"");
        value = fits[0];
        return true;
    }

    private bool ReadAsset(JsonElement j, Type type, string where, string field, out object? value)
    {
        value = null;
        var props = doc.Properties(j, where, field).ToList();
        // "asset" must be the only key, and TryRead has already seen that it exists, so the single
        // entry can be read without checking its name.
        if (props.Count != 1 || props[0].Value.ValueKind != JsonValueKind.String)
            return Fail(where, field, "expected { \"asset\": \"path\" }");
        var path = props[0].Value.GetString()!;
        // The target is null because the method is static. A null result counts as a missing asset
        // and is reported with the path.
        value = LoadAsset.MakeGenericMethod(type).Invoke(null, [path]);
        return value != null || Fail(where, field, $"no {Describe(type)} asset at '{path}'");
    }

    // ---- lists and nested objects ----

    private bool ReadElements(JsonElement j, Type elementType, string where, string field, out List<object?> items)
    {
        items = new();
        if (j.ValueKind != JsonValueKind.Array) return Fail(where, field, $"expected an array of {Describe(elementType)}");
        // Reading goes on after a bad element so that one pass reports all of them. The index
        // advances for failed elements too, which keeps later labels in step with the document.
        var ok = true;
        var i = 0;
        foreach (var e in j.EnumerateArray())
        {
            // Elements get no existing value, so a written list replaces the old one whole, and
            // nested objects in it start from their defaults.
            if (TryRead(e, elementType, null, where, $"{field}[{i}]", out var item)) items.Add(item);
            else ok = false;
            i++;
        }
        return ok;
    }

    private bool ReadArray(JsonElement j, Type elementType, string where, string field, out object? value)
    {
        value = null;
        if (!ReadElements(j, elementType, where, field, out var items)) return false;
        // Created with the real element type, since an object[] could not be assigned to an int[]
        // field. The size is known because every element was read.
        var array = Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
        value = array;
        return true;
    }

    private bool ReadList(JsonElement j, Type listType, string where, string field, out object? value)
    {
        value = null;
        if (!ReadElements(j, listType.GetGenericArguments()[0], where, field, out var items)) return false;
        // The non-generic IList lets items be added without knowing the element type at compile
        // time.
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item);
        value = list;
        return true;
    }

    /// <summary>
    /// Structs qualify without an attribute, while a class must be marked serializable and be one
    /// that can be created, so abstract classes and delegates are out.
    /// </summary>
    private static bool IsPlain(Type t) =>
        t.IsValueType ? !t.IsPrimitive && !t.IsEnum
                      : t.IsDefined(typeof(SerializableAttribute)) && !typeof(Delegate).IsAssignableFrom(t) && !t.IsAbstract;

    private bool ReadPlain(JsonElement j, Type type, object? existing, string where, string field, out object? value)
    {
        value = null;
        if (j.ValueKind != JsonValueKind.Object) return Fail(where, field, $"expected an object with the fields of {Describe(type)}");
        // A private constructor is enough, matching nonPublic in the creation below. Structs need
        // none, as they can be created zeroed.
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            return Fail(where, field, $"{Describe(type)} needs a constructor without parameters");
        // Starting from a copy of the current value keeps the fields not written, and an override never
        // changes the template's own nested object.
        var target = existing == null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : type.IsValueType ? existing : ObjectCloner.CopyValue(existing, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!;
        var ok = true;
        foreach (var p in doc.Properties(j, where, field))
        {
            var f = StoredFields.Find(type, p.Name);
            var label = $"{field}.{p.Name}";
            // An unknown name is reported and the loop carries on, so all mistakes in one object
            // show up together.
            if (f == null) { ok = Fail(where, label, DocumentBuilder.UnknownField(type)); continue; }
            // The field's present value is passed down as the starting point, so partial writing
            // works at any depth. The result must be set back: a struct field comes out of
            // GetValue as a boxed copy, and changing that alone would not reach target.
            if (TryRead(p.Value, f.FieldType, f.GetValue(target), where, label, out var v)) f.SetValue(target, v);
            else ok = false;
        }
        // Set even when some field failed, so on false the value may be a partly filled object;
        // the result decides whether it may be used.
        value = target;
        return ok;
    }
}
