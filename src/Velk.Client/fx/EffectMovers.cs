using System.Globalization;
using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Fx;

/// <summary>Keeps an object's world rotation at yaw 110 whatever its parent does (the magic-treasure point).</summary>
public sealed class FixedRotate : Behaviour
{
    public static readonly Quaternion Facing = MathUtil.FromEuler(new Vector3(0, 110, 0));

    protected override void LateUpdate() => Transform.Rotation = Facing;
}

/// <summary>Spins an effect about its own up axis, <see cref="Speed"/> degrees a second.</summary>
public sealed class TrRotate : Behaviour
{
    public int Speed;

    protected override void Update()
    {
        float step = Speed * Time.DeltaTime;
        if (!float.IsFinite(step) || step == 0) return;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.PI / 180f);
    }
}

/// <summary>Sends an effect forward for half its life and back at the same speed.</summary>
public sealed class Trip : Behaviour
{
    public Transform? myTrans;
    public float time;
    public float speed = 5f;
    public Vector3 direction;
    public float deadTime;

    protected override void Awake() => myTrans = Transform;

    public void Init(Transform? owner, float deadTime, float speed)
    {
        time = Time.GameTime;
        this.speed = speed;
        this.deadTime = deadTime;
        if (owner != null && owner.Forward.LengthSquared() > 0) direction = Vector3.Normalize(owner.Forward);
    }

    protected override void Update()
    {
        var step = direction * Time.DeltaTime * speed;
        if (Time.GameTime - time <= deadTime / 2) Transform.Position += step;
        else Transform.Position -= step;
    }
}

/// <summary>A ring of <see cref="Count"/> cube markers of radius <see cref="fRadius"/>, made when the component starts.</summary>
public class OnRoundCreateGameObject : Behaviour
{
    public int Count = 8;
    public float fRadius = 3f;
    public List<GameObject> DataList = [];

    /// <summary>Bound on the markers one ring makes, whatever an asset says.</summary>
    public const int MaxCount = 256;

    private Mesh? _mesh;
    private Material? _material;

    protected override void Start() => CreateCount();

    public void CreateCount()
    {
        DataList = [];
        int count = Math.Clamp(Count, 0, MaxCount);
        _mesh ??= Primitives.Cube(Vector3.One);
        _material ??= new Material(Shader.Unlit);
        for (int i = 0; i < count; i++)
        {
            float a = i * 360f / count;
            float rad = a * MathF.PI / 180f;
            var marker = new GameObject(i.ToString(CultureInfo.InvariantCulture));
            marker.Transform.SetParent(Transform, false);
            marker.Transform.LocalPosition = new Vector3(fRadius * MathF.Sin(rad), 0, fRadius * MathF.Cos(rad));
            marker.Transform.LocalEulerAngles = new Vector3(0, a, 0);
            marker.Transform.LocalScale = new Vector3(0.1f, 1f, 0.1f);
            marker.AddComponent<MeshFilter>().SharedMesh = _mesh;
            marker.AddComponent<MeshRenderer>().SharedMaterial = _material;
            DataList.Add(marker);
        }
    }
}

/// <summary>A turning ring of markers whose first one can be launched as a <see cref="FlySword"/>.</summary>
public sealed class OnRoundFlySword : OnRoundCreateGameObject
{
    public float RotationSpeed = 45f;
    public bool IsFire;

    protected override void Update()
    {
        float yaw = Transform.LocalEulerAngles.Y + RotationSpeed * Time.DeltaTime;
        Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        if (!IsFire) return;
        IsFire = false;
        if (DataList.Count > 0 && DataList[0].IsAlive()) DataList[0].AddComponent<FlySword>().EndPos = new Vector3(10, 0, 10);
    }
}

/// <summary>A released marker: leaves its ring once on its line and flies to <see cref="EndPos"/> in a second.</summary>
public sealed class FlySword : Behaviour
{
    public Vector3 BeginPos, EndPos;
    public float time;

