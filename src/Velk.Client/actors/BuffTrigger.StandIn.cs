using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>A buff pick-up point's trigger: the uid it requests the buff for (the trigger itself comes with the scene's triggers).</summary>
public class BuffTrigger : Behaviour
{
    public long uid;
}
