using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velk.Engine.Core;

/// <summary>Maps originals of a copied tree to their copies.</summary>
public interface ICloneMap
{
    /// <summary>The copy of an object or component inside the copied tree, or the original when outside it.</summary>
    T Map<T>(T original) where T : class;
}

/// <summary>Marks a component field that Instantiate leaves at its default in the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;

internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    private sealed class CloneMap : ICloneMap
    {
        public readonly Dictionary<object, object> Pairs = new(ReferenceEqualityComparer.Instance);
        public T Map<T>(T original) where T : class => Pairs.TryGetValue(original, out var c) ? (T)c : original;
    }

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive()) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        var map = new CloneMap();
        var root = CopyTree(original, map);
        root.Name = original.Name + "(Clone)";
        foreach (var (src, dst) in map.Pairs)
        {
            if (src is Component sc && src is not Transform) CopyFields(sc, (Component)dst, map);
        }
        foreach (var (src, dst) in map.Pairs)
        {
            if (src is Component sc && src is not Transform)
            {
                try { ((Component)dst).OnCloned(sc, map); }
                catch (Exception ex) { Log.Exception(ex, $"{dst.GetType().Name} clone"); }
            }
        }
        // the copy joins the parent's world, else a live original's own world, else (a template) the current one
        var w = parent?.GameObject.world ?? original.world ?? World.Current;
        if (w is null) return root; // stays a template copy
        Adopt(root, w);
        if (parent is not null)
        {
            if (worldPositionStays) root.Transform.SetParent(parent, true);
            else
            {
                w.RemoveRoot(root);
                root.Transform.SetParentRaw(parent);
            }
        }
        else
        {
            w.AddRoot(root, w.ActiveScene);
        }
        bool parentActive = parent is null || parent.GameObject.activeInHierarchy;
        w.Activation.ActivateNewTree(root, parentActive);
        return root;
    }

    private static GameObject CopyTree(GameObject src, CloneMap map)
    {
        var dst = GameObject.CreateTemplate(src.Name);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        map.Pairs[src] = dst;
        map.Pairs[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true) ?? throw new InvalidOperationException(c.GetType().Name));
            copy.Attach(dst);
            copy.traits = ComponentTraits.Of(copy.GetType());
            if (c is Behaviour b) ((Behaviour)copy).EnabledRaw = b.EnabledRaw;
            dst.components.Add(copy);
            map.Pairs[c] = copy;
        }
        foreach (var ch in src.Transform.children)
        {
            if (ch.GameObject.destroyed) continue;
            var cc = CopyTree(ch.GameObject, map);
            cc.Transform.SetParentRaw(dst.Transform);
        }
        return dst;
    }

    private static FieldInfo[] FieldsOf(Type t) => Fields.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        for (var ty = t; ty is not null && ty != typeof(Component) && ty != typeof(Behaviour); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return [.. list];
    });

    private static void CopyFields(Component src, Component dst, CloneMap map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var v = f.GetValue(src);
            f.SetValue(dst, CopyValue(v, map));
        }
    }

    private static object? CopyValue(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.Pairs.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Array arr when arr.Rank == 1:
                {
                    var et = arr.GetType().GetElementType()!;
                    if (et.IsValueType && !et.IsPrimitive && !et.IsEnum) return arr.Clone();
                    var copy = Array.CreateInstance(et, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CopyValue(item, map));
                    return copy;
                }
            default:
                {
                    var t = v.GetType();
                    if (t.IsGenericType)
                    {
                        var def = t.GetGenericTypeDefinition();
                        if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Queue<>))
                            return Activator.CreateInstance(t, v);
                    }
                    return v;
                }
        }
    }

    private static void Adopt(GameObject go, World w)
    {
        go.world = w;
        go.life = LifeState.Inactive; // live now; activation below marks the active part
        foreach (var c in go.components)
            if (c is not Transform) w.Register(c);
        foreach (var ch in go.Transform.children) Adopt(ch.GameObject, w);
    }
}
