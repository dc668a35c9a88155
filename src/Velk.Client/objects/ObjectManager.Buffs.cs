using Velk.Client.Hud;
using Velk.Client.Shared;

namespace Velk.Client.Objects;

// Stand-in until the buff effects land: a buff shows its head-bar icon only (no effect object, so
// buffList stays empty). The buff effects replace this file.
public partial class ObjectManager
{
    public void AddBuff(E_BuffData e) => HeadInfoMgr.inst.SetBuffIcon(e.uid, e.buffID, true, e.buffStack);
}
