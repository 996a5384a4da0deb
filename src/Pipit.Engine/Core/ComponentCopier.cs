using System.Collections.Concurrent;
using System.Reflection;

namespace Pipit.Engine;

/// <summary>
/// After a template is copied, fields that pointed into the template's own hierarchy are
/// pointed at the matching parts of the copy; references to anything else stay as they are.
/// </summary>
internal static class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static void RemapReferences(Component component, Dictionary<object, object> map)
    {
        foreach (var field in ReferenceFields(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value != null && map.TryGetValue(value, out var replacement)) field.SetValue(component, replacement);
        }
    }

    private static FieldInfo[] ReferenceFields(Type type) => FieldsByType.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                    fields.Add(f);
        return fields.ToArray();
    });
}
