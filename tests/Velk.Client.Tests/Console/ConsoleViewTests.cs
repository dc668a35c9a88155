using System.Numerics;
using Velk.Client.Debuger;
using Velk.Engine.Input;
using DevConsole = Velk.Client.Debuger.Console;

namespace Velk.Client.Tests.Debuger;

[Collection(ConsoleFixture.Serial)]
public class ConsoleViewTests : ConsoleFixture
{
    private void Tap(KeyCode k)
    {
        Host.Input.PressKey(k);
        Host.Step();
        Host.Input.ReleaseKey(k);
        Host.Step();
    }

    private void TypeText(string text)
    {
        Host.Input.Type(text);
        Host.Step();
    }

    [Fact]
    public void Releasing_the_back_quote_toggles_the_console()
    {
        var c = Con;
        Host.Input.PressKey(KeyCode.BackQuote);
        Host.Step();
        Assert.False(c.IsOpen); // on release, not on press
        Host.Input.ReleaseKey(KeyCode.BackQuote);
        Host.Step();
        Assert.True(c.IsOpen);
        Tap(KeyCode.BackQuote);
        Assert.False(c.IsOpen);
    }

    [Fact]
    public void Typed_lines_run_and_the_arrows_walk_the_history()
    {
        var c = Con;
        Tap(KeyCode.BackQuote);
        TypeText("x"); // not focused yet: not typed into the line
        Assert.Equal("", c.InputLine);
        Tap(KeyCode.Space);
        Assert.True(c.InputFocused);
        TypeText("fps`2");
        Tap(KeyCode.Backspace);
        TypeText("1");
        Assert.Equal("fps1", c.InputLine);
        c.InputLine = "fps 1";
        Tap(KeyCode.Return);
        Assert.Equal(1, c.FpsMode);
        Assert.Equal("", c.InputLine);
        c.InputLine = ": 2";
        Tap(KeyCode.Return);

        Tap(KeyCode.UpArrow);
        Assert.Equal(": 2", c.InputLine);
        Tap(KeyCode.UpArrow);
        Assert.Equal("fps 1", c.InputLine);
        Tap(KeyCode.UpArrow);
        Assert.Equal("fps 1", c.InputLine);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Assert.Equal("", c.InputLine);
    }

    [Fact]
    public void Paging_with_brackets_and_new_lines_keep_the_view_at_the_end()
    {
        var c = Con;
        for (int i = 0; i < 99; i++) KZDebuger.Log("l" + i);
        Tap(KeyCode.BackQuote);
        Host.Step();
        int n = ConsoleStore.Shared.ShownMessages().Length; // the welcome line and whatever the engine said
        Assert.True(n >= 100);
        Assert.Equal(n - 20, c.PageStart);
        Assert.Equal(100, c.PagePercent);
        Assert.Equal(ConsoleStore.Shared.ShownMessages()[^1].text, c.PageMessages()[^1].text);

        TypeText("[[");
        Assert.Equal(n - 60, c.PageStart);
        Assert.Equal((n - 40) * 100 / n, c.PagePercent);
        TypeText("]");
        Assert.Equal(n - 40, c.PageStart);
        TypeText("[[[[[");
        Assert.Equal(0, c.PageStart);
        Assert.Equal(DevConsole.WelcomeText, c.PageMessages()[0].text);

        KZDebuger.Log("newest");
        Host.Step();
        Assert.Equal("newest", c.PageMessages()[^1].text);
    }

    [Fact]
    public void Three_touches_on_the_upper_half_toggle_at_most_once_a_second()
    {
        var c = Con;
        Host.Input.SetScreenSize(750, 1334);
        void Three(float y)
        {
            for (int id = 0; id < 3; id++) Host.Input.Touch(id, TouchPhase.Began, new Vector2(100 + id * 200, y));
            Host.Step();
            for (int id = 0; id < 3; id++) Host.Input.Touch(id, TouchPhase.Ended, new Vector2(100 + id * 200, y));
            Host.Step();
        }
        Three(300); // lower half: nothing
        Assert.False(c.IsOpen);
        Three(1000);
        Assert.True(c.IsOpen);
        Three(1000); // within the second
        Assert.True(c.IsOpen);
        Host.Run(60);
        Three(1000);
        Assert.False(c.IsOpen);
    }

    [Fact]
    public void One_touch_at_the_top_pages_back_on_the_left_and_forward_on_the_right()
    {
        var c = Con;
        for (int i = 0; i < 59; i++) KZDebuger.Log("l" + i);
        c.Toggle();
        Host.Step();
        int last = ConsoleStore.Shared.ShownMessages().Length - 20;
        Assert.Equal(last, c.PageStart);
        void Touch(float x, float y)
        {
            Host.Input.Touch(0, TouchPhase.Began, new Vector2(x, y));
            Host.Step();
            Host.Input.Touch(0, TouchPhase.Ended, new Vector2(x, y));
            Host.Step();
        }
        Touch(100, 1300);
        Assert.Equal(last - 20, c.PageStart);
        Touch(100, 600); // outside the paging band
        Assert.Equal(last - 20, c.PageStart);
        Touch(700, 1300);
        Assert.Equal(last, c.PageStart);
    }
}
