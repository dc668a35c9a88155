using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.UI;
using Velk.Integration.Tests.Boot;

namespace Velk.Integration.Tests.Fight;

/// <summary>Auto-fight in map 1001 of the local default, on the stepped clock.</summary>
[Collection("boot")]
public sealed class AutoFightLoopbackTests
{
    private static void Tap(BootClient c, UIObject o)
    {
        var at = o.LocalToScreen(new Vector2(o.Width / 2, o.Height / 2));
        c.Host.Input.Touch(0, TouchPhase.Began, at);
        c.Host.Step();
        c.Host.Input.Touch(0, TouchPhase.Ended, at);
        c.Host.Step();
    }

    [Fact]
    public async Task The_auto_button_switches_hang_up_mode_and_the_driver()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        bool entered = false;
        Messenger.AddListener("E_EnterScene", () => entered = true);
        c.Boot();
        Assert.True(c.StepUntil(() => entered && LuaManager.Object!.GetMainPlayerData().mySelf?.Transform.Find("model") != null), "no arrival\n" + c.Errors);
        var state = LuaManager.Lua!.GetLuaState()!;
        Assert.True(c.StepUntil(() => state.DoString("return MainCtrl.btnAuto ~= nil")[0] is true), "no auto button\n" + c.Errors);
        var btn = (UIButton)state.DoString("return MainCtrl.btnAuto")[0]!;
        var ai = LuaManager.Object!.GetMainPlayerData().mySelf!.GetComponent<AIManager>()!;
        Assert.False(ai.Enabled);

        Tap(c, btn);
        Assert.Equal(true, state.DoString("return MainCtrl.IsInGuaJi()")[0]);
        Assert.True(btn.Selected);
        Assert.True(ai.Enabled);

        c.Host.Run(30);
        Tap(c, btn);
        Assert.Equal(false, state.DoString("return MainCtrl.IsInGuaJi()")[0]);
        Assert.False(ai.Enabled);
        Assert.DoesNotContain(c.Errors.Split('\n'), l => l.Contains("MainCtrl", StringComparison.Ordinal) || l.Contains("attempt to", StringComparison.Ordinal));
    }
}
