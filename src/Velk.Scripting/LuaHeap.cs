using System.Runtime.InteropServices;
using KeraLua;

namespace Velk.Scripting;

/// <summary>
/// The heap of one Lua state. Every block the state takes comes from here, so the state's size
/// is known and bounded. Only script code can be refused memory: a refusal there becomes the
/// script error "not enough memory" inside Lua's own protected call. While the host is on the
/// stack (a host function running, the host pushing arguments or reading results, a hook) a
/// refusal would unwind through managed frames, so those allocations are never refused; the
/// headroom kept below the limit is their room.
/// </summary>
internal sealed unsafe class LuaHeap : IDisposable
{
    /// <summary>The allocator function every state is made with (kept alive here).</summary>
    public static readonly LuaAlloc Allocator = Allocate;

    private GCHandle _handle;

    public LuaHeap(LuaState owner, long limit)
    {
        Owner = owner;
        Limit = limit > 0 ? limit : long.MaxValue;
        long headroom = limit > 0 ? Math.Min(limit / 8, 64L << 20) : 0;
        ScriptLimit = Limit - headroom;
        _handle = GCHandle.Alloc(this);
    }

    public LuaState Owner { get; }

    /// <summary>The handle Lua passes back to the allocator.</summary>
    public IntPtr Handle => GCHandle.ToIntPtr(_handle);

    public long Limit { get; }

    /// <summary>What script code may fill: the limit less the host's headroom.</summary>
    public long ScriptLimit { get; }

    /// <summary>Bytes in use.</summary>
    public long Used { get; private set; }

    /// <summary>True while script code runs with no host frame above Lua's protected call:
    /// the only time an allocation may be refused.</summary>
    public bool ScriptRunning;

    /// <summary>The heap of a state or thread pointer (null when it is not one of ours).</summary>
    public static LuaHeap? Of(IntPtr L)
    {
        Native.LuaNative.lua_getallocf(L, out IntPtr ud);
        if (ud == IntPtr.Zero) return null;
        return GCHandle.FromIntPtr(ud).Target as LuaHeap;
    }

    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        try
        {
            var heap = (LuaHeap)GCHandle.FromIntPtr(ud).Target!;
            return heap.Reallocate(ptr, (long)(ulong)osize, (long)(ulong)nsize);
        }
        catch
        {
            return IntPtr.Zero;
        }
    }

    private IntPtr Reallocate(IntPtr ptr, long oldSize, long newSize)
    {
        // With no block, the old size names the kind of object, not a size.
        if (ptr == IntPtr.Zero) oldSize = 0;
        if (newSize == 0)
        {
            if (ptr != IntPtr.Zero)
            {
                NativeMemory.Free((void*)ptr);
                Used -= oldSize;
            }
            return IntPtr.Zero;
        }
        long growth = newSize - oldSize;
        // Shrinking never fails (Lua relies on it); growing fails only for script code.
        if (growth > 0 && ScriptRunning && Used + growth > ScriptLimit) return IntPtr.Zero;
        void* block = NativeMemory.Realloc((void*)ptr, (nuint)newSize);
        if (block == null) return IntPtr.Zero;
        Used += growth;
        return (IntPtr)block;
    }

    /// <summary>Frees the handle; only after the state is closed (closing frees through it).</summary>
    public void Dispose()
    {
        if (_handle.IsAllocated) _handle.Free();
    }
}
