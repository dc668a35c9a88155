using System.Numerics;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// Handlers and builders whose work belongs to later parts of the registry. Until then an
// announced monster, player or item is dropped (nothing is built for it), and the other
// events change nothing.
public partial class ObjectManager
{
    private void OnReceiveObjectMove(E_ObjectMoveData data) { }
    private void OnReceiveObjectRelive(E_ObjectReliveData data) { }
    private void OnReceivePlayerDataUpdate(E_PlayerShowData data) { }
    private void OnReceiveObjectDamage(E_ObjectDamageData data) { }
    private void OnReceiveBuffDataUpdate(E_BuffData data) { }
    private void OnReceiveBuffDelete(long uid, int buffID) { }
    private void OnAutoFightEnd() { }
    private void OnMainPlayerRide(bool ride) { }
    private void OnSceneSetPos(long uid, Vector3 pos) { }
    private void OnMonsterCampChange(long uid, EnumType.ObjectType type, bool enemy) { }
    private void OnCollectMonsterChange(bool collect) { }

    /// <summary>Builds a queued drop item; for now the record is dropped and no build starts.</summary>
    public void LoadItem(E_ItemData data) => DropQueued(TakeQueued(data).uid);

    private void DropQueued(long uid) => preLeaveObjectList.Remove(uid);

    public void LoadBuff(long uid, List<E_BuffData>? buffs) { }
    public void LoadOtherFx() { }
}
