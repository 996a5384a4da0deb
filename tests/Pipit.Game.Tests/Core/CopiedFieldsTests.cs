/*
 * Looks through the engine and game assemblies by reflection and asks ComponentCopier whether it
 * can copy each instance field that a component type declares.
 */
using System.Reflection;
using Pipit.Engine;

namespace Pipit.Game.Tests.Core;

/// <summary>The release build is compiled ahead of time: every component must be copyable there as it is here.</summary>
public sealed class CopiedFieldsTests
{
    [Fact]
    public void Every_collection_field_of_every_component_can_be_copied_with_its_template_in_every_build()
    {
        var components = new[] { typeof(Component).Assembly, typeof(PipitGame).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(Component)));
        // DeclaredOnly lists a field under the type that declares it, so an inherited one is not
        // reported again for subclasses.
        var refused = components
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !ComponentCopier.CanCopy(f.FieldType))
                .Select(f => $"{t.Name}.{f.Name}: {f.FieldType}"))
            .ToList();
        // Without this, an empty search would pass unnoticed.
        Assert.True(components.Count() > 30, "the component types were not found");
        Assert.Empty(refused);
    }
}
