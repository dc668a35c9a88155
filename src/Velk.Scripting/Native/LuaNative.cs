/*
 * Binds a small part of the Lua C API straight to the native library, next to the constants those
 * functions take or return. It holds no state: each function works on the raw state pointer it is
 * given, which callers such as ScriptArgs get from the Handle of a KeraLua state. A typical read
 * asks lua_type first and then calls the matching lua_to function, since the conversions alone do
 * not tell the original type. The constants have to agree with the loaded library, because nothing
 * checks them at run time.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velk.Scripting.Native;

/// <summary>
/// The few entry points of the Lua library that the host calls directly instead of through
/// KeraLua: the hot stack reads and pushes of a host call (none of them allocates, runs a
/// metamethod or calls back into managed code, so they skip the GC transition), and the hook,
/// allocator and closure calls that take raw native function pointers.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    /// <summary>
    /// Comes to -1001000, a pseudo-index far below any real negative stack index. It must equal the
    /// value the native library was built with, or registry accesses hit the wrong slot.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry: UpValueIndex(1) is -1001001.
    /// </summary>
    public static int UpValueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// Reported for an index above the top, so an omitted argument can be told from an explicit
    /// nil, which is TypeNil.
    /// </summary>
    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int TypeThread = 8;

    /// <summary>
    /// Hook masks are bit flags and combine with |: MaskReturn | MaskCount is 2 | 8 = 10.
    /// </summary>
    public const int MaskReturn = 1 << 1;
    public const int MaskCount = 1 << 3;

    /// <summary>
    /// While a call without the GC transition runs, the garbage collector cannot suspend this
    /// thread. The attribute therefore fits only functions that return quickly and never block or
    /// re-enter managed code.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_type(IntPtr L, int index);

    /// <summary>
    /// A failed conversion returns 0, just like a real 0, so only isNumber tells them apart. The
    /// pointer may be null when the caller has already checked the type.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial long lua_tointegerx(IntPtr L, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial double lua_tonumberx(IntPtr L, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_toboolean(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_isinteger(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial IntPtr lua_touserdata(IntPtr L, int index);

    /// <summary>
    /// For a full userdata this is its block size in bytes, which ObjectTranslator compares with
    /// its own block size before it reads the block.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial ulong lua_rawlen(IntPtr L, int index);

    /// <summary>
    /// The pushes do not grow the Lua stack: the caller must have a free slot.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushnil(IntPtr L);

    // Not short: lowering the top may close to-be-closed values, which runs their metamethods.
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_settop(IntPtr L, int index);

    /// <summary>
    /// Pops the given number of upvalues off the stack and pushes the closure that holds them.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushcclosure(IntPtr L, IntPtr function, int upvalues);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial IntPtr lua_newstate(IntPtr allocator, IntPtr userData);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial IntPtr lua_getallocf(IntPtr L, out IntPtr userData);

    /// <summary>
    /// The count matters only when the mask includes MaskCount; a mask of 0 removes the hook.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial IntPtr lua_gethook(IntPtr L);
}
