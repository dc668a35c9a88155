/*
 * Shows the progress of boot, extraction and update on a small panel, and passes the player's
 * answers back to the game manager. Create builds the object, and Init must follow, because it
 * finds the widgets and subscribes to the update messages. OnMessage then turns each message body
 * into text, bar values or a message box. Download figures take a detour: the handlers only store
 * numbers and raise a flag, and the parameterless Update paints them on its next run.
 */
using System.Globalization;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Client.Boot;

/// <summary>The start scene's view of the boot and update flow: status text, hint text and progress bar.</summary>
public class UpdatePanel : View
{
    public UIComponent? mainView;
    public UIComponent? progressGroup;
    public UIProgressBar? totalSilder;
    public UITextField? totalTipTxt;
    public UITextField? wifiTipTxt;
    public int totalDownSize;
    public int curDownSize;
    /// <summary>
    /// Marks download figures not yet painted, rather than a download in progress: UpdateProgress
    /// raises it and the next parameterless Update clears it.
    /// </summary>
    public bool bDowning;
    /// <summary>
    /// The base that UpdateProgress adds its own number to; UpdateCount replaces it rather than
    /// adding to it.
    /// </summary>
    public int downSize;
    public int progressSize;

    /// <summary>
    /// Used for both subscribing and unsubscribing, so a new case in OnMessage also needs its name
    /// here.
    /// </summary>
    private static readonly List<string> Messages =
    [
        NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS,
        NotiConst.UPDATE_COUNT, NotiConst.UPDATE_SIZE, NotiConst.UPDATE_COMPLETE, NotiConst.UPDATE_FAIL, NotiConst.DOWNLOAD_NEWCLIENT,
    ];

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The start scene's object "UpdatePanel": the toolkit panel of the built-in package
    /// "UpdatePanel" (component "Main") and this view beside it. Init is the boot's to call.</summary>
    public static UpdatePanel Create()
    {
        var go = new GameObject("UpdatePanel");
        // The object stays inactive until the package and component names are set, so the panel
        // does not become active without them.
        go.SetActive(false);
        var ui = go.AddComponent<UIPanel>();
        ui.PackageName = "UpdatePanel";
        ui.ComponentName = "Main";
        var panel = go.AddComponent<UpdatePanel>();
        go.SetActive(true);
        return panel;
    }

    public void Init()
    {
        FontManager.DefaultFont = "Font/ADOBE 楷体 STD";
        // A missing panel or child, or one of another type, leaves its field null; the methods
        // that use these fields check for that and still update the rest.
        mainView = GetComponent<UIPanel>()?.Ui;
        if (mainView is not null)
        {
            totalSilder = mainView.GetChild("totalBar") as UIProgressBar;
            if (totalSilder is not null) { totalSilder.Value = 0; totalSilder.Visible = false; }
            totalTipTxt = mainView.GetChild("totalTip") as UITextField;
            wifiTipTxt = mainView.GetChild("wifiTip") as UITextField;
            if (wifiTipTxt is not null) wifiTipTxt.Text = "";
            if (mainView.GetChild("bg") is { } bg)
            {
                var root = UIStage.Inst;
                // Scales the width by screen height over design height. With a source width of
                // 2000, a design height of 720 and a screen height of 1440, w is 4000; X turns
                // negative when w exceeds the screen width, cutting both sides equally.
                float w = (bg.SourceWidth > 0 ? bg.SourceWidth : bg.Width) * root.Height / AppConst.DesignDPI.Y;
                bg.SetSize(w, root.Height);
                bg.X = (root.Width - w) / 2;
            }
        }
        // Removing first keeps a repeated Init from leaving this view subscribed twice.
        RemoveMessage(this, Messages);
        RegisterMessage(this, Messages);
    }

    protected override void OnDestroy() => RemoveMessage(this, Messages);

