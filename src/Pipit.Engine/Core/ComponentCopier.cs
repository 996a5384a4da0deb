using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Pipit.Engine;

/// <summary>
/// After a template is copied, fields that pointed into the template's own hierarchy are
/// pointed at the matching parts of the copy; references to anything else stay as they are.
/// Arrays, lists, dictionaries and sets are copied too (their items remapped the same way), so
/// that a copy that changes its own collection leaves the template and the other copies alone.
/// </summary>
/// <remarks>
/// Written to work ahead-of-time compiled as well as jitted, with no code made at run time:
/// arrays are cloned; a list, dictionary or set over reference types runs the one compiled copy
/// that every reference-type instantiation shares; one over value types must be in
/// <see cref="ValueTypeCopies"/>, where its copy is compiled in. Any other collection field is a
/// mistake in the component, reported when the first copy of it is made, in every build.
/// </remarks>
internal static class ComponentCopier
{
    internal delegate object CollectionCopy(object source, Dictionary<object, object> map);

    private static readonly ConcurrentDictionary<Type, CopiedField[]> FieldsByType = new();

    public static void RemapReferences(Component component, Dictionary<object, object> map)
    {
        foreach (var field in CopiedFields(component.GetType()))
        {
            var value = field.Info.GetValue(component);
            if (value is null) continue;
            if (field.CopyCollection is { } copy) field.Info.SetValue(component, copy(value, map));
            else if (map.TryGetValue(value, out var replacement)) field.Info.SetValue(component, replacement);
        }
    }

    private readonly record struct CopiedField(FieldInfo Info, CollectionCopy? CopyCollection);

    // Component keeps every member of its subclasses (see its attribute), base classes included.
    private static CopiedField[] CopiedFields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type)
    {
        if (FieldsByType.TryGetValue(type, out var known)) return known;
        var fields = new List<CopiedField>();
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsReference(f.FieldType)) fields.Add(new CopiedField(f, null));
                else if (CollectionCopier(f.FieldType) is { } copy) fields.Add(new CopiedField(f, copy));
                else if (IsCopiedCollection(f.FieldType))
                    throw new NotSupportedException(
                        $"{type.Name}.{f.Name}: a {f.FieldType} cannot be copied with its template; use an array, or add the type to ComponentCopier.ValueTypeCopies");
            }
        return FieldsByType.GetOrAdd(type, fields.ToArray());
    }

    private static bool IsReference(Type type) =>
        typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    private static bool IsCopiedCollection(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() is var open
        && (open == typeof(List<>) || open == typeof(Dictionary<,>) || open == typeof(HashSet<>));

    /// <summary>Whether a field of this type is copied (or remapped) with its template in every build.</summary>
    internal static bool CanCopy(Type fieldType) =>
        !IsCopiedCollection(fieldType) || CollectionCopier(fieldType) is not null;

    /// <summary>Collections over value types that components may hold; each copy here is compiled in.</summary>
    internal static readonly Dictionary<Type, CollectionCopy> ValueTypeCopies = new()
    {
        [typeof(List<int>)] = new CollectionCopy(CopyList<int>),
        [typeof(List<float>)] = new CollectionCopy(CopyList<float>),
        [typeof(List<bool>)] = new CollectionCopy(CopyList<bool>),
        [typeof(List<Vector2>)] = new CollectionCopy(CopyList<Vector2>),
        [typeof(List<Vector3>)] = new CollectionCopy(CopyList<Vector3>),
        [typeof(List<Color>)] = new CollectionCopy(CopyList<Color>),
        [typeof(HashSet<int>)] = new CollectionCopy(CopySet<int>),
        [typeof(Dictionary<string, int>)] = new CollectionCopy(CopyDictionary<string, int>),
        [typeof(Dictionary<string, float>)] = new CollectionCopy(CopyDictionary<string, float>),
        [typeof(Dictionary<string, bool>)] = new CollectionCopy(CopyDictionary<string, bool>),
        [typeof(Dictionary<int, string>)] = new CollectionCopy(CopyDictionary<int, string>),
    };

    // The generic definitions, taken from compiled instantiations so that their shared code is kept.
    private static readonly MethodInfo ListOfReferences = new CollectionCopy(CopyList<object>).Method.GetGenericMethodDefinition();
    private static readonly MethodInfo SetOfReferences = new CollectionCopy(CopySet<object>).Method.GetGenericMethodDefinition();
    private static readonly MethodInfo DictionaryOfReferences = new CollectionCopy(CopyDictionary<object, object>).Method.GetGenericMethodDefinition();

    /// <summary>How to copy a field's collection, or null when the field holds no collection we copy.</summary>
    private static CollectionCopy? CollectionCopier(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType()!.IsValueType ? CloneArray : CopyArrayOfReferences;
        if (!IsCopiedCollection(type)) return null;
        if (ValueTypeCopies.TryGetValue(type, out var known)) return known;
        var args = type.GetGenericArguments();
        if (args.Any(a => a.IsValueType)) return null;
        var open = type.GetGenericTypeDefinition();
        var definition = open == typeof(List<>) ? ListOfReferences : open == typeof(HashSet<>) ? SetOfReferences : DictionaryOfReferences;
        return OverReferenceTypes(definition, args);
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification =
        "Only reference-type arguments reach here: their instantiations share the one compiled body of the definition, which is kept by the delegates above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification =
        "The copy methods ask nothing of their type parameters, so there is nothing for trimming to keep.")]
    private static CollectionCopy OverReferenceTypes(MethodInfo definition, Type[] referenceTypes) =>
        definition.MakeGenericMethod(referenceTypes).CreateDelegate<CollectionCopy>();

    private static object CloneArray(object source, Dictionary<object, object> map) => ((Array)source).Clone();

    private static object CopyArrayOfReferences(object source, Dictionary<object, object> map)
    {
        var to = (object?[])((Array)source).Clone();
        for (var i = 0; i < to.Length; i++)
            if (to[i] is { } item && map.TryGetValue(item, out var replacement)) to[i] = replacement;
        return to;
    }

    private static T Remap<T>(T item, Dictionary<object, object> map) =>
        !typeof(T).IsValueType && item is SceneObject or Component && map.TryGetValue(item, out var replacement) ? (T)replacement : item;

    private static object CopyList<T>(object source, Dictionary<object, object> map)
    {
        var from = (List<T>)source;
        var to = new List<T>(from.Count);
        foreach (var item in from) to.Add(Remap(item, map));
        return to;
    }

    private static object CopyDictionary<TKey, TValue>(object source, Dictionary<object, object> map) where TKey : notnull
    {
        var from = (Dictionary<TKey, TValue>)source;
        var to = new Dictionary<TKey, TValue>(from.Count, from.Comparer);
        foreach (var (key, value) in from) to[Remap(key, map)] = Remap(value, map);
        return to;
    }

    private static object CopySet<T>(object source, Dictionary<object, object> map)
    {
        var from = (HashSet<T>)source;
        var to = new HashSet<T>(from.Comparer);
        foreach (var item in from) to.Add(Remap(item, map));
        return to;
    }
}
