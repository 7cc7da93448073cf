/*
 * Copies a scene object tree in two passes. CopyTree first builds the object and component copies,
 * noting each original and its copy in a map; Clone then copies the wired fields through Remap,
 * which uses that map to redirect references. The result is inactive in the hierarchy and has had
 * no lifecycle hooks called, so the caller must register it, parent it and then call
 * HierarchyChanged. Field lists are cached per type and shared between scenes.
 */
using System.Collections;
using System.Reflection;

namespace Plumpfin.Platform.SceneGraph;

/// <summary>
/// Deep-copies an object tree. Public fields (and [Wired] ones) of every component are copied; references to
/// objects, transforms and components inside the copied tree are pointed at their copies, others are kept.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    /// <summary>
    /// Scenes on several threads can clone at once, so the cache is reached only under this lock.
    /// </summary>
    private static readonly object CacheGate = new();

    public static SceneObject Clone(SceneObject source, Scene scene)
    {
        // Keys match by identity, whatever Equals a component type defines.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(source, scene, map, pairs);
        // Runs after the whole tree is copied, so a field pointing at a later sibling already
        // finds its copy.
        foreach (var (src, dst) in pairs)
            foreach (var f in Fields(src.GetType()))
                f.SetValue(dst, Remap(f.GetValue(src), f.FieldType, map));
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Scene scene, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, scene) { Tag = src.Tag };
        // Inactive in the hierarchy even when active itself, so joining the scene later counts as
        // a change and fires the hooks.
        dst.SetActiveSilently(src.ActiveSelf, false);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // It gets no map entry, so fields that refer to it keep the original.
            if (c.Destroyed) continue;
            var copy = c.CloneShallow();
            map[c] = copy;
            dst.AddClonedComponent(copy);
            pairs.Add((c, copy));
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = CopyTree(src.Transform.GetChild(i).SceneObject, scene, map, pairs);
            dst.Transform.AddChildRaw(child.Transform);
        }
        return dst;
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (CacheGate)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // DeclaredOnly with a walk up the bases also finds private wired fields of base
            // classes; stopping at Component leaves its lifecycle flags as constructed.
            for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(WiredAttribute))))
                        list.Add(f);
            var arr = list.ToArray();
            FieldCache[t] = arr;
            return arr;
        }
    }

    private static object? Remap(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), et, map), i);
                return copy;
            }
            // Other collection classes, even ones derived from List, fall through and stay shared
            // with the source.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, et, map));
                return copy;
            }
        }
        var vt = value.GetType();
        if (vt.IsValueType && !vt.IsPrimitive && !vt.IsEnum && HasReferenceFields(vt))
        {
            // a wiring record (name + emitter, say): remap its public fields
            object boxed = value;
            // The fields are set on the box itself, since SetValue on an unboxed struct would
            // change only a temporary copy.
            foreach (var f in vt.GetFields(BindingFlags.Instance | BindingFlags.Public))
                f.SetValue(boxed, Remap(f.GetValue(boxed), f.FieldType, map));
            return boxed;
        }
        return value;
    }

    private static bool HasReferenceFields(Type t)
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.FieldType.IsValueType) return true;
        return false;
    }
}
