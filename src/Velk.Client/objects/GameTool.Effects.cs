using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

public static partial class GameTool
{
    /// <summary>
    /// Trims an effect to the quality level: every particle system under <paramref name="obj"/> but the
    /// first one found (its own first, inactive ones included) is switched on above level 0 and off at 0.
    /// </summary>
    public static void OptimizeEffect(GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        var systems = obj!.GetComponentsInChildren<ParticleSystem>(true);
        bool on = Util.QualityLevel > 0;
        for (int i = 1; i < systems.Length; i++)
            if (systems[i].IsAlive()) systems[i].GameObject.SetActive(on);
    }
}
