using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

public static partial class GameTool
{
    /// <summary>Every particle system under <paramref name="obj"/> but the first (inactive ones included) plays only above quality level 0.</summary>
    public static void OptimizeEffect(GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        var systems = obj!.GetComponentsInChildren<ParticleSystem>(true);
        bool on = Util.QualityLevel > 0;
        for (int i = 1; i < systems.Length; i++) systems[i].Enabled = on;
    }
}
