using System.Collections.Concurrent;
using System.Reflection;

namespace Pipit.Engine;

/// <summary>
/// After a template is copied, fields that pointed into the template's own hierarchy are
/// pointed at the matching parts of the copy; references to anything else stay as they are.
/// Arrays, lists, dictionaries and sets are copied too (their items remapped the same way), so
/// that a copy that changes its own collection leaves the template and the other copies alone.
/// </summary>
internal static class ComponentCopier
{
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

    private readonly record struct CopiedField(FieldInfo Info, Func<object, Dictionary<object, object>, object>? CopyCollection);

    private static CopiedField[] CopiedFields(Type type) => FieldsByType.GetOrAdd(type, t =>
    {
        var fields = new List<CopiedField>();
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsReference(f.FieldType)) fields.Add(new CopiedField(f, null));
                else if (CollectionCopier(f.FieldType) is { } copy) fields.Add(new CopiedField(f, copy));
            }
        return fields.ToArray();
    });

    private static bool IsReference(Type type) =>
        typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    /// <summary>How to copy a field's collection, or null when the field holds no collection we copy.</summary>
    private static Func<object, Dictionary<object, object>, object>? CollectionCopier(Type type)
    {
        string method;
        Type[] args;
        if (type.IsArray && type.GetArrayRank() == 1) { method = nameof(CopyArray); args = [type.GetElementType()!]; }
        else if (!type.IsGenericType) return null;
        else
        {
            var open = type.GetGenericTypeDefinition();
            if (open == typeof(List<>)) method = nameof(CopyList);
            else if (open == typeof(Dictionary<,>)) method = nameof(CopyDictionary);
            else if (open == typeof(HashSet<>)) method = nameof(CopySet);
            else return null;
            args = type.GetGenericArguments();
        }
        var copier = typeof(ComponentCopier).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
        return copier.CreateDelegate<Func<object, Dictionary<object, object>, object>>();
    }

    private static T Remap<T>(T item, Dictionary<object, object> map) =>
        !typeof(T).IsValueType && item is SceneObject or Component && map.TryGetValue(item, out var replacement) ? (T)replacement : item;

    private static object CopyArray<T>(object source, Dictionary<object, object> map)
    {
        var from = (T[])source;
        var to = new T[from.Length];
        for (var i = 0; i < from.Length; i++) to[i] = Remap(from[i], map);
        return to;
    }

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
