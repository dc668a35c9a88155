using Velk.Client.Boot;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.UI;
using Velk.Protocol;

namespace Velk.Client.Core.Framework;

/// <summary>What the host does before the first frame: engine settings and the start scene.</summary>
public static class ClientStart
{
    /// <summary>The layers the client's content uses.</summary>
    private static readonly (int, string)[] LayerNames =
    [
        (8, "MainPlayer"), (9, "Player"), (10, "Monster"), (11, "Npc"), (12, "Pet"), (13, "Item"), (14, "Build"),
        (15, "BuildModel"), (16, "Ground"), (17, "Terrain"), (18, "Collision"), (19, "Trigger"), (20, "AreaTrigger"),
        (21, "Effect"), (22, "Mount"), (23, "ShadowProjector"), (24, "VUI"), (25, "Hidden VUI"), (26, "Indicator"),
    ];

    public const string StartScene = "Start";
    public const string LoadingScene = "Loading";
    public const string SplashScene = "Splash";

    /// <summary>Gives the world a fresh <see cref="ClientContext"/> (nothing of an earlier start in this process carries
    /// over) and builds the start scene: "GameManager" with <see cref="Main"/>, and "UpdatePanel".</summary>
    public static GameObject BuildStartScene(World world)
    {
        foreach (var (i, n) in LayerNames) Layers.SetName(i, n);
        world.App.BuildScenes.Clear();
        world.App.BuildScenes.AddRange([StartScene, LoadingScene, SplashScene, Velk.Client.Scene.SceneManager.CreateRoleScene]);
        // the update flow follows the platform profile from the start (the boot manager sets it again)
        ClientContext.StartFor(world).updateMode = world.Profile.UpdateMode || world.Profile.IsMobile;
        ClientComponents.Register(world.Components);
        BuiltinPackages.Register();
        UIPanel.BundleLocator = static name => Util.GetAssetBundlePath(PanelManager.BundleName(name));
        ProtobufSerilizer.Log = static line => Util.Log(Log.For("net"), line);
        var go = new GameObject("GameManager");
        go.AddComponent<Main>();
        go.AddComponent<Velk.Client.Fx.ResolutionChange>();
        go.AddComponent<Velk.Client.Fx.FullScreenOption>();
        UpdatePanel.Create();
        return go;
    }
}
