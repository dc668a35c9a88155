namespace Velk.Engine.Core;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => roots.Count;

    /// <summary>Data a scene loader may attach (settings, navigation data).</summary>
    public Dictionary<string, object> Data { get; } = [];

    public GameObject[] GetRootGameObjects() => roots.Where(r => r.IsAlive()).ToArray();

    public override string ToString() => $"Scene {Name}";
}
