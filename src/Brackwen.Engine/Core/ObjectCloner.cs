/*
 * Clones in two passes inside one construction scope. CopyTree first builds the objects and
 * components and records each source with its copy in a map; RemapFields then rewrites the copied
 * components' fields from the finished map, so a field may refer to an object that was copied
 * after it. Awake and OnEnable wait for the scope to end, when references, name and pose are all
 * set.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brackwen.Engine;

/// <summary>
/// Copies a live object tree. Component fields are copied; references to objects inside the copied
/// tree are pointed at their copies; arrays and lists are copied so the two trees do not share them.
/// </summary>
/// <summary>A field value that a copied object gets its own copy of, rather than sharing it.</summary>
public interface ICopiedWithObject
{
    /// <summary>
    /// Called once for each field holding the value, so two fields that share one object end up
    /// with separate copies.
    /// </summary>
    object CopyForClone();
}

internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject original, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var world = World.Current;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        using (world.BeginConstruction())
        {
            copy = CopyTree(original, parent, map);
            foreach (var (from, to) in map)
                if (to is Component c && c is not Transform) RemapFields(c, map);
            copy.name = original.name + "(Clone)";
            // The pose is in world space and replaces the root's copied local one; the local scale
            // stays. Under an unrotated, unscaled parent at x = 5, a requested x of 7 becomes a
            // local x of 2.
            copy.transform.SetPositionAndRotation(position, rotation);
        }
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        map[src] = dst;
        map[src.transform] = dst.transform;
        // Switched off before any script is added, so the end of the scope skips this object's
        // scripts and they wake only when it is activated.
        if (!src.activeSelf) dst.SetActive(false);
        if (parent != null) dst.transform.SetParent(parent, false);
        var t = src.transform;
        dst.transform.SetLocalPose(t.localPosition, t.localRotation, t.localScale);
        foreach (var c in src.Components)
        {
            if (c is Transform || c.destroyed) continue;
            var clone = c.ShallowCopy();
            clone.instanceId = NewId();
            // A source already queued for destruction must not pass that mark on: QueueDestroy
            // ignores an undelayed request for a target that carries it.
            clone.destroyed = clone.destroyQueued = false;
            if (clone is Behaviour b) b.ResetLifecycleAfterClone();
            map[c] = clone;
            dst.AddComponentInstance(clone);
        }
        foreach (var child in t.Children)
            if (!child.destroyed) CopyTree(child.gameObject, dst.transform, map);
        return dst;
    }

    private static int NewId() => EngineObject.NewInstanceId();

    private static void RemapFields(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            var remapped = Remap(value, map);
            if (!ReferenceEquals(remapped, value)) f.SetValue(c, remapped);
        }
    }

    private static object Remap(object value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject o:
                // A reference to an object outside the copied tree has no map entry and keeps
                // pointing at the same object.
                return map.TryGetValue(o, out var m) ? m : o;
            case ICopiedWithObject c:
                return c.CopyForClone();
            case Array a:
                var arr = (Array)a.Clone();
                for (int i = 0; i < arr.Length; i++)
                    if (arr.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) arr.SetValue(me, i);
                return arr;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                // Only the list itself is new: elements inside the tree are swapped for their
                // copies, and other elements stay shared.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list)!;
                for (int i = 0; i < copy.Count; i++)
                    if (copy[i] is EngineObject e2 && map.TryGetValue(e2, out var me2)) copy[i] = me2;
                return copy;
            default:
                // Strings and structs end here unchanged, as do other collections such as
                // dictionaries, which both trees then share.
                return value;
        }
    }

    private static FieldInfo[] Fields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Stops below Behaviour and Component, so the state those classes hold is never remapped.
        // Each level is read separately to reach private base fields; primitives and enums hold no
        // references to remap.
        for (var x = t; x != null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum) list.Add(f);
        return list.ToArray();
    });
}
