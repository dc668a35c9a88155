using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Client.Shared;

/// <summary>
/// Skill ids travel as 32-bit values and are kept in 16-bit fields. Narrowing keeps the low bits;
/// the first few values that do not fit are logged so that a server using wider ids is noticed.
/// </summary>
public static class SkillIds
{
    public const int MaxLoggedLines = 16;

    private static readonly LogCategory NetLines = Log.For("net");

    public static ushort Narrow(int serverSkillId)
    {
        if ((uint)serverSkillId > ushort.MaxValue && Interlocked.Increment(ref ClientContext.Current.skillIdsLogged) <= MaxLoggedLines)
            Util.LogWarning(NetLines, $"[network]skill id {serverSkillId} does not fit 16 bits; kept as {(ushort)serverSkillId}");
        return unchecked((ushort)serverSkillId);
    }

    /// <summary>Lines logged so far in this run (for diagnostics and tests).</summary>
    public static int LoggedCount => Math.Min(Volatile.Read(ref ClientContext.Current.skillIdsLogged), MaxLoggedLines);
}
