using System.Globalization;
using Velk.Client.Hud;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// The unit's head bar: bound at every enable (and at the start, once the builder has filled the
// fields), released at every disable and at death.
public partial class Unit
{
    /// <summary>The head bar last bound to this unit (kept after a removal, so late colour changes still reach it).</summary>
    public HeadInfo? headInfo;
    /// <summary>A head bar has been bound since the last removal.</summary>
    public bool bInitHeadInfo;

    protected override void OnEnable() => InitHeadInfo();

    protected override void OnDisable() => RemoveHeadInfo();

    /// <summary>Binds a head bar of this unit's kind, unless one is bound or the uid has one.</summary>
    public virtual void InitHeadInfo()
    {
        if (!BindHeadInfo()) return;
        HeadInfoMgr.inst.AddHeadInfo(uid, objectType, headInfo!, titleID, "", "", 0, 0, "", 0, 0, 0, 0, "", 0, 0, 0);
    }

    /// <summary>
    /// The binding steps shared by every kind: takes a bar (its own free one first), names it after
    /// the uid and binds it. False when nothing was bound; a bar that cannot be made leaves the unit
    /// unbound until its next enable.
    /// </summary>
    protected bool BindHeadInfo()
    {
        if (bInitHeadInfo || uid == 0) return false;
        var mgr = HeadInfoMgr.inst;
        if (mgr.HasHeadInfo(uid, objectType)) return false;
        bInitHeadInfo = true;
        var bar = mgr.GetHeadInfo(objectType, Transform);
        if (bar is null) return false;
        headInfo = bar;
        var name = uid.ToString(CultureInfo.InvariantCulture);
        bar.GameObject.Name = name;
        if (bar.headBar is { } c) c.Name = name;
        bar.Init(Transform, objectType, uid, headName, hp, hpMax, headOffset, tempID);
        return true;
    }

    /// <summary>Makes the bound bar visible and shows the name.</summary>
    public virtual void SetHeadInfo()
    {
        if (!headInfo.IsAlive()) return;
        headInfo!.SetHeadBarActive(true);
        if (headInfo.headName is { } t) t.Text = headName;
    }

    /// <summary>Releases the head bar: deactivated and unregistered.</summary>
    public void RemoveHeadInfo()
    {
        if (headInfo.IsAlive()) headInfo!.SetHeadBarActive(false);
        HeadInfoMgr.Current?.RemoveHeadInfo(uid, objectType);
        bInitHeadInfo = false;
    }
}
