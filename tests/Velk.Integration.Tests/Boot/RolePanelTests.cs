/*
 * Boots a client to the main view, clicks the role button and waits for the role panel and then
 * for the preview model in its holder, checking the model's name, layer and scale and the holder's
 * camera. Panel and model appear over several steps, so each is waited for before it is read.
 */
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Integration.Tests.Boot;

/// <summary>The main view's role button opens the role panel, whose holders get the player's preview.</summary>
[Collection("boot")]
public sealed class RolePanelTests
{
    [Fact]
    public async Task The_role_button_opens_the_panel_and_the_players_body_fills_the_model_holder_every_time()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        AppConst.bDebugLog = true;
        c.Boot();
        UIComponent? main = null;
        Assert.True(c.StepUntil(() => (main = UIStage.Inst.GetChild("MainUI_Main") as UIComponent) != null), "no main view\n" + c.Errors);
        var button = main!.GetChild("btnRole")!;

        // The second round opens the panel again after a close, so a preview that works just the
        // first time fails here.
        for (var round = 0; round < 2; round++)
        {
            button.Dispatch(UIEvents.Click);
            UIComponent? panel = null;
            Assert.True(c.StepUntil(() => (panel = UIStage.Inst.GetChild("RoleInfo_Main") as UIComponent) != null), "no role panel\n" + c.Errors);
            var holder = (UIHolder)panel!.GetChild("modelHolder")!;
            Assert.True(c.StepUntil(() => holder.Content != null), "no preview in the holder\n" + c.Errors);
            var model = holder.Content!;
            Assert.True(model.ActiveInHierarchy);
            Assert.Equal("111101(Clone)", model.Name);
            Assert.Equal(Layers.NameToLayer("UI"), model.Layer);
            Assert.Equal(180f, model.Transform.LocalScale.X);
            Assert.NotNull(holder.Camera);

            panel.GetChild("btnClose")!.Dispatch(UIEvents.Click);
            // Gives the close two frames to take the panel off the stage.
            c.Host.Run(2);
            Assert.Null(UIStage.Inst.GetChild("RoleInfo_Main"));
        }
        Assert.DoesNotContain("RoleInfoCtrl", c.Errors);
    }
}
