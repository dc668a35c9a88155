/*
 * Shows and hides a single shared message box with a title, a text and two button callbacks.
 * ShowBox is the way in: it finds or builds the scene object, makes sure Init has run, shows the
 * view and passes the texts, callbacks and state to UpdateView. A click hides the box and then
 * runs the stored callback. The current instance is held on ClientContext through the static panel
 * property, which Init sets and OnDestroy clears.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Client.Boot;

/// <summary>Which page of the box's controller "MessageBoxType" shows.</summary>
public enum MessageState
{
    /// <summary>
    /// These numbers are not the controller's page indexes. ShowBtnByState maps them, for example
    /// CANCALE = 1 to page 2 and BOTH = 4 to page 1.
    /// </summary>
    OK = 0,
    CANCALE = 1,
    OKCLOSE = 2,
    CANCALECLOSE = 3,
    BOTH = 4,
    ALL = 5,
}

/// <summary>The one reusable message box of the boot and update flow (package "BoxTip", component "Main").</summary>
public class MessageTipPanel : Behaviour
{
    /// <summary>The running client's box, once made.</summary>
    public static MessageTipPanel? panel { get => ClientContext.Current.messageTipPanel; set => ClientContext.Current.messageTipPanel = value; }
    public UIComponent? mainView;
    public UIButton? btnOK;
    public UIButton? btnCancle;
    public UITextField? txtContent;
    public UITextField? txtTitle;
    public UIController? style;
    public Action? okCall;
    public Action? cancleCall;
    private bool _inited;

    /// <summary>Shows the box (making the scene object "MessageTip" on first use) and fills it.</summary>
    public static MessageTipPanel? ShowBox(string content, Action? okCall, Action? cancleCall, string title, MessageState state)
    {
        if (!panel.IsAlive())
        {
            var go = GameObject.Find("MessageTip");
            MessageTipPanel? found;
            if (go is null)
            {
                go = new GameObject("MessageTip");
                // Kept inactive until the package, component name and resolution are set, because
                // OnEnable leads to Init, which reads the panel's finished Ui.
                go.SetActive(false);
                var ui = go.AddComponent<UIPanel>();
                ui.PackageName = "BoxTip";
                ui.ComponentName = "Main";
                var scaler = go.AddComponent<UIContentScaler>();
                scaler.DesignResolutionX = AppConst.DesignDPI.X;
                scaler.DesignResolutionY = AppConst.DesignDPI.Y;
                found = go.AddComponent<MessageTipPanel>();
                go.SetActive(true);
            }
            else found = go.GetComponent<MessageTipPanel>();
            if (found is null) return null;
            // Covers a component whose OnEnable has not run Init yet; the flag keeps the click
            // listeners from being added twice.
            if (!found._inited) found.Init();
            panel = found;
        }
        var p = panel!;
        // Init leaves the view hidden and ClosePanel hides it again, so every ShowBox has to turn
        // it back on.
        if (p.mainView is not null) p.mainView.Visible = true;
        p.UpdateView(content, okCall, cancleCall, title, state);
        return p;
    }

    protected override void OnEnable()
    {
        if (!_inited) Init();
    }

    public void Init()
    {
        // Set before the view is looked up, so a missing package is reported once and not retried;
        // the view fields then stay null and the other methods skip them.
        _inited = true;
        panel = this;
        mainView = GetComponent<UIPanel>()?.Ui;
        if (mainView is null) { Velk.Engine.Core.Log.Warning("MessageTip: the BoxTip package is missing"); return; }
        mainView.SortingOrder = 20;
        btnOK = mainView.GetChild("btnOK") as UIButton;
        btnCancle = mainView.GetChild("btnCancle") as UIButton;
        txtContent = mainView.GetChild("txtContent") as UITextField;
        txtTitle = mainView.GetChild("title") as UITextField;
        style = mainView.GetController("MessageBoxType");
        AddListener();
        mainView.Visible = false;
    }

    public void UpdateView(string content, Action? okCall, Action? cancleCall, string title, MessageState state)
    {
        if (txtContent is not null) txtContent.Text = content ?? "";
        if (txtTitle is not null) txtTitle.Text = title ?? "";
        ShowBtnByState(state);
        this.okCall = okCall;
        this.cancleCall = cancleCall;
    }

    public void ShowBtnByState(MessageState state)
    {
        // Without the controller the page stays as it is. ALL and any undefined value fall through
        // to page 5.
        if (style is null) return;
        style.SelectedIndex = state switch
        {
            MessageState.OK => 0,
            MessageState.CANCALE => 2,
            MessageState.OKCLOSE => 3,
            MessageState.CANCALECLOSE => 4,
            MessageState.BOTH => 1,
            _ => 5,
        };
    }

    public void ClickOK()
    {
        // Hiding comes before the callback because the callback may call ShowBox for a next
        // message; hiding afterwards would close that one.
        ClosePanel();
        okCall?.Invoke();
    }

    public void ClickCancle()
    {
        ClosePanel();
        cancleCall?.Invoke();
    }

    public void ClosePanel()
    {
        if (mainView is not null) mainView.Visible = false;
    }

    public static void CloseBox()
    {
        // Only hides the view: neither callback runs, and the object stays for the next ShowBox.
        if (panel.IsAlive()) panel!.ClosePanel();
        else Util.Log("the panel you want close is null");
    }

    public void AddListener()
    {
        btnOK?.OnClick.Add(ClickOK);
        btnCancle?.OnClick.Add(ClickCancle);
    }

    public void RemoveListener()
    {
        btnOK?.OnClick.Remove(ClickOK);
        btnCancle?.OnClick.Remove(ClickCancle);
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it is this box, so destroying an older one cannot
        // drop a newer one.
        if (panel == this) panel = null;
    }
}
