/*
 * Checks the start-up sequence that ClientStart.BuildStartScene sets off: which managers appear,
 * in what order and at what point of the first frame. The scene is built in the host's world, then
 * stepping the host lets the remaining managers arrive. The order is read from debug log lines,
 * and a probe behaviour looks at the half-finished state from inside the frame. Other tests cover
 * component type registration and the manager object outliving its scene.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Core;

public sealed class StartUpTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order expected after LuaManager, which is checked separately in front. These 14 names
    /// plus LuaManager make the 15 managers counted below, so a new manager changes both this list
    /// and the counts.
    /// </summary>
    private static readonly string[] Order =
    [
        "PanelManager", "SoundManager", "TimeManager", "NetworkManager", "ResourceManager", "ThreadManager",
        "GameManager", "SpawnerManager", "ObjectManager", "DataTableManager", "SceneManager", "SdkManager",
        "DeviceInfoManager", "ObjPoolManager",
    ];

    [Fact]
    public void Start_up_adds_the_lua_host_first_and_the_rest_at_the_end_of_the_first_frame_in_order()
    {
        var debug = new List<string>();
        // The prefix "add manager " is 12 characters long, so the slice leaves the bare manager
        // name.
        var sub = ThreadLog.Own(e => { if (e.Level == LogLevel.Debug && e.Message.StartsWith("add manager ")) debug.Add(e.Message[12..]); });
        Log.Subscribe(sub);
        try
        {
            var go = ClientStart.BuildStartScene(_host.World);
            bool sawMidFrame = false;
            var probe = go.AddComponent<MidFrameProbe>();
            // Runs in the probe's Update during the first step, when the Lua host already exists
            // but the panel and game managers do not.
            probe.Check = () =>
            {
                sawMidFrame = true;
                Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
                Assert.NotNull(LuaManager.Lua);
                Assert.Null(LuaManager.Panel);
                Assert.Null(LuaManager.Game);
            };
            _host.Step();
            // Without this check a probe that was never updated would skip the asserts inside it
            // and the test would still pass.
            Assert.True(sawMidFrame);
            Assert.Equal(["LuaManager", .. Order], debug);
            Assert.Equal(15, Facade.Managers.Count);
            Assert.NotNull(LuaManager.Timer);
            Assert.Null(LuaManager.VoiceSdk);
            var components = go.GetComponents<Manager>().Select(m => m.GetType().Name).ToArray();
            Assert.Equal("LuaManager", components[0]);
            Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));

            // a second start-up finds no command
            AppFacade.Instance.StartUp();
            _host.Step();
            Assert.Equal(15, Facade.Managers.Count);
            Assert.Equal(15, debug.Count);
        }
        finally { Log.Unsubscribe(sub); }
    }

    [Fact]
    public void The_client_start_registers_the_client_component_types_with_its_world()
    {
        const string json = """{ "components": [ { "type": "ZbSplashScreens" }, { "type": "UIContentScaler" }, { "type": "DropDownCallBack" } ] }""";
        // Read before the client start, the same template still loads but lacks the component,
        // which shows that the registration comes from BuildStartScene and not from the reader.
        Assert.Null(Velk.Engine.Assets.TemplateReader.Read(System.Text.Encoding.UTF8.GetBytes(json), "t", _host.World.Components)!.GetComponent<Velk.Client.Core.UI.ZbSplashScreens>());
        ClientStart.BuildStartScene(_host.World);
        var t = Velk.Engine.Assets.TemplateReader.Read(System.Text.Encoding.UTF8.GetBytes(json), "t", _host.World.Components)!;
        Assert.NotNull(t.GetComponent<Velk.Client.Core.UI.ZbSplashScreens>());
        Assert.NotNull(t.GetComponent<Velk.Engine.UI.UIContentScaler>());
        Assert.NotNull(t.GetComponent<Velk.Client.Core.UI.DropDownCallBack>());
    }

    [Fact]
    public void The_manager_object_survives_a_single_scene_load()
    {
        var go = ClientStart.BuildStartScene(_host.World);
        _host.Step();
        var first = _host.World.ActiveScene;
        // The new scene becomes active before the old one is unloaded, so the world is not left
        // without an active scene.
        _host.World.SetActiveScene(_host.World.CreateScene("Loading"));
        _host.World.UnloadScene(first);
        Assert.True(go.IsAlive());
        Assert.NotNull(LuaManager.Game);
    }

    private sealed class MidFrameProbe : Behaviour
    {
        public Action? Check;
        protected override void Update() => Check?.Invoke();
    }
}