    /// <summary>Whether, over x and z, <paramref name="pf"/> projects strictly between p1 and p2 within <paramref name="range"/> of the line.</summary>
    public static bool GetPointIsInLine(Vector3 pf, Vector3 p1, Vector3 p2, float range)
    {
        var d = new Vector2(p2.X - p1.X, p2.Z - p1.Z);
        var v = new Vector2(pf.X - p1.X, pf.Z - p1.Z);
        float a = Vector2.Dot(v, d), b = d.LengthSquared();
        if (a <= 0 || a >= b) return false;
        var closest = new Vector2(p1.X, p1.Z) + d * (a / b);
        return Vector2.Distance(new Vector2(pf.X, pf.Z), closest) <= range;
    }

    protected override void Update()
    {
        if (GetPointIsInLine(Transform.Position, BeginPos, EndPos, 0.1f))
        {
            if (Transform.Parent != null) Transform.SetParent(null, true);
            BeginPos = Transform.Position;
        }
        if (Transform.Parent != null) return;
        time += Time.DeltaTime;
        Transform.Position = Vector3.Lerp(BeginPos, EndPos, Math.Min(time, 1f));
        if (time > 1f) GameObject.Destroy(GameObject);
    }
}

/// <summary>
/// Throws a dropped item from where it fell (<see cref="pointA"/>) to where it lies (<see cref="pointB"/>)
/// in the physics step, then lights it with a pillar by the item's quality and moves it to the
/// "Item" layer a configured delay after landing.
/// </summary>
public sealed class Parabola : Behaviour
{
    public float time = 1.5f;
    public Vector3 pointA, pointB;
    public float g = -10f;
    public Vector3 speed;
    public Vector3 Gravity;
    public E_ItemData itemData;
    public bool bLoadEffect;
    public string effectName = "";
    public float layerChangeDelayTime;
    public float dTime;

    /// <summary>Whether the item has come down (it is then held where it lies).</summary>
    public bool landed;

    /// <summary>Where the pillar comes from (the resource manager unless a test sets another).</summary>
    public IObjectAssetSource assets = ResourceAssetSource.Instance;

    protected override void Start()
    {
        var row = LuaManager.DataTable?.GetData(506, "constantData");
        layerChangeDelayTime = (row?.GetInt("value") ?? 0) / 1000f;
        Transform.Position = pointA;
        speed = new Vector3((pointB.X - pointA.X) / time, (pointB.Y - pointA.Y) / time + time * g * -0.45f, (pointB.Z - pointA.Z) / time);
        Gravity = Vector3.Zero;
    }

    /// <summary>The pillar of an item quality ("" for none: above 5).</summary>
    public static string PillarOf(int quality) => quality switch
    {
        < 3 => "diaoluoguangzhu",
        3 => "diaoluoguangzhu_zise",
        4 => "diaoluoguangzhu_chengse",
        5 => "diaoluoguangzhu_hongse",
        _ => "",
    };

    protected override void FixedUpdate()
    {
        if (landed) return;
        float step = Time.DeltaTime;
        if (Transform.Position.Y <= pointB.Y)
        {
            Land();
            return;
        }
        dTime += step;
        Gravity.Y = g * dTime;
        Transform.Position += Transform.TransformDirection(speed * step);
        Transform.Position += Transform.TransformDirection(Gravity * step);
    }

    private void Land()
    {
        landed = true;
        Transform.Position = pointB;
        // pick-up needs the item layer whatever the pillar
        if (IsInvoking(nameof(ChangeLayer))) CancelInvoke(nameof(ChangeLayer));
        else Invoke(nameof(ChangeLayer), layerChangeDelayTime);
        if (bLoadEffect) return;
        var row = LuaManager.DataTable?.GetData(itemData.tempID, "itemData");
        if (row == null) return;
        effectName = PillarOf(row.GetInt("quality"));
        if (effectName.Length == 0) return;
        bLoadEffect = true;
        var item = GameObject;
        assets.Load("model/", effectName, asset =>
        {
            if (!item.IsAlive() || asset is not GameObject template) return;
            var fx = GameObject.Instantiate(template);
            fx.Name = "effect";
            fx.Transform.SetParent(item.Transform, false);
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalRotation = Quaternion.Identity;
        }, e => Log.Warning("drop pillar model/" + effectName + ": " + e));
    }

    public void ChangeLayer()
    {
        if (Layers.NameToLayer("Item") is var layer and >= 0) GameObject.Layer = layer;
    }
}
