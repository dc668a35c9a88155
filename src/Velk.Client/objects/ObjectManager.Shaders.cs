using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

public partial class ObjectManager
{
    /// <summary>Gives every material of every active skinned mesh under <paramref name="obj"/> the plain character shader (the renderers' own copies, never the templates').</summary>
    public void ChangeModelShader(int modelID, GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        foreach (var r in obj!.GetComponentsInChildren<SkinnedMeshRenderer>())
            foreach (var m in r.Materials)
                if (m != null) m.Shader = Shader.KDiffuseSimple;
    }

    /// <summary>Puts every active skinned mesh under <paramref name="obj"/> on the layer the projected-shadow camera renders.</summary>
    public void SetShadowProjector(int modelID, GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        var layer = Layers.NameToLayer("ShadowProjector");
        if (layer < 0) return;
        foreach (var r in obj!.GetComponentsInChildren<SkinnedMeshRenderer>())
            r.GameObject.Layer = layer;
    }
}
