namespace Velk.Scripting;

/// <summary>The limits a Lua state runs under.</summary>
public sealed class LuaStateOptions
{
    public const long DefaultMemoryLimit = 1L << 30;

    /// <summary>The defaults: a 1 GiB heap and 5 s for one entry from the host.</summary>
    public static LuaStateOptions Default { get; } = new();

    /// <summary>The most the Lua heap may hold, in bytes (0 or less: no limit). A slice of it is
    /// kept back for host calls: script code fails with "not enough memory" before the limit,
    /// so what a host function pushes never fails.</summary>
    public long MemoryLimit { get; init; } = DefaultMemoryLimit;

    /// <summary>How long one entry from the host (a call, a chunk, a coroutine step) may run
    /// before the script is stopped with an error (zero or less: no limit).</summary>
    public TimeSpan RunTimeLimit { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How many Lua instructions run between two looks at the clock.</summary>
    public int CheckInterval { get; init; } = 1_000_000;
}
