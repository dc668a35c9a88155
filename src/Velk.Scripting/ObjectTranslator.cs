using KeraLua;
using Velk.Engine.Core;

namespace Velk.Scripting;

/// <summary>
/// Host objects in Lua: each object is one userdata for as long as Lua holds it (pushing the
/// same object twice gives the same userdata, so identity and table keys work), typed by the
/// metatable of its nearest registered class. An object the host has destroyed reads as gone:
/// it converts back to null and its members refuse to run. The userdata block holds a tag and
/// the object's slot: reading an object back is a few stack reads, no metatable lookup.
/// </summary>
public sealed unsafe class ObjectTranslator
{
    /// <summary>The tag in front of every slot number: marks the userdata blocks of ours.</summary>
    private const int Tag = 0x56454C4B;
    private const int BlockSize = 2 * sizeof(int);

    /// <summary>Tells a destroyed host object: an engine object once destroyed.</summary>
    public static bool IsGone(object o) => o is EngineObject e && !e.IsAlive();

    private readonly LuaState _state;
    private readonly List<object?> _objects = new() { null };
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metaByType = new();
    private readonly Dictionary<Type, int> _registeredMeta = new();
    private int _cacheRef;
    private int _genericMetaRef;
    private LuaHostFunction? _gc;

    internal ObjectTranslator(LuaState state) => _state = state;

    /// <summary>Number of host objects Lua currently holds.</summary>
    public int Count => _ids.Count;

    internal void Initialise(Lua L)
    {
        L.NewTable();
        L.NewTable();
        L.PushString("v");
        L.SetField(-2, "__mode");
        L.SetMetaTable(-2);
        _cacheRef = L.Ref(LuaRegistry.Index);

        _gc = Collect;
        L.NewTable();
        L.PushString("object");
        L.SetField(-2, "__name");
        L.PushString("object");
        L.SetField(-2, "__metatable");
        AddGc(L, -1);
        _genericMetaRef = L.Ref(LuaRegistry.Index);
    }

    /// <summary>Adds the collector to the metatable at <paramref name="index"/>.</summary>
    internal void AddGc(Lua L, int index)
    {
        index = L.AbsIndex(index);
        _state.PushRawHostFunction(_gc!);
        L.SetField(index, "__gc");
    }

    /// <summary>Makes the metatable referenced by <paramref name="metaRef"/> the one for
    /// <paramref name="type"/> and its subclasses without a registration of their own.</summary>
    internal void RegisterMetatable(Type type, int metaRef)
    {
        _registeredMeta[type] = metaRef;
        _metaByType.Clear();
    }

    internal void Push(Lua L, object o)
    {
        if (_ids.TryGetValue(o, out int id))
        {
            L.RawGetInteger(LuaRegistry.Index, _cacheRef);
            if (L.RawGetInteger(-1, id) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }
            L.Pop(2);
            // The old userdata is collected but not yet finalised: the object gets a new slot,
            // and the finaliser frees only the old one.
        }
        id = Allocate(o);
        _ids[o] = id;
        IntPtr block = L.NewUserData(BlockSize);
        ((int*)block)[0] = Tag;
        ((int*)block)[1] = id;
        L.RawGetInteger(LuaRegistry.Index, MetaFor(o.GetType()));
        L.SetMetaTable(-2);
        L.RawGetInteger(LuaRegistry.Index, _cacheRef);
        L.PushCopy(-2);
        L.RawSetInteger(-2, id);
        L.Pop(1);
    }

    /// <summary>The host object of the userdata at <paramref name="index"/>; null for a
    /// foreign userdata or a destroyed object (<paramref name="gone"/> tells the latter).</summary>
    internal object? Get(Lua L, int index, out bool gone) => Get(L.Handle, index, out gone);

    /// <summary>The host object at <paramref name="index"/> of the native stack
    /// <paramref name="L"/>, as <see cref="Get(Lua, int, out bool)"/> answers it.</summary>
    internal object? Get(IntPtr L, int index, out bool gone)
    {
        gone = false;
        int id = IdAt(L, index);
        if (id <= 0 || id >= _objects.Count) return null;
        var o = _objects[id];
        if (o != null && IsGone(o))
        {
            gone = true;
            return null;
        }
        return o;
    }

    private int IdAt(Lua L, int index) => IdAt(L.Handle, index);

    private static int IdAt(IntPtr L, int index)
    {
        if (Native.LuaNative.lua_type(L, index) != Native.LuaNative.TypeUserData) return 0;
        if (Native.LuaNative.lua_rawlen(L, index) != BlockSize) return 0;
        var block = (int*)Native.LuaNative.lua_touserdata(L, index);
        return block == null || block[0] != Tag ? 0 : block[1];
    }

    private int Collect(LuaState state, Lua L)
    {
        int id = IdAt(L, 1);
        if (id <= 0 || id >= _objects.Count) return 0;
        var o = _objects[id];
        if (o == null) return 0;
        // Lua clears an object from weak-valued tables before it runs the finaliser: a userdata
        // still in the cache is alive, so this is not the collector calling, and nothing is freed.
        L.RawGetInteger(LuaRegistry.Index, _cacheRef);
        L.RawGetInteger(-1, id);
        bool alive = L.RawEqual(-1, 1);
        L.Pop(2);
        if (alive) return 0;
        _objects[id] = null;
        _free.Push(id);
        if (_ids.TryGetValue(o, out int current) && current == id) _ids.Remove(o);
        return 0;
    }

    private int Allocate(object o)
    {
        if (_free.Count > 0)
        {
            int id = _free.Pop();
            _objects[id] = o;
            return id;
        }
        _objects.Add(o);
        return _objects.Count - 1;
    }

    private int MetaFor(Type type)
    {
        if (_metaByType.TryGetValue(type, out int r)) return r;
        r = _genericMetaRef;
        for (var t = type; t != null; t = t.BaseType)
        {
            if (_registeredMeta.TryGetValue(t, out int m))
            {
                r = m;
                break;
            }
        }
        if (r == _genericMetaRef)
        {
            foreach (var i in type.GetInterfaces())
            {
                if (_registeredMeta.TryGetValue(i, out int m))
                {
                    r = m;
                    break;
                }
            }
        }
        _metaByType[type] = r;
        return r;
    }

    internal void Clear()
    {
        _objects.Clear();
        _objects.Add(null);
        _free.Clear();
        _ids.Clear();
        _metaByType.Clear();
        _registeredMeta.Clear();
    }
}
