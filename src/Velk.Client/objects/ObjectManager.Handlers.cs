using System.Numerics;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// Builders whose work belongs to later parts of the registry. Until then an announced drop
// item is dropped (nothing is built for it).
public partial class ObjectManager
{
    /// <summary>Builds a queued drop item; for now the record is dropped and no build starts.</summary>
    public void LoadItem(E_ItemData data) => DropQueued(TakeQueued(data).uid);

    private void DropQueued(long uid) => preLeaveObjectList.Remove(uid);

    public void LoadBuff(long uid, List<E_BuffData>? buffs) { }
}