    public override void OnMessage(IMessage message)
    {
        // A message without a body becomes empty text, which the number parsers below reject.
        string body = message.Body?.ToString() ?? "";
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE: UpdateMsg(body); break;
            case NotiConst.UPDATE_EXTRACT: UpdateExtract(body); break;
            case NotiConst.UPDATE_DOWNLOAD: break;
            case NotiConst.UPDATE_PROGRESS: UpdateProgress(body); break;
            case NotiConst.UPDATE_COUNT: UpdateCount(body); break;
            case NotiConst.UPDATE_SIZE: UpdateSize(body); break;
            case NotiConst.UPDATE_COMPLETE: LuaManager.Game?.UpdateComplete(); break;
            case NotiConst.UPDATE_FAIL:
                MessageTipPanel.ShowBox(body, ClickSure, null, "更新提示", MessageState.OK);
                break;
            case NotiConst.DOWNLOAD_NEWCLIENT:
                MessageTipPanel.ShowBox(body, Application.Quit, null, "更新提示", MessageState.OK);
                break;
        }
    }

    /// <summary>Status text, bar value and bar maximum (the boot and Lua start routines report through it).</summary>
    public void Update(string loadMSG, double cur, double total)
    {
        if (totalTipTxt is not null) totalTipTxt.Text = loadMSG ?? "";
        if (totalSilder is not null) { totalSilder.Max = total; totalSilder.Value = cur; }
    }

    public void ShowProgress()
    {
        if (totalSilder is not null) totalSilder.Visible = true;
        if (wifiTipTxt is not null) wifiTipTxt.Text = "建议在WIFI环境下更新版本";
    }

    public void ClickSure() => LuaManager.Game?.ClickContinueUpdate();

    protected override void Update()
    {
        // Several progress messages between two runs cost one repaint, showing the latest figures.
        if (!bDowning) return;
        if (totalTipTxt is not null)
            totalTipTxt.Text = string.Format(Inv, "等待版本更新...({0}/{1})", Util.CountSize(curDownSize), Util.CountSize(totalDownSize));
        if (totalSilder is not null) { totalSilder.Max = totalDownSize; totalSilder.Value = curDownSize; }
        bDowning = false;
    }

    public void UpdateMsg(string text)
    {
        if (totalTipTxt is not null) totalTipTxt.Text = text ?? "";
    }

    public void UpdateProgress(string text)
    {
        // Text that is no integer changes nothing. With downSize 3000, the text "500" makes
        // curDownSize 3500.
        if (!int.TryParse(text, NumberStyles.Integer, Inv, out var n)) return;
        progressSize = n;
        curDownSize = downSize + progressSize;
        bDowning = true;
    }

    public void UpdateCount(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, Inv, out var n)) downSize = n;
    }

    private void UpdateExtract(string body)
    {
        // Field 0 is ignored: "x,5,10" sets the bar to 5 of 10, and "x,10,10" also switches to the
        // finished text. A malformed body still reveals the bar.
        var parts = body.Split(',');
        if (totalSilder is not null) totalSilder.Visible = true;
        if (parts.Length < 3) return;
        if (!int.TryParse(parts[1], NumberStyles.Integer, Inv, out var done) || !int.TryParse(parts[2], NumberStyles.Integer, Inv, out var total)) return;
        UpdateMsg("正在解压资源");
        if (totalSilder is not null) { totalSilder.Max = total; totalSilder.Value = done; }
        if (done >= total) UpdateMsg("解压完成,正在检测资源更新...");
    }

    private void UpdateSize(string body)
    {
        // Unparsable text gives 0, and the question is still shown.
        int.TryParse(body, NumberStyles.Integer, Inv, out var n);
        totalDownSize = n;
        MessageTipPanel.ShowBox(string.Format(Inv, "发现新版本({0}),是否下载？", SizeText(n)), ClickSure, null, "更新提示", MessageState.OK);
    }

    /// <summary>The size of the update question: bytes, Kb or Mb with two decimals.</summary>
    public static string SizeText(int n)
    {
        // 500 gives "500b", 1536 gives "1.50Kb" and 1048576 gives "1.00Mb"; rounding makes 1048575
        // read "1024.00Kb".
        if (n < 1024) return string.Format(Inv, "{0}b", n);
        if (n < 1048576) return string.Format(Inv, "{0:f2}Kb", n / 1024f);
        return string.Format(Inv, "{0:f2}Mb", n / 1048576f);
    }

    public void ShowFirstResource(int size)
    {
        if (totalSilder is not null) totalSilder.Visible = true;
        if (wifiTipTxt is not null) wifiTipTxt.Text = "正在下载高清资源，请稍等...";
        // Only stored here; the bar's maximum follows at the next repaint after a progress
        // message.
        totalDownSize = size;
    }

    public void ClickCancle()
    {
        UpdateMsg("更新失败");
        MessageTipPanel.CloseBox();
    }
}
