using System.Numerics;
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.UI;

namespace Velk.Testing;

/// <summary>A client world: the manager object with the game manager and a shipped-content folder (the world brings a client context of its own).</summary>
public sealed class ClientWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Shipped = Path.Combine(Path.GetTempPath(), "velk-ui-shipped-" + Guid.NewGuid().ToString("N")[..8]);
    public readonly GameManager Game;

    public ClientWorld()
    {
        BuiltinPackages.Register();
        Directory.CreateDirectory(Shipped);
        Host = new HeadlessHost(new HostOptions { ShippedContentPath = Shipped, Configure = p => p.UpdateMode = false });
        new GameObject("GameManager");
        Game = AppFacade.Instance.AddManagerComponent<GameManager>(ManagerName.Game);
        _ = UIStage.Inst;
        Host.Step();
    }

    public T AddManager<T>(string name) where T : Component, new() => AppFacade.Instance.AddManagerComponent<T>(name);

    public static Vector2 Screen(UIObject o) => o.LocalToScreen(new Vector2(o.Width / 2, o.Height / 2));

    public void Tap(Vector2 screen)
    {
        Host.Input.Touch(0, TouchPhase.Began, screen);
        Host.Step();
        Host.Input.Touch(0, TouchPhase.Ended, screen);
        Host.Step();
    }

    public void Tap(UIObject o) => Tap(Screen(o));

    /// <summary>Writes a UI bundle ("ui/&lt;lower name&gt;.pkg3d") into the shipped folder.</summary>
    public string WriteBundle(string packName, string json) =>
        TestBundles.Save(Shipped, "ui/" + packName.ToLowerInvariant() + ".pkg3d", TestBundles.UIPackage(packName, json));

    /// <summary>Steps frames (with real pauses: bundle files are read on a worker) until the condition holds.</summary>
    public bool WaitFor(Func<bool> cond)
    {
        for (int i = 0; i < 400; i++)
        {
            if (cond()) return true;
            Host.Step();
            Thread.Sleep(5);
        }
        return cond();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Shipped, true); } catch { /* best effort */ }
    }
}
