using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Client.Hud;

/// <summary>
/// The head-bar manager: its layer "HeadInfoList" on the UI root. The bars themselves are not part
/// of this client yet; showing and hiding the layer and clearing the pools are.
/// </summary>
public sealed class HeadInfoMgr
{
    private static HeadInfoMgr? _inst;

    /// <summary>The manager of the current UI root, made on first use (again after a restart of the client).</summary>
    public static HeadInfoMgr inst
    {
        get
        {
            var root = UIStage.Inst;
            if (_inst is null || _inst._root != root || _inst.layer.IsDisposed || !_inst.layer.GameObject.IsAlive())
                _inst = new HeadInfoMgr(root);
            return _inst;
        }
    }

    private readonly UIRoot _root;

    /// <summary>The layer that holds every head bar.</summary>
    public UIComponent layer { get; }

    /// <summary>How many times the bars were disposed.</summary>
    public int clearCount { get; private set; }

    private HeadInfoMgr(UIRoot root)
    {
        _root = root;
        layer = root.GetOrCreateLayer("HeadInfoList");
    }

    public void ShowAllHeadInfo(bool bShow) => layer.Visible = bShow;

    /// <summary>The team names shown under the players' bars, by uid.</summary>
    public Dictionary<long, string> teamNames { get; } = [];

    /// <summary>Sets the team name shown under a player's bar.</summary>
    public void SetTeamName(long uid, string teamName) => teamNames[uid] = teamName;

    /// <summary>The buff icons asked for, by unit and buff: the stack shown (the icons come with the head bars).</summary>
    public Dictionary<(long Uid, int BuffID), int> buffIcons { get; } = [];

    /// <summary>Shows or removes one buff's icon on a unit's bar.</summary>
    public void SetBuffIcon(long uid, int buffID, bool bShow, int buffStack)
    {
        if (!bShow) buffIcons.Remove((uid, buffID));
        else if (buffIcons.Count < 4096 || buffIcons.ContainsKey((uid, buffID))) buffIcons[(uid, buffID)] = buffStack;
    }

    /// <summary>Disposes every bar of the pools (none are built yet).</summary>
    public void ClearHeadInfos() => clearCount++;
}

/// <summary>The floating damage-number manager: its view on the UI root.</summary>
public sealed class DamageTextMgr
{
    private static DamageTextMgr? _inst;

    public static DamageTextMgr inst
    {
        get
        {
            var root = UIStage.Inst;
            if (_inst is null || _inst._root != root || _inst.view.IsDisposed || !_inst.view.GameObject.IsAlive())
                _inst = new DamageTextMgr(root);
            return _inst;
        }
    }

    private readonly UIRoot _root;

    /// <summary>The component that holds the floating numbers.</summary>
    /// <summary>The numbers asked for, in order (the drawn numbers come with the battle display).</summary>
    public List<(Velk.Engine.Core.Transform Owner, System.Numerics.Vector3 From, Velk.Client.Shared.EnumType.DamageType Type, long Hurt)> emitted { get; } = [];

    /// <summary>Shows a floating number for a unit hit from <paramref name="from"/>.</summary>
    public void Emit(Velk.Engine.Core.Transform owner, System.Numerics.Vector3 from, Velk.Client.Shared.EnumType.DamageType type, long hurt,
        Velk.Client.Shared.EnumType.ObjectType objectType, Velk.Client.Shared.EnumType.HPType hpType)
    {
        if (emitted.Count < 1024) emitted.Add((owner, from, type, hurt));
    }

    public UIComponent view { get; }

    private DamageTextMgr(UIRoot root)
    {
        _root = root;
        view = new UIComponent { Name = "DamageText" };
        view.GameObject.Name = "DamageText";
        root.AddChild(view);
    }
}
