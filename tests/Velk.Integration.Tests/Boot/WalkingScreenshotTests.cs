/*
 * Taps the ground, presses the task button and checks the click-move events and HUD objects that
 * result, then takes a picture. The E_ClickMove listener collects both clicks in one list, so the
 * tap must be checked before the button adds its own entry. The state checks come before the
 * window run, and of the picture only its existence is tested.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Hud;
using Velk.Client.Scene;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Raylib;
using Velk.Engine.Rendering;
using Velk.Engine.UI;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Boot;

/// <summary>The walking HUD in 1001 after a tap on the ground and a press of the task button (the picture is kept in the test output).</summary>
[Collection("boot")]
public sealed class WalkingScreenshotTests
{
    // the view holding a child of that name, anywhere under the stage
    private static UIComponent? FindWith(UIComponent c, string child)
    {
        // The component itself is tried before its children, so a holder higher up wins over one
        // nested below it.
        if (c.GetChild(child) != null) return c;
        foreach (var o in c.Children)
            if (o is UIComponent k && FindWith(k, child) is { } found) return found;
        return null;
    }

    [WindowFact]
    public async Task After_a_tap_and_the_task_button_the_stick_marker_arrow_player_and_overlay_show()
    {
        var build = SampleBuilds.Get("1.0.1");
        var c = await BootClient.StartAsync(build, build);
        await using var _ = c;
        c.Boot();
        bool entered = false;
        Messenger.AddListener("E_EnterScene", () => entered = true);
        Assert.True(c.StepUntil(() => entered), "no arrival:\n" + c.Errors);
        Assert.True(c.StepUntil(() => Camera.Main?.Transform.Find("fx_weather_snow(Clone)") != null), "no snow");
        c.Host.Run(30);
        var clicks = new List<(Vector3 Point, bool Task)>();
        // Added after arrival and before the first touch, so the list starts empty and the tap is
        // its first entry.
        Messenger.AddListener<Vector3, bool>("E_ClickMove", (p, t) => clicks.Add((p, t)));

        // a tap on the ground ahead and to the right
        var ground = UIStage.StageToScreen(new Vector2(520, 520));
        c.Host.Input.Touch(0, TouchPhase.Began, ground);
        c.Host.Step();
        c.Host.Input.Touch(0, TouchPhase.Ended, ground);
        c.Host.Run(12);
        // Single fails on no click as well as on two, so one tap must raise exactly one event,
        // with the task flag off.
        Assert.Equal(false, Assert.Single(clicks).Task);

        // then the task button
        var main = FindWith(UIStage.Inst, "btnTask")!;
        var task = main.GetChild("btnTask")!;
        var on = task.LocalToScreen(new Vector2(task.Width / 2, task.Height / 2));
        c.Host.Input.Touch(1, TouchPhase.Began, on);
        c.Host.Step();
        c.Host.Input.Touch(1, TouchPhase.Ended, on);
        c.Host.Run(20);
        // The earlier tap stays in the list, so the button's click is the second entry, and its
        // point is the task's target.
        Assert.Equal([false, true], clicks.Select(k => k.Task));
        Assert.Equal(new Vector3(5, 0, 8), clicks[1].Point);

        var me = LuaManager.Object!.GetMainPlayerData().mySelf!;
        // The stick's script sits on the game object of the "move" child, in the same view that
        // holds the task button.
        var stick = ((UIComponent)main.GetChild("move")!).GameObject.GetComponent<JoyStick>()!;
        Assert.True(stick.clickFx is { ActiveSelf: true }, "the tap marker shows");
        var arrow = me.GetComponent<NavAnimation>()?.navAniObj;
        Assert.True(arrow is { ActiveSelf: true }, "the guide arrow shows");
        Assert.StartsWith("fps: ", ((UITextField)((UIComponent)main.GetChild("move")!).GetChild("outTxt0")!).Text);

        var png = Path.Combine(TestOutput.Dir, "walking-tap-and-task.png");
        // A picture left by an earlier run would satisfy the existence check, so it is removed
        // first.
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 3, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(c.Host.World);
        Assert.True(File.Exists(png));
    }
}
