/*
 * Brings the battle HUD into a state where a damaged head bar, an aimed area skill and a running
 * cooldown are visible together, then checks it twice. The values are first read from the UI
 * objects, and after that the scene is drawn to a picture whose pixels are counted by colour and
 * region. The client must have entered the map, and the skill stick must have its indicator,
 * before any input is simulated.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Rendering;
using Velk.Engine.UI;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Boot;

/// <summary>The battle HUD in 1001 (kept in the test output): head bars, a held aim indicator and a cooldown counting down.</summary>
[Collection("boot")]
public sealed class HudScreenshotTests
{
    /// <summary>
    /// Walks from the main panel through skills to btns, and gives null if a part is not there yet,
    /// so callers can poll it while the UI loads.
    /// </summary>
    private static UIComponent? Btns()
    {
        var panel = UIStage.Inst.GetChild("MainUI_Main") as UIComponent;
        return (panel?.GetChild("skills") as UIComponent)?.GetChild("btns") as UIComponent;
    }

    [WindowFact]
    public async Task The_battle_hud_shows_head_bars_an_aim_indicator_and_a_cooldown()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        c.Boot();
        bool entered = false;
        Messenger.AddListener("E_EnterScene", () => entered = true);
        Assert.True(c.StepUntil(() => entered), "no arrival:\n" + c.Errors);
        SkillJoyStick? stick = null;
        Assert.True(c.StepUntil(() =>
        {
            // Looked up again at each step, since the button and its indicator appear only some
            // time after the arrival.
            stick = Btns()?.GetChild("btnSkill2")?.GameObject.GetComponent<SkillJoyStick>();
            return stick?.SkillJoyStickEffect != null;
        }), "no skill stick with its indicator:\n" + c.Errors);
        var me = LuaManager.Object!.GetMainPlayerData();
        var unit = me.mySelf!.GetComponent<Player>()!;
        Assert.True(c.StepUntil(() => unit.headInfo?.headBar?.Visible == true), "no head bar on the local player");

        // a hit on the local player (the slow bar trails), a held area skill aimed to the right, a cooldown
        Messenger.Broadcast("E_ReceiveObjectDamage", new E_ObjectDamageData
        {
            uid = unit.uid, objectType = 100, damageType = 1, hpType = 1, hp = unit.hpMax * 6 / 10, hpChange = unit.hpMax * 4 / 10, attackerUid = 1,
        });
        stick!.OnJoystickBegin(Vector2.Zero, Vector2.Zero);
        var aim = (SkillJoyStickEffect2)stick.SkillJoyStickEffect!;
        aim.Controll!.SetPosition(100, 20);
        stick.OnJoystickMove(new Vector2(10, 10), new Vector2(50, -30));
        // Starts a cooldown of 5 on skill 1. Only five frames follow, so the text must still read
        // 5.
        ManagerName.Call(LuaManager.Lua, "MainCtrl.OnSkillCD", 1, 5);
        c.Host.Run(5);

        var cd = (UITextField)((UIComponent)Btns()!.GetChild("btnSkill1")!).GetChild("cd")!;
        Assert.Equal("5", cd.Text);
        Assert.True(aim.GameObject.ActiveInHierarchy);
        // The hit takes health to 60 percent. The slow bar must still be above the other one,
        // which shows that it trails.
        Assert.True(unit.headInfo!.headBlood_slow!.Value > unit.headInfo.headBlood!.Value);

        var png = Path.Combine(TestOutput.Dir, "hud-battle.png");
        // An old picture would hide a failed drawing, so it is removed first.
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 3, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(c.Host.World);
        var img = PngImage.Load(png);
        // Each count covers one part of the screen, so similar colours elsewhere do not help:
        // green in the upper half, yellow in the lower right quarter, the spot in the middle third
        // of the right half.
        int barGreen = 0, cdYellow = 0, spot = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b, _) = img[x, y];
                if (g > 180 && r < 80 && b < 100 && y < img.Height / 2) barGreen++;
                if (r > 230 && g > 200 && b < 130 && x > img.Width / 2 && y > img.Height / 2) cdYellow++;
                // A warm tone is wanted: 220, 180, 100 counts, while a white 220, 220, 220 fails
                // because red must exceed blue by more than 80.
                if (r > 180 && g > 150 && r > b + 80 && x > img.Width / 2 && y > img.Height / 3 && y < img.Height * 2 / 3) spot++;
            }
        Assert.True(barGreen > 50, $"no health bar ({barGreen})");
        Assert.True(cdYellow > 20, $"no cooldown digits ({cdYellow})");
        Assert.True(spot > 50, $"no aimed spot ({spot})");
    }
}
