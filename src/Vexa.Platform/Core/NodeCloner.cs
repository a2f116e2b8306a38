using System.Reflection;
using Vexa.Platform.UI;

namespace Vexa.Platform;

/// <summary>
/// Copies a node tree with its components. References inside the copied tree (a component's field
/// pointing at a child element, a scroll view's content) are pointed at the copies, as a template
/// copy in an engine would; references to anything outside stay as they are.
/// </summary>
internal static class NodeCloner
{
    public static T Clone<T>(T template) where T : Node
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = (T)CloneTree(template, map);
        foreach (var (_, clone) in map) Remap(clone, map);
        return copy;
    }

    private static Node CloneTree(Node source, Dictionary<object, object> map)
    {
        var copy = source.CloneShallow();
        map[source] = copy;
        foreach (var c in source.Components)
        {
            var cc = c.CloneShallow();
            map[c] = cc;
            copy.AddClonedComponent(cc);
        }
        foreach (var child in source.Children) copy.AddClonedChild(CloneTree(child, map));
        return copy;
    }

    private static void Remap(object clone, Dictionary<object, object> map)
    {
        if (clone is ScrollView sv && map.TryGetValue(sv.Content, out var content)) sv.RebindContent((UIElement)content);
        for (var t = clone.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name is "<Parent>k__BackingField" or "<Scene>k__BackingField" or "<Node>k__BackingField") continue;
                if (!(typeof(Node).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))) continue;
                var v = f.GetValue(clone);
                if (v is not null && map.TryGetValue(v, out var mapped)) f.SetValue(clone, mapped);
            }
        }
    }
}
