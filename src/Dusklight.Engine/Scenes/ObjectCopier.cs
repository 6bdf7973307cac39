using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Dusklight.Engine;

/// <summary>
/// Copies an object hierarchy with its components. Field values are copied; fields that point at
/// objects, components or transforms inside the copied hierarchy are pointed at their copies, and
/// arrays and lists of them are copied too so copies never share a list with the template.
/// Reflection runs here only, when a copy is made, never per frame.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(EngineHost engine, SceneObject template, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy)>();
        var root = CopyHierarchy(engine, template, parent, map, copies, isRoot: true);
        foreach (var (_, copy) in copies) Remap(copy, map);
        foreach (var (_, copy) in copies) copy.RunCopied();
        return root;
    }

    /// <summary>
    /// Whether <paramref name="copy"/> still has the shape of <paramref name="template"/>: the same
    /// children and the same component types in the same order, none of them destroyed or about to be.
    /// </summary>
    public static bool SameShape(SceneObject copy, SceneObject template)
    {
        if (copy.destroyed || copy.destroyPending) return false;
        var mine = copy.Components;
        var theirs = template.Components;
        if (mine.Count != theirs.Count) return false;
        for (int i = 0; i < mine.Count; i++)
            if (mine[i].destroyed || mine[i].destroyPending || theirs[i].destroyed || mine[i].GetType() != theirs[i].GetType()) return false;
        int children = copy.Transform.ChildCount;
        if (children != template.Transform.ChildCount) return false;
        for (int i = 0; i < children; i++)
            if (!SameShape(copy.Transform.GetChild(i).Owner, template.Transform.GetChild(i).Owner)) return false;
        return true;
    }

    /// <summary>
    /// Puts back on a hidden copy of the same shape what <see cref="Copy"/> takes from the template:
    /// tag, layer, which parts are shown and switched on, the local placement of every part (a posed
    /// model stands straight again); each component then resets its own state from its template
    /// counterpart. Allocates nothing.
    /// </summary>
    public static void Restore(EngineHost engine, SceneObject copy, SceneObject template, bool isRoot)
    {
        copy.Tag = template.Tag;
        copy.Layer = template.Layer;
        if (!isRoot) copy.SetActive(template.ActiveSelf);
        var t = copy.Transform;
        if (!isRoot)
        {
            t.LocalPosition = template.Transform.LocalPosition;
            t.LocalRotation = template.Transform.LocalRotation;
        }
        t.LocalScale = template.Transform.LocalScale;
        var mine = copy.Components;
        var theirs = template.Components;
        for (int i = 0; i < mine.Count; i++)
        {
            var c = mine[i];
            if (c is Behaviour b)
            {
                engine.DelayedCalls.Cancel(b, null);
                engine.Routines.StopAll(b);
                engine.RestartFirstRun(b);
            }
            c.Enabled = theirs[i].Enabled;
            c.RunRecycled(theirs[i]);
        }
        for (int i = 0; i < t.ChildCount; i++)
            Restore(engine, t.GetChild(i).Owner, template.Transform.GetChild(i).Owner, isRoot: false);
    }

    private static SceneObject CopyHierarchy(EngineHost engine, SceneObject source, SceneObject? parent,
        Dictionary<object, object> map, List<(Component, Component)> copies, bool isRoot)
    {
        var obj = engine.CreateObject(source.Name, parent);
        obj.Tag = source.Tag;
        obj.Layer = source.Layer;
        obj.SetActive(isRoot && source.IsTemplate || source.ActiveSelf);
        var t = obj.Transform;
        t.LocalPosition = source.Transform.LocalPosition;
        t.LocalRotation = source.Transform.LocalRotation;
        t.LocalScale = source.Transform.LocalScale;
        map[source] = obj;
        map[source.Transform] = obj.Transform;

        foreach (var c in source.Components)
        {
            if (c.destroyed) continue;
            var copy = c.ShallowCopy();
            copy.ResetEngineState();
            map[c] = copy;
            copies.Add((c, copy));
            obj.Attach(copy);
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
            CopyHierarchy(engine, source.Transform.GetChild(i).Owner, obj, map, copies, isRoot: false);
        return obj;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null) continue;
            var replaced = RemapValue(value, map);
            if (!ReferenceEquals(replaced, value)) f.SetValue(copy, replaced);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<T>'s capacity constructor is kept wherever List<T> is.")]
    private static object RemapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : value;
            case Array arr when IsReferenceContainer(arr.GetType().GetElementType()!):
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e) copy.SetValue(RemapValue(e, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType
                                 && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && IsReferenceContainer(value.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is null ? null : RemapValue(e, map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsReferenceContainer(Type element) =>
        typeof(EngineObject).IsAssignableFrom(element) || element == typeof(object) ||
        (element.IsClass && element != typeof(string) && !element.IsArray && element.IsAssignableTo(typeof(EngineObject)));

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, CollectFields);

    // Only component types come here, and every class from one down to Component is a component:
    // Component tells the trimmer to keep the fields of all of them.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component keeps its subclasses' fields.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component keeps its subclasses' fields.")]
    private static FieldInfo[] CollectFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (var ty = t; ty is not null && ty != typeof(Component) && ty != typeof(Behaviour); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsArray) continue;
                var ft = f.FieldType;
                if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsArray ||
                    (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)))
                    list.Add(f);
            }
        }
        return list.ToArray();
    }
}
