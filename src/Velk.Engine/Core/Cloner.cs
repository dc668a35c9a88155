using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;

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

/// <summary>
/// Instantiate: copies a tree with its components and their field values, then brings the copy
/// to life in a world. Each component type gets a copier made once (a compiled constructor call
/// and a field-by-field copy method), so copying costs no reflection per object or field.
/// </summary>
internal static class Cloner
{
    internal sealed class CloneMap : ICloneMap
    {
        private readonly Dictionary<EngineObject, EngineObject> _pairs = new(ReferenceEqualityComparer.Instance);
        private bool _indexed;
        public readonly List<(GameObject Source, GameObject Copy)> Objects = [];
        public readonly List<(Component Source, Component Copy)> Components = [];
        public readonly List<Component> Copies = [];
        /// <summary>The world the copy joins (null while it stays a template).</summary>
        public World? Into;

        /// <summary>
        /// The copy of an object or component of the copied tree, else the original. Only game
        /// objects and components can be in the tree (assets map to themselves without a look),
        /// and the index is made by the first reference that needs it: most templates hold none.
        /// </summary>
        public EngineObject Lookup(EngineObject original)
        {
            if (original is not (GameObject or Component)) return original;
            if (!_indexed) Index();
            return _pairs.TryGetValue(original, out var c) ? c : original;
        }

        private void Index()
        {
            _indexed = true;
            _pairs.EnsureCapacity(Objects.Count * 2 + Components.Count);
            foreach (var (s, d) in Objects)
            {
                _pairs[s] = d;
                _pairs[s.Transform] = d.Transform;
            }
            foreach (var (s, d) in Components) _pairs[s] = d;
        }

        public void Clear()
        {
            if (_indexed) _pairs.Clear();
            _indexed = false;
            Objects.Clear();
            Components.Clear();
            Copies.Clear();
            Into = null;
        }

