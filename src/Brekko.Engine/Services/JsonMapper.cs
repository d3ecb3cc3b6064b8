using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Brekko.Engine.Services;

/// <summary>
/// Maps JSON text onto plain classes, structs and records and back. Members are public fields and
/// public settable (or init) properties, plus whatever a record's constructor takes; names match
/// exactly. Unknown keys are ignored, missing ones leave the member at its default (initialisers and
/// constructor defaults included), a value that does not fit its member leaves it at its default too.
/// Nested records, arrays, lists, string-keyed dictionaries, nullables, enums by name or number and
/// <see cref="JNode"/> members are supported. The text is read as leniently as <see cref="JNode.Parse"/> does.
/// Text that does not parse, or holds no object where a record is wanted, gives no result and a log line.
/// </summary>
public static class JsonMapper
{
    private static readonly ConcurrentDictionary<Type, TypeShape?> Shapes = new();

    /// <summary>The record read from the text, or null (the default for value types) when there is none.</summary>
    public static T? FromJson<T>(string? json) => TryFromJson<T>(json, out var value) ? value : default;

    /// <summary>Reads a record from the text; false (logged) when the text gives no result.</summary>
    public static bool TryFromJson<T>(string? json, [MaybeNullWhen(false)] out T value)
    {
        value = default;
        var node = JNode.Parse(json);
        if (!node.Exists) return false;
        if (!TryFromNode(node, typeof(T), out var result)) return false;
        value = (T)result!;
        return true;
    }

    /// <summary>Maps an already parsed tree onto a type; false (logged) when it does not fit at all.</summary>
    public static bool TryFromNode(JNode node, Type type, [NotNullWhen(true)] out object? value)
    {
        value = null;
        if (node == null || type == null || !node.Exists || node.IsNull)
        {
            Log.Warning("json mapper: no value to map");
            return false;
        }
        if (!TryRead(node, type, 0, out value) || value == null)
        {
            Log.Warning($"json mapper: text does not fit {type.Name}");
            value = null;
            return false;
        }
        return true;
    }

    /// <summary>JSON text of the value, or null (logged) when it cannot be written (nesting deeper than
    /// <see cref="JNode.MaxDepth"/>, which a value containing itself reaches).</summary>
    public static string? ToJson<T>(T value, bool indented = false)
    {
        var node = ToNode(value);
        return node.Exists ? node.ToJson(indented) : null;
    }

    /// <summary>The value as a tree, or the absent node (logged) when it cannot be written.</summary>
    public static JNode ToNode(object? value)
    {
        var node = Write(value, 0);
        if (node == null)
        {
            Log.Error("json mapper: value too deep to write (does it contain itself?)");
            return JNode.Absent;
        }
        return node;
    }

    private static bool TryRead(JNode node, Type type, int depth, out object? value)
    {
        value = null;
        if (depth > JNode.MaxDepth) return false;
        if (type == typeof(JNode)) { value = node; return true; }

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (node.IsNull) return true;
            return TryRead(node, underlying, depth, out value);
        }
        if (node.IsNull) return !type.IsValueType;

