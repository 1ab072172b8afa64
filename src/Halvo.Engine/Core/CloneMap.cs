using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Halvo.Engine;

/// <summary>
/// The clone contract: <see cref="Node.Clone"/> copies the node tree and every component. A component's fields are
/// copied one by one; a field that refers to a node or component inside the cloned tree refers to its copy, one
/// outside the tree keeps pointing at the original; lists of nodes or components are copied the same way; events
/// and delegates start empty (listeners are bound again by whoever set up the copy); routines and timed calls are
/// not copied. The copy is detached until added, and its root is named "Name(Clone)".
/// </summary>
public sealed class CloneMap
{
    internal readonly Dictionary<Node, Node> Nodes = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<Component, Component> ComponentMap = new(ReferenceEqualityComparer.Instance);
    internal readonly List<(Component Original, Component Copy)> Components = new();

    static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    internal static Component Blank(Component c) => (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());

    object? Remap(object? value)
    {
        switch (value)
        {
            case null: return null;
            case Node n: return Nodes.TryGetValue(n, out var nn) ? nn : n;
            case Component c: return ComponentMap.TryGetValue(c, out var cc) ? cc : c;
            case Delegate: return null;
            case Routine or TimerHandle: return null; // running work stays with the original
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var elem = value.GetType().GetGenericArguments()[0];
                if (typeof(Node).IsAssignableFrom(elem) || typeof(Component).IsAssignableFrom(elem) || elem.IsValueType || elem == typeof(string))
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(Remap(item));
                    return copy;
                }
                return value;
            case ICloneableState s: return s.CloneState(this);
            default: return value;
        }
    }

    internal static void CopyFields(Component from, Component to, CloneMap map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            if (f.Name == "<Node>k__BackingField") continue;
            var v = f.GetValue(from);
            f.SetValue(to, map.Remap(v));
        }
        to.ResetRuntimeState();
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        if (Fields.TryGetValue(t, out var fs)) return fs;
        var list = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(object); type = type.BaseType)
            list.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        fs = list.ToArray();
        Fields[t] = fs;
        return fs;
    }

    /// <summary>Maps an original node of the cloned tree to its copy.</summary>
    public Node Map(Node original) => Nodes.TryGetValue(original, out var n) ? n : original;
}

/// <summary>A component field value that knows how to copy itself for a clone (e.g. a list of listeners).</summary>
public interface ICloneableState
{
    object CloneState(CloneMap map);
}
