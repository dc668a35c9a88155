using Velk.Engine.Core;

namespace Velk.Client.Fx;

/// <summary>Stand-in until the buff effects land: which unit and buff an effect belongs to; hiding does nothing more.</summary>
public sealed class EffectDelayHide : Behaviour
{
    public long useUID;
    public int buffID;

    public void Hide() { }
}