        if (type == typeof(string))
        {
            if (node.Kind is JNodeKind.Object or JNodeKind.Array) return false;
            value = node.Value;
            return true;
        }
        if (type.IsEnum) return TryReadEnum(node, type, out value);
        if (type.IsPrimitive || type == typeof(decimal)) return TryReadScalar(node, type, out value);

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (!node.IsArray || type.GetArrayRank() != 1) return false;
            var array = Array.CreateInstance(element, node.Count);
            var i = 0;
            foreach (var child in node.Children)
            {
                if (TryRead(child, element, depth + 1, out var item)) array.SetValue(item, i);
                i++;
            }
            value = array;
            return true;
        }
        if (ListElement(type) is { } listElement)
        {
            if (!node.IsArray) return false;
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(listElement))!;
            foreach (var child in node.Children)
                list.Add(TryRead(child, listElement, depth + 1, out var item) ? item : DefaultOf(listElement));
            value = list;
            return true;
        }
        if (DictionaryValue(type) is { } dictValue)
        {
            if (!node.IsObject) return false;
            var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), dictValue))!;
            foreach (var (key, child) in node.Members)
                dict[key] = TryRead(child, dictValue, depth + 1, out var item) ? item : DefaultOf(dictValue);
            value = dict;
            return true;
        }
        if (!node.IsObject) return false;
        var shape = ShapeOf(type);
        if (shape == null) return false;
        value = shape.Create(node, depth);
        return value != null;
    }

    private static bool TryReadEnum(JNode node, Type type, out object? value)
    {
        value = null;
        if (node.IsNumber)
        {
            value = Enum.ToObject(type, node.AsLong);
            return true;
        }
        // Names any case, numbers in text and flag lists ("A, B") all parse here.
        if (node.IsString && Enum.TryParse(type, node.Value.Trim(), ignoreCase: true, out var parsed))
        {
            value = parsed;
            return true;
        }
        return false;
    }

    private static bool TryReadScalar(JNode node, Type type, out object? value)
    {
        value = null;
        if (node.Kind is not (JNodeKind.Number or JNodeKind.String or JNodeKind.Bool)) return false;
        if (type == typeof(bool)) { value = node.AsBool; return true; }
        if (type == typeof(double)) { value = node.AsDouble; return true; }
        if (type == typeof(float)) { value = node.AsFloat; return true; }
        if (type == typeof(char))
        {
            var text = node.Value;
            if (text.Length == 0) return false;
            value = text[0];
            return true;
        }
        if (type == typeof(decimal))
        {
            if (decimal.TryParse(node.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) { value = m; return true; }
            value = (decimal)node.AsLong;
            return true;
        }
        if (type == typeof(ulong))
        {
            if (ulong.TryParse(node.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u)) { value = u; return true; }
            var l = node.AsLong;
            if (l < 0) return false;
            value = (ulong)l;
            return true;
        }
        if (type == typeof(IntPtr) || type == typeof(UIntPtr)) return false;
        var n = node.AsLong;
        try
        {
            value = Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static JNode? Write(object? value, int depth)
    {
        if (depth > JNode.MaxDepth) return null;
        switch (value)
        {
            case null: return JNode.NewNull();
            case JNode n: return n;
            case string s: return JNode.From(s);
            case bool b: return JNode.From(b);
            case char c: return JNode.From(c.ToString());
            case float f: return JNode.From(f);
            case double d: return JNode.From(d);
            case decimal m: return JNode.From(m);
            case ulong u: return JNode.From(u);
            case Enum e:
                var name = e.ToString();
                // Undefined values print as digits; those go as numbers.
                return name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] == '-')
                    ? JNode.From(Convert.ToInt64(e, CultureInfo.InvariantCulture))
                    : JNode.From(name);
            case sbyte or byte or short or ushort or int or uint or long:
                return JNode.From(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case IDictionary dict:
            {
                var obj = JNode.NewObject();
                foreach (DictionaryEntry entry in dict)
                {
                    var child = Write(entry.Value, depth + 1);
                    if (child == null) return null;
                    obj[Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? ""] = child;
                }
                return obj;
            }
            case IEnumerable sequence:
            {
                var array = JNode.NewArray();
                foreach (var item in sequence)
                {
                    var child = Write(item, depth + 1);
                    if (child == null) return null;
                    array.Add(child);
                }
                return array;
            }
        }
        var shape = ShapeOf(value.GetType());
        if (shape == null) return JNode.NewNull();
        var node = JNode.NewObject();
        foreach (var member in shape.Members)
        {
            if (!member.TryGet(value, out var memberValue)) continue;
            var child = Write(memberValue, depth + 1);
            if (child == null) return null;
            node[member.Name] = child;
        }
        return node;
    }

    internal static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    internal static bool TryReadMember(JNode node, Type type, int depth, out object? value) => TryRead(node, type, depth + 1, out value);

    private static Type? ListElement(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>)
            ? type.GetGenericArguments()[0] : null;
    }

    private static Type? DictionaryValue(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        return (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            && args[0] == typeof(string) ? args[1] : null;
    }

    private static TypeShape? ShapeOf(Type type) => Shapes.GetOrAdd(type, t =>
    {
        var shape = TypeShape.Build(t);
        if (shape == null) Log.Warning($"json mapper: type {t.Name} cannot be mapped");
        return shape;
    });

    /// <summary>Member types the mapper leaves alone in both directions.</summary>
    internal static bool IsMappable(Type type) =>
        !(type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type)
          || type.IsPointer || type.IsByRef || type == typeof(IntPtr) || type == typeof(UIntPtr));
}
