using System.Runtime.CompilerServices;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>
/// A counter per (object, slot): a layer takes a ticket when it asks for a template, and a
/// continuation whose ticket is no longer the latest knows a newer request replaced it. The
/// counters live as long as their object.
/// </summary>
public sealed class LoadTickets
{
    private readonly ConditionalWeakTable<GameObject, Dictionary<string, int>> _slots = new();

    /// <summary>A new ticket for the slot; every earlier one is outdated from now on.</summary>
    public int Take(GameObject owner, string slot)
    {
        var slots = _slots.GetOrCreateValue(owner);
        int next = slots.GetValueOrDefault(slot) + 1;
        slots[slot] = next;
        return next;
    }

    /// <summary>Whether the ticket is still the latest of its slot (false once the object is gone).</summary>
    public bool IsCurrent(GameObject owner, string slot, int ticket) =>
        owner.IsAlive() && _slots.TryGetValue(owner, out var slots) && slots.GetValueOrDefault(slot) == ticket;

    /// <summary>Outdates every ticket of the slot without asking for anything.</summary>
    public void Cancel(GameObject owner, string slot) => Take(owner, slot);
}
