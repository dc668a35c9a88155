/*
 * Tests the update panel by sending it the notifications an updater would send and reading back
 * its texts, slider and message box. The constructor creates the panel and calls Init, so the
 * handlers are registered before a test sends anything. Size, count and progress messages build on
 * one another: the size gives the slider's maximum, and count plus progress gives its value.
 * Answers given in the message box are seen through the counters of the fake game and the quit
 * flag of the world.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.UI;
using Velk.Testing;

namespace Velk.Client.Tests.UI;

public sealed class UpdatePanelTests : IDisposable
{
    private readonly ClientWorld _w = new();
    private readonly UpdatePanel _panel;

    public UpdatePanelTests()
    {
        _panel = UpdatePanel.Create();
        Assert.Same(_panel, GameObject.Find("UpdatePanel")!.GetComponent<UpdatePanel>());
        _panel.Init();
    }

    public void Dispose() => _w.Dispose();

    private static void Send(string name, object? body) => AppFacade.Instance.SendMessageCommand(name, body);

    [Fact]
    public void Init_finds_the_parts_hides_the_bar_fits_the_background_and_registers_once()
    {
        Assert.Equal("Font/ADOBE 楷体 STD", FontManager.DefaultFont);
        Assert.NotNull(_panel.mainView);
        Assert.False(_panel.totalSilder!.Visible);
        Assert.Equal(0, _panel.totalSilder.Value);
        Assert.Equal("", _panel.wifiTipTxt!.Text);
        Assert.NotNull(_panel.totalTipTxt);

        _w.Host.Input.SetScreenSize(750, 2000); // a tall window: the root is taller than the design
        // The step lets the root take the new screen size before Init measures it.
        _w.Host.Step();
        _panel.Init();
        _panel.Init(); // a second Init must not register twice nor widen the background again
        var root = UIStage.Inst;
        var bg = _panel.mainView!.GetChild("bg")!;
        Assert.Equal(root.Height, bg.Height, 1);
        Assert.Equal(2000, root.Height, 1);
        // The background keeps its proportions: at a height of 2000 it is 750 * 2000 / 1334, about
        // 1124 wide. Scaling that result once more would give about 1686, so the repeated Init has
        // to work from the design size.
        Assert.Equal(750 * root.Height / 1334f, bg.Width, 1);
        // Centred: X is negative when the background is wider than the root.
        Assert.Equal((root.Width - bg.Width) / 2, bg.X, 1);

        Send(NotiConst.UPDATE_COMPLETE, null);
        // Init has run three times by now. A handler registered again on each run would count more
        // than one completion here.
        Assert.Equal(1, _w.Game.UpdateCompleteCount);
    }

    /// <summary>
    /// The unit is chosen before rounding: 1048575 is below 1024 * 1024, so it stays in Kb although
    /// 1023.999 prints as 1024.00. The last row is 5767168 / 1048576 = 5.5.
    /// </summary>
    [Theory]
    [InlineData(1023, "1023b")]
    [InlineData(1024, "1.00Kb")]
    [InlineData(1048575, "1024.00Kb")]
    [InlineData(1048576, "1.00Mb")]
    [InlineData(5767168, "5.50Mb")]
    public void The_size_question_shows_the_size_and_confirming_continues_the_update(int size, string text)
    {
        Assert.Equal(text, UpdatePanel.SizeText(size));
        Send(NotiConst.UPDATE_SIZE, size);
        var box = MessageTipPanel.panel!;
        Assert.True(box.mainView!.Visible);
        Assert.Equal($"发现新版本({text}),是否下载？", box.txtContent!.Text);
        Assert.Equal("更新提示", box.txtTitle!.Text);
        Assert.Equal(0, box.style!.SelectedIndex);
        Assert.Equal(size, _panel.totalDownSize);
        _w.Tap(box.btnOK!);
        Assert.False(box.mainView.Visible);
        Assert.Equal(1, _w.Game.ContinueUpdateCount);
    }

    [Fact]
    public void Progress_messages_redraw_once_per_frame_with_the_last_value()
    {
        _panel.ShowProgress();
        Assert.True(_panel.totalSilder!.Visible);
        Assert.Equal("建议在WIFI环境下更新版本", _panel.wifiTipTxt!.Text);
        Send(NotiConst.UPDATE_SIZE, 4096);
        // The size message also opens the question box; it is closed here because this test needs
        // just the total of 4096.
        MessageTipPanel.CloseBox();

        Send(NotiConst.UPDATE_PROGRESS, "12.5"); // transfer rates and other texts change nothing
        Send(NotiConst.UPDATE_PROGRESS, "100 kb/s");
        // Neither text is a whole number, so no redraw is pending.
        Assert.False(_panel.bDowning);
        _panel.Update("status", 1, 2);
        _w.Host.Step();
        Assert.Equal("status", _panel.totalTipTxt!.Text);

        Send(NotiConst.UPDATE_COUNT, "1024");
        Send(NotiConst.UPDATE_PROGRESS, "100");
        Send(NotiConst.UPDATE_PROGRESS, "300");
        Send(NotiConst.UPDATE_PROGRESS, "512");
        Assert.Equal("status", _panel.totalTipTxt.Text); // nothing drawn before the frame
        _w.Host.Step();
        Assert.Equal($"等待版本更新...({Util.CountSize(1536)}/{Util.CountSize(4096)})", _panel.totalTipTxt.Text);
        // Progress replaces the value before it and is added to the count: 1024 + 512 = 1536.
        // Adding up all three messages would give 1936.
        Assert.Equal(1536, _panel.totalSilder.Value);
        Assert.Equal(4096, _panel.totalSilder.Max);
        Assert.False(_panel.bDowning);
        Send(NotiConst.UPDATE_DOWNLOAD, "whatever");
        _panel.Update("x", 3, 9);
        _w.Host.Step();
        Assert.Equal("x", _panel.totalTipTxt.Text); // no new progress: no redraw
        Assert.Equal((3d, 9d), (_panel.totalSilder.Value, _panel.totalSilder.Max));
    }

    [Fact]
    public void Extraction_progress_and_the_texts_of_its_end()
    {
        // The text holds three fields split by commas, with the value second and the maximum
        // third. It is drawn at once, without waiting for a frame.
        Send(NotiConst.UPDATE_EXTRACT, "a,5,10");
        Assert.True(_panel.totalSilder!.Visible);
        Assert.Equal("正在解压资源", _panel.totalTipTxt!.Text);
        Assert.Equal((5d, 10d), (_panel.totalSilder.Value, _panel.totalSilder.Max));
        Send(NotiConst.UPDATE_EXTRACT, "a,10,10");
        Assert.Equal("解压完成,正在检测资源更新...", _panel.totalTipTxt.Text);
        // Fields that are not numbers, or too few of them, leave the last text in place.
        Send(NotiConst.UPDATE_EXTRACT, "a,x,y");
        Send(NotiConst.UPDATE_EXTRACT, "a,1");
        Assert.Equal("解压完成,正在检测资源更新...", _panel.totalTipTxt.Text);
        Send(NotiConst.UPDATE_MESSAGE, "检查中");
        Assert.Equal("检查中", _panel.totalTipTxt.Text);
    }

    [Fact]
    public void The_failure_box_continues_and_the_new_client_box_quits()
    {
        Send(NotiConst.UPDATE_FAIL, "更新失败，请确认网络通畅后重试！");
        var box = MessageTipPanel.panel!;
        Assert.Equal("更新失败，请确认网络通畅后重试！", box.txtContent!.Text);
        _w.Tap(box.btnOK!);
        Assert.Equal(1, _w.Game.ContinueUpdateCount);

        Send(NotiConst.DOWNLOAD_NEWCLIENT, "请下载新版本");
        // The box is reused between messages, so its OK action must be replaced: the first tap
        // continued the update, this one quits.
        Assert.Same(box, MessageTipPanel.panel);
        Assert.True(box.mainView!.Visible);
        Assert.Null(box.cancleCall);
        _w.Tap(box.btnOK!);
        Assert.True(_w.Host.World.HasQuit);
    }

    [Fact]
    public void First_resource_and_cancel()
    {
        _panel.ShowFirstResource(2048);
        Assert.Equal("正在下载高清资源，请稍等...", _panel.wifiTipTxt!.Text);
        Assert.Equal(2048, _panel.totalDownSize);
        // Opens a box first, so that cancelling has something to close.
        MessageTipPanel.ShowBox("c", null, null, "t", MessageState.OK);
        _panel.ClickCancle();
        Assert.Equal("更新失败", _panel.totalTipTxt!.Text);
        Assert.False(MessageTipPanel.panel!.mainView!.Visible);
    }
}
