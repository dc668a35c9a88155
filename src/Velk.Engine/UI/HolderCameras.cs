using Velk.Engine.Core;

namespace Velk.Engine.UI;

/// <summary>
/// Keeps every holder's camera and texture in step with the holder before anything draws: sized
/// to its pixels, remade when that changes, off while hidden, freed with the content.
/// </summary>
public sealed class HolderCameras : WorldSystem
{
    private readonly List<UIHolder> _holders = [];

    public override FramePhase? Phase => FramePhase.Render;
    public override int Order => -100;

    public IReadOnlyList<UIHolder> Holders => _holders;

    internal void Track(UIHolder h)
    {
        if (!_holders.Contains(h)) _holders.Add(h);
    }

    protected internal override void Run() => SyncAll();

    /// <summary>Brings every holder up to date now (the frame does this before drawing).</summary>
    public void SyncAll()
    {
        for (var i = _holders.Count - 1; i >= 0; i--)
        {
            bool keep;
            try { keep = _holders[i].Sync(); }
            catch (Exception ex)
            {
                Log.Exception(ex, "UI holder " + _holders[i].Name);
                keep = false;
            }
            if (!keep) _holders.RemoveAt(i);
        }
    }
}