        public T Map<T>(T original) where T : class
            => original is EngineObject eo ? (T)(object)Lookup(eo) : original;
    }

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive()) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        // one map per thread is kept for the next copy (a copy made inside a copy's clone step gets its own)
        var map = _spareMap ?? new CloneMap();
        _spareMap = null;
        // the copy joins the parent's world, else a live original's own world, else (a template) the current one
        map.Into = parent?.GameObject.world ?? original.world ?? World.Current;
        try { return Copy(original, parent, worldPositionStays, map); }
        finally
        {
            map.Clear();
            _spareMap = map;
        }
    }

    [ThreadStatic] private static CloneMap? _spareMap;

    private static GameObject Copy(GameObject original, Transform? parent, bool worldPositionStays, CloneMap map)
    {
        var root = CopyTree(original, map);
        root.Name = original.Name + "(Clone)";
        foreach (var (src, dst) in map.Components) dst.traits.Copier.CopyFields(src, dst, map);
        foreach (var (src, dst) in map.Components)
        {
            try { dst.OnCloned(src, map); }
            catch (Exception ex) { Log.Exception(ex, World.Describe("OnCloned", dst)); }
        }
        var w = map.Into;
        if (w is null) return root; // stays a template copy
        foreach (var c in map.Copies) w.Register(c);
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
        w.Activation.ActivateNewTree(root, parentActive, map.Copies);
        return root;
    }

    private static GameObject CopyTree(GameObject src, CloneMap map)
    {
        var dst = new GameObject(src.Name, null, src.components.Count);
        if (map.Into is { } w)
        {
            dst.world = w;
            dst.life = LifeState.Inactive; // live; activation marks the active part
        }
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        map.Objects.Add((src, dst));
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var traits = c.traits;
            var copy = traits.Copier.Create();
            copy.Attach(dst);
            copy.traits = traits;
            if (c is Behaviour b) ((Behaviour)copy).EnabledRaw = b.EnabledRaw;
            dst.components.Add(copy);
            map.Components.Add((c, copy));
            map.Copies.Add(copy);
        }
        var children = src.Transform.children;
        if (children.Count > 0) dst.Transform.children.Capacity = children.Count;
        foreach (var ch in children)
        {
            if (ch.GameObject.destroyed) continue;
            var cc = CopyTree(ch.GameObject, map);
            cc.Transform.SetParentRaw(dst.Transform);
        }
        return dst;
    }

    /// <summary>The copy of one field value whose type is only known when copying (object, interface or open class fields).</summary>
    internal static object? CopyValue(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.Lookup(eo);
            case string: return v;
            case Array arr when arr.Rank == 1:
                {
                    var et = arr.GetType().GetElementType()!;
                    if (et.IsValueType) return arr.Clone();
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

    // ---- typed copies the compiled copiers call ----

    internal static T? MapObject<T>(T? v, CloneMap map) where T : EngineObject
        => v is null ? null : (T)map.Lookup(v);

    internal static T[]? CopyArray<T>(T[]? a, CloneMap map)
    {
        if (a is null) return null;
        // an array of a derived element type in a base-typed field keeps its own element type
        if (a.GetType() != typeof(T[])) return (T[]?)CopyValue(a, map);
        if (typeof(T).IsValueType || typeof(T) == typeof(string)) return (T[])a.Clone();
        var copy = new T[a.Length];
        for (int i = 0; i < a.Length; i++) copy[i] = (T)CopyValue(a[i], map)!;
        return copy;
    }

    internal static List<T>? CopyList<T>(List<T>? l, CloneMap map)
    {
        if (l is null) return null;
        if (l.GetType() != typeof(List<T>)) return l; // a list subclass is shared, as any other object
        if (typeof(T).IsValueType || typeof(T) == typeof(string)) return new List<T>(l);
        var copy = new List<T>(l.Count);
        foreach (var item in l) copy.Add((T)CopyValue(item, map)!);
        return copy;
    }

    internal static T? CopyBoxed<T>(T? v, CloneMap map) where T : class => (T?)CopyValue(v, map);
}

/// <summary>
/// How one component type is made and copied: a compiled call of its parameterless constructor
/// and a method emitted once that copies every cloned field (value types and strings as they
/// are, engine objects through the clone map, arrays and lists as copies, anything else by its
/// value's type at copy time).
/// </summary>
internal sealed class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, ComponentCopier> Cache = new();

    public required Func<Component> Create { get; init; }
    public required Action<Component, Component, Cloner.CloneMap> CopyFields { get; init; }
    public required ComponentTraits Traits { get; init; }

    public static ComponentCopier Of(Type t) => Cache.GetOrAdd(t, Build);

    private static ComponentCopier Build(Type t) => new()
    {
        Create = Constructor(t),
        CopyFields = Copier(t),
        Traits = ComponentTraits.Of(t),
    };

    private static Func<Component> Constructor(Type t)
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || t.IsAbstract)
            return () => throw new MissingMethodException($"{t.Name} has no parameterless constructor to instantiate it with");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }

    /// <summary>The fields Instantiate copies: declared below <see cref="Behaviour"/>, not marked <see cref="NotClonedAttribute"/>, no delegates.</summary>
    internal static List<FieldInfo> ClonedFields(Type t)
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
        return list;
    }

    private static readonly MethodInfo MapObjectMethod = typeof(Cloner).GetMethod(nameof(Cloner.MapObject), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyArrayMethod = typeof(Cloner).GetMethod(nameof(Cloner.CopyArray), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyListMethod = typeof(Cloner).GetMethod(nameof(Cloner.CopyList), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyBoxedMethod = typeof(Cloner).GetMethod(nameof(Cloner.CopyBoxed), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>The copy step a field of this type needs after its value was loaded, or null to store it as it is.</summary>
    private static MethodInfo? ConversionFor(Type ft)
    {
        if (ft.IsValueType || ft == typeof(string)) return null;
        if (typeof(EngineObject).IsAssignableFrom(ft)) return MapObjectMethod.MakeGenericMethod(ft);
        if (ft.IsSZArray) return CopyArrayMethod.MakeGenericMethod(ft.GetElementType()!);
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return CopyListMethod.MakeGenericMethod(ft.GetGenericArguments()[0]);
        // a sealed class that is none of the copied kinds is shared by the copy as it is
        if (ft.IsSealed && !(ft.IsGenericType && IsCopiedCollection(ft.GetGenericTypeDefinition()))) return null;
        return CopyBoxedMethod.MakeGenericMethod(ft);
    }

    private static bool IsCopiedCollection(Type def) => def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Queue<>);

    private static Action<Component, Component, Cloner.CloneMap> Copier(Type t)
    {
        var fields = ClonedFields(t);
        if (fields.Count == 0) return static (_, _, _) => { };
        // emitted rather than built as an expression: read-only fields are copied too
        var dm = new DynamicMethod("copy " + t.FullName, null, [typeof(Component), typeof(Component), typeof(Cloner.CloneMap)], typeof(ComponentCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(t);
        var dst = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, dst);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            if (ConversionFor(f.FieldType) is { } convert)
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, convert);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (Action<Component, Component, Cloner.CloneMap>)dm.CreateDelegate(typeof(Action<Component, Component, Cloner.CloneMap>));
    }
}
