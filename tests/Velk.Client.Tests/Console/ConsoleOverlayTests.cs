using Velk.Client.Debuger;
using Velk.Engine.Input;
using Velk.Engine.UI;
using DevConsole = Velk.Client.Debuger.Console;

namespace Velk.Client.Tests.Debuger;

[Collection(ConsoleFixture.Serial)]
public class ConsoleOverlayTests : ConsoleFixture
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("x\n<i><color=#808080FF>   at A.B()</color></i>", "x\n[i][color=#FF808080]   at A.B()[/color][/i]")]
    [InlineData("<b>bold</b> <color=#12ab34>c</color>", "[b]bold[/b] [color=#12ab34]c[/color]")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("</i>stray", "</i>stray")]
    [InlineData("<color=#zzzzzz>no</color>", "<color=#zzzzzz>no</color>")]
    [InlineData("1\n<i>2\n3\n4</i>", "1\n[i]2\n3 …[/i]")]
    public void Line_markup_becomes_toolkit_markup(string text, string expected)
    {
        Assert.Equal(expected, ConsoleOverlay.ToToolkitMarkup(text, ConsoleOverlay.MaxLinesPerMessage));
    }

    [Fact]
    public void Opening_builds_the_overlay_once_with_the_page_and_closing_hides_it()
    {
        var c = Con;
        KZDebuger.LogError("boom");
        Velk.Engine.Core.Log.Info("engine line");
        Host.Input.PressKey(KeyCode.BackQuote);
        Host.Step();
        Host.Input.ReleaseKey(KeyCode.BackQuote);
        Host.Step();

        var overlay = c.Overlay!;
        Assert.Same(overlay.Panel, UIStage.Inst.GetChild("Console"));
        Assert.True(overlay.Panel.OnStage);
        Assert.Contains("[color=#ff0000]boom[/color]", overlay.LinesText);
        Assert.Contains("[color=#63c5ff]engine line\n[i][color=#FF808080]", overlay.LinesText);
        Assert.StartsWith("> ", overlay.InputText);
        Assert.EndsWith("[100%]", overlay.InputText);

        KZDebuger.Log("later");
        Host.Step();
        Assert.EndsWith("[color=#ffffff]later[/color]", overlay.LinesText);

        c.Toggle();
        Assert.False(overlay.Panel.OnStage);
        c.Toggle();
        Assert.Same(overlay, c.Overlay);
        Assert.True(overlay.Panel.OnStage);
    }

    [Fact]
    public void Registered_buttons_run_their_command_line()
    {
        var c = Con;
        DevConsole.RegisterButton("FPS", "fps 1");
        c.Toggle();
        Host.Step();
        var row = (UIComponent)c.Overlay!.Panel.GetChild("buttons")!;
        var button = Assert.IsType<UIButton>(Assert.Single(row.Children));
        Assert.Equal("FPS", button.Title);
        button.Dispatch(UIEvents.Click);
        Assert.Equal(1, c.FpsMode);
        DevConsole.UnRegisterButton("FPS");
        Host.Step();
        Assert.Empty(row.Children);
    }

    [Fact]
    public void The_fps_readout_shows_while_on_and_hides_when_off()
    {
        var c = Con;
        c.ExecuteCommandLine("fps 1");
        Host.Run(40, 1f / 30f);
        Assert.Equal("30", c.FpsView!.Text);
        c.ExecuteCommandLine("fps 0");
        Host.Step();
        Assert.Equal("", c.FpsView!.Text);
    }
}
