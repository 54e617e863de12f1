using System.Reflection;
using Rollcourse.Platform;

namespace Rollcourse.Hosting;

/// <summary>
/// The component types content files can name: every public, concrete component with a parameterless
/// constructor in <see cref="Wiring.ComponentAssemblies"/>. The content loader's ComponentRegistry is the
/// authority once it is in; this listing follows the same rule so the two agree.
/// </summary>
public static class ComponentCatalog
{
    public static IReadOnlyList<string> Names()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var asm in Wiring.ComponentAssemblies)
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || !t.IsPublic || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (!typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                names.Add(t.Name);
            }
        }
        return names.ToList();
    }
}
