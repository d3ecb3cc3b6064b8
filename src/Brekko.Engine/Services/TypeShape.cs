/*
 * Works out by reflection how to build an object of a given type from a JSON node and how to read
 * its members back. Build gathers the candidate members, picks a constructor if one is needed, and
 * returns null for types it cannot handle. Create then makes the instance in two steps:
 * constructor arguments first, then the remaining settable members. Both steps look values up in
 * the node by member name and hand the conversion to JsonMapper. A shape's own fields are set
 * once, in its constructor.
 */
using System.Reflection;
using System.Text.Json.Serialization;

namespace Brekko.Engine.Services;

/// <summary>How <see cref="JsonMapper"/> builds and reads one record type: its constructor and members.</summary>
internal sealed class TypeShape
{
    /// <summary>
    /// A null Set marks a member that can only be read, or filled through the constructor.
    /// </summary>
    internal sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?>? Set)
    {
        public bool TryGet(object target, out object? value)
        {
            // Reflection wraps whatever a property getter throws in TargetInvocationException, so
            // the log takes the inner message; other exceptions reach the caller.
            try
            {
                value = Get(target);
                return true;
            }
            catch (TargetInvocationException e)
            {
                Log.Warning($"json mapper: member {Name} could not be read: {e.InnerException?.Message}");
                value = null;
                return false;
            }
        }
    }

    private readonly Type type;
    /// <summary>
    /// Null means the instance comes from Activator, as for structs and classes with a public
    /// parameterless constructor.
    /// </summary>
    private readonly ConstructorInfo? constructor;
    private readonly ParameterInfo[] parameters;
    /// <summary>
    /// Runs parallel to parameters: entry i is the member whose name supplies argument i. Empty
    /// when constructor is null.
    /// </summary>
    private readonly Member?[] parameterMembers;

    private TypeShape(Type type, ConstructorInfo? constructor, Member?[] parameterMembers, List<Member> members)
    {
        this.type = type;
        this.constructor = constructor;
        parameters = constructor?.GetParameters() ?? [];
        this.parameterMembers = parameterMembers;
        Members = members;
    }

    /// <summary>Members in declaration order, base type first.</summary>
    public IReadOnlyList<Member> Members { get; }

    public static TypeShape? Build(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters || !JsonMapper.IsMappable(type)) return null;
        var candidates = CandidateMembers(type);

        ConstructorInfo? ctor = null;
        Member?[] bound = [];
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
        {
            // A record's primary constructor: the public one with most parameters, each naming a member.
            ctor = type.GetConstructors()
                .Where(c => c.GetParameters().All(p => FindMember(candidates, p) != null))
                .OrderByDescending(c => c.GetParameters().Length)
                .FirstOrDefault();
            if (ctor == null) return null;
            bound = ctor.GetParameters().Select(p => FindMember(candidates, p)).ToArray();
        }
        // Read-only members stay only if the constructor fills them. For a record Line(int A, int
        // B) with a computed Sum, A and B are kept and Sum is dropped.
        var members = candidates.Where(m => m.Set != null || bound.Contains(m)).ToList();
        return new TypeShape(type, ctor, bound, members);
    }

    public object? Create(JNode node, int depth)
    {
        object? target;
        try
        {
            if (constructor == null) target = Activator.CreateInstance(type);
            else
            {
                var args = new object?[parameters.Length];
                for (var i = 0; i < parameters.Length; i++)
                {
                    var p = parameters[i];
                    var child = node[parameterMembers[i]!.Name];
                    if (child.Exists && JsonMapper.TryReadMember(child, p.ParameterType, depth, out var v)) args[i] = v;
                    else args[i] = p.HasDefaultValue && p.DefaultValue != null ? p.DefaultValue : JsonMapper.DefaultOf(p.ParameterType);
                }
                target = constructor.Invoke(args);
            }
        }
        catch (TargetInvocationException e)
        {
            Log.Warning($"json mapper: {type.Name} could not be created: {e.InnerException?.Message}");
            return null;
        }
        if (target == null) return null;
        foreach (var m in Members)
        {
            // Positional record properties also have public init setters, so without this check
            // they would be read and assigned a second time.
            if (m.Set == null || parameterMembers.Contains(m)) continue;
            var child = node[m.Name];
            // Skipping leaves whatever the constructor or a member initializer put there.
            if (!child.Exists || !JsonMapper.TryReadMember(child, m.Type, depth, out var v)) continue;
            try { m.Set(target, v); }
            catch (TargetInvocationException e)
            {
                Log.Warning($"json mapper: member {m.Name} could not be set: {e.InnerException?.Message}");
            }
        }
        return target;
    }

    /// <summary>
    /// The type must match exactly; the name may differ in case, so parameter "name" finds property
    /// Name. The exact spelling is tried first, which decides between members "x" and "X" of one
    /// type.
    /// </summary>
    private static Member? FindMember(List<Member> members, ParameterInfo p) =>
        members.FirstOrDefault(m => m.Name == p.Name && m.Type == p.ParameterType)
        ?? members.FirstOrDefault(m => string.Equals(m.Name, p.Name, StringComparison.OrdinalIgnoreCase) && m.Type == p.ParameterType);

    private static List<Member> CandidateMembers(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
        // Maps a name to its index in result, so a hiding member overwrites the slot: base A, B
        // with a derived A gives derived A, then B. Names differing only in case stay separate.
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var result = new List<Member>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // Reflection promises no order, so the metadata token sets it; within one type, fields
            // sort ahead of properties.
            var declared = t.GetFields(flags).Cast<MemberInfo>().Concat(t.GetProperties(flags)).OrderBy(m => m.MetadataToken);
            foreach (var info in declared)
            {
                // Skipped before the name look-up, so an ignored member that hides a base member
                // leaves the base one in the list.
                if (info.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                var member = info switch
                {
                    FieldInfo f when !f.IsLiteral && JsonMapper.IsMappable(f.FieldType) =>
                        new Member(f.Name, f.FieldType, f.GetValue, f.IsInitOnly ? null : f.SetValue),
                    PropertyInfo p when p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && JsonMapper.IsMappable(p.PropertyType) =>
                        new Member(p.Name, p.PropertyType, p.GetValue, p.SetMethod is { IsPublic: true } ? p.SetValue : null),
                    _ => null,
                };
                if (member == null) continue;
                // A member hiding one of its base type takes its place.
                if (byName.TryGetValue(member.Name, out var at)) result[at] = member;
                else { byName[member.Name] = result.Count; result.Add(member); }
            }
        }
        return result;
    }
}
