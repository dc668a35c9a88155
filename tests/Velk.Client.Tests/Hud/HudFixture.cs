using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Tests.Objects;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.UI;
using Velk.Testing;

namespace Velk.Client.Tests.Hud;

/// <summary>
/// The object fixture with the battle HUD's packages from content/ui, a main camera with the
/// follow camera at (0, 10, -10) looking at the origin, and a target the camera follows.
/// </summary>
public sealed class HudFixture : IDisposable
{
    public readonly ObjectFixture Objects = new();
    public readonly Camera Camera;
    public readonly MyCamera Follow;
    public readonly GameObject Target;

    public HeadlessHost Host => Objects.Host;

    public static string ContentPath(params string[] parts)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Velk.slnx"))) root = root.Parent;
        return Path.Combine([root!.FullName, "content", .. parts]);
    }

    public HudFixture()
    {
        UIPackage.AddPackage(UIPackage.FromFolder(ContentPath("ui", "HeadBar")));
        UIPackage.AddPackage(UIPackage.FromFolder(ContentPath("ui", "BuffIcon")));
        Globals.Instance.pkType = Velk.Client.Shared.EnumType.PKType.PEACE;
        Globals.Instance.curSceneType = Velk.Client.Shared.EnumType.SceneType.WildScene;
        Globals.Instance.bInBattleState = false;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.EulerAngles = new Vector3(45, 0, 0);
        Camera = cam.AddComponent<Camera>();
        Follow = cam.AddComponent<MyCamera>();
        Follow.Enabled = false; // the test places the camera itself
        Follow.Distance = 10;
        Target = new GameObject("target");
        Follow.target = Target;
        Host.Step();
    }

    /// <summary>A unit of a kind at a point, built the way the builders do: fields first, then the first frame.</summary>
    public T Unit<T>(long uid, Velk.Client.Shared.EnumType.ObjectType kind, Vector3 at, string name = "u", long hp = 100, long hpMax = 100, int tempID = 1) where T : Unit, new()
    {
        var root = new GameObject(uid.ToString());
        root.Transform.Position = at;
        var u = root.AddComponent<T>();
        u.uid = uid;
        u.objectType = kind;
        u.headName = name;
        u.hp = hp;
        u.hpMax = hpMax;
        u.tempID = tempID;
        Host.Step();
        return u;
    }

    public void Steps(int n) { for (int i = 0; i < n; i++) Host.Step(); }

    public void Dispose() => Objects.Dispose();
}
