/*
 * Drives single UI elements on a headless host and checks what they report: tweens, links in rich
 * text, bitmap fonts, a slider and a check button. Elements are built in code or from small JSON
 * packages, and those that need touches are added to the root of the stage. Touches are queued on
 * the host's input in screen coordinates, made with LocalToScreen, and the host is then stepped so
 * that the stage handles them before the test looks at the result.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Tweens;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.UI;

public sealed class UIElementTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Began and Ended each get a step of their own, so the stage sees a press and then a release,
    /// as from a real finger.
    /// </summary>
    private void Tap(Vector2 screen)
    {
        _host.Input.Touch(0, TouchPhase.Began, screen);
        _host.Step();
        _host.Input.Touch(0, TouchPhase.Ended, screen);
        _host.Step();
    }

    [Fact]
    public void Element_tweens_move_with_a_completion_and_die_with_the_element()
    {
        var o = new UIGraph();
        UIStage.Inst.AddChild(o);
        bool done = false;
        o.TweenMove(new Vector2(100, 50), 0.5f).SetEase(Ease.Linear).OnComplete = () => done = true;
        // Three steps of 0.25 s make 0.75 s, past the 0.5 s of the tween, so it must stop exactly
        // on its target and not overshoot.
        _host.Run(3, 0.25f);
        Assert.True(done);
        Assert.Equal(new Vector2(100, 50), o.Position);
        // No step runs between starting the fade and disposing the element, so the kill must come
        // from Dispose itself.
        var fade = o.TweenFade(0, 1);
        o.Dispose();
        Assert.True(fade.IsKilled);
    }

    [Fact]
    public void A_tap_on_a_link_of_rich_text_sends_its_target()
    {
        var root = UIStage.Inst;
        _host.Step();
        var t = new UIRichTextField { FontSize = 30, Text = "看[url=npc:7]这里[/url]" };
        t.SetPosition(100, 100);
        root.AddChild(t);
        string? link = null;
        t.GetListener(UIEvents.ClickLink).Add(ctx => link = ctx.Data as string);
        // The text before the tag is run 0 and the link is run 1. Tapping the middle of run 1
        // reports the target; the later tap at x = 2 falls in run 0 and must leave the cleared
        // value null.
        var run = t.Layout.Lines[0].Runs[1];
        Assert.Equal("npc:7", run.Format.Link);
        Tap(t.LocalToScreen(new Vector2(run.X + run.Width / 2, 10)));
        Assert.Equal("npc:7", link);
        link = null;
        Tap(t.LocalToScreen(new Vector2(2, 10)));
        Assert.Null(link);
        // a plain text field shows mark-up as typed and never catches touches
        var plain = new UITextField { Text = "[url=x]y[/url]" };
        Assert.False(plain.Touchable);
        Assert.Equal("[url=x]y[/url]", plain.Layout.Lines[0].Runs[0].Text);
    }

    [Fact]
    public void Bitmap_fonts_of_a_package_measure_with_their_pictures()
    {
        UIPackage.AddPackage(UIPackage.FromJson("""
        { "name": "battleword",
          "images": [ { "name": "n1", "color": "#ffffff", "width": 20, "height": 32 },
                      { "name": "n2", "color": "#ffffff", "width": 24, "height": 32 } ],
          "fonts": [ { "name": "number1", "type": "bitmap", "lineHeight": 32, "glyphs": { "1": "n1", "2": "n2" } } ] }
        """));
        var t = new UITextField { Font = "ui://battleword/number1", FontSize = 32, Text = "1221" };
        // The width is the sum of the picture widths, 20 + 24 + 24 + 20 = 88. Size 32 equals the
        // lineHeight, so the scale is 1; size 16 halves it to 44.
        Assert.Equal(88, t.TextWidth, 1);
        t.FontSize = 16; // scaled to the asked size
        Assert.Equal(44, t.TextWidth, 1);
        Assert.IsType<BitmapFont>(FontManager.Get("ui://battleword/number1"));
    }

    [Fact]
    public void A_slider_follows_its_touch_and_a_check_button_toggles()
    {
        var root = UIStage.Inst;
        _host.Step();
        UIPackage.AddPackage(UIPackage.FromJson("""
        { "name": "W", "components": [
          { "name": "S", "type": "slider", "width": 200, "height": 20, "max": 10,
            "children": [ { "type": "graph", "name": "bar", "width": 200, "height": 20 }, { "type": "graph", "name": "grip", "width": 10, "height": 20 } ] },
          { "name": "C", "type": "button", "mode": "check", "width": 50, "height": 50 } ] }
        """));
        var s = (UISlider)UIPackage.CreateObject("W", "S")!;
        root.AddChild(s);
        // Starts at a value the slider cannot reach here, so the later check proves that a change
        // event arrived.
        double last = -1;
        s.OnChanged.Add(ctx => last = (double)ctx.Data!);
        _host.Input.Touch(0, TouchPhase.Began, s.LocalToScreen(new Vector2(50, 10)));
        _host.Step();
        // A press alone sets the value: 50 of 200 pixels with a max of 10 gives 2.5.
        Assert.Equal(2.5, s.Value, 2);
        _host.Input.Touch(0, TouchPhase.Moved, s.LocalToScreen(new Vector2(400, 300))); // captured: past the end clamps
        _host.Step();
        Assert.Equal(10, s.Value, 2);
        Assert.Equal(10, last, 2);
        _host.Input.Touch(0, TouchPhase.Ended, s.LocalToScreen(new Vector2(400, 300)));
        _host.Step();

        var c = (UIButton)UIPackage.CreateObject("W", "C")!;
        // Placed clear of the slider, which lies at the root's origin, so taps reach only the
        // button.
        c.SetPosition(300, 300);
        root.AddChild(c);
        Tap(c.LocalToScreen(new Vector2(25, 25)));
        Assert.True(c.Selected);
        Tap(c.LocalToScreen(new Vector2(25, 25)));
        Assert.False(c.Selected);
        c.Grayed = true; // greyed is a look only
        Tap(c.LocalToScreen(new Vector2(25, 25)));
        Assert.True(c.Selected);
        // The button is selected at this point, so a tap that still got through would show as a
        // change to false.
        c.Enabled = false;
        Tap(c.LocalToScreen(new Vector2(25, 25)));
        Assert.True(c.Selected);
    }
}
