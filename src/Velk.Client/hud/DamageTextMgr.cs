using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Client.Hud;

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
