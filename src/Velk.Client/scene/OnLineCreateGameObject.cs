using System.Numerics;
using Velk.Client.Objects;
using Velk.Engine.Core;

namespace Velk.Client.Scene;

/// <summary>One line segment of decorations: evenly spaced instances from its first to its last position.</summary>
public class OnLineCreateGameObject_Model
{
    public Vector3 BeginPos;
    public Vector3 EndPos;
    public int Count;
    /// <summary>Not read: every segment shows the safe-area border effect.</summary>
    public string ResourceName = "";
    public List<GameObject> GoList = [];

    /// <summary>World position of instance <paramref name="j"/>: the first and the last sit on the two ends.</summary>
    public Vector3 PositionOf(int j) => Count == 1 ? BeginPos : Vector3.Lerp(BeginPos, EndPos, j / (float)(Count - 1));
}

/// <summary>Fills each of its line segments with the safe-area border effect when it starts.</summary>
public class OnLineCreateGameObject : Behaviour
{
    /// <summary>A segment makes at most this many instances; a larger count from a scene is cut and logged.</summary>
    public const int MaxCount = 1024;

    public const string EffectFolder = "effect/changjing/";
    public const string EffectName = "fx_changjing_anquanqu";

    public List<OnLineCreateGameObject_Model> ConfigList = [];
    public bool IsDestroy;

    /// <summary>Where the effect comes from (the resource manager unless a test sets another).</summary>
    [NotCloned] public IObjectAssetSource assets = ResourceAssetSource.Instance;

    protected override void Start()
    {
        foreach (var segment in ConfigList.ToList())
        {
            if (segment == null) continue;
            assets.Load(EffectFolder, EffectName, asset => Fill(segment, asset),
                error => Log.Warning("line decoration " + EffectFolder + EffectName + ": " + error));
        }
    }

    private void Fill(OnLineCreateGameObject_Model segment, object asset)
    {
        if (IsDestroy || !this.IsAlive() || asset is not GameObject template) return;
        int count = Bounded(segment.Count, GameObject.Name);
        for (int j = 0; j < count; j++)
        {
            var go = GameObject.Instantiate(template, Transform);
            go.Transform.Position = segment.PositionOf(j);
            segment.GoList.Add(go);
        }
    }

    internal static int Bounded(int count, string owner)
    {
        if (count <= MaxCount) return Math.Max(0, count);
        Log.Warning($"{owner}: a line of {count} decorations is cut to {MaxCount}");
        return MaxCount;
    }

    protected override void OnDestroy() => IsDestroy = true;
}
