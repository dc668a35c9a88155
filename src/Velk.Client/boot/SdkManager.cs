using System.Globalization;
using System.Text;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Debuger;
using Velk.Engine.Core;
using Velk.Engine.Platform;
using Velk.Scripting;

namespace Velk.Client.Boot;

/// <summary>
/// The bridge between the scripts' login flow and the channel account SDK on the Android side: the
/// scripts ask it to log in, log out and report role data; the Android side answers through the
/// callbacks below, which hand the answers on to the scripts.
/// </summary>
public class SdkManager : Manager
{
    private static readonly LogCategory L = Log.For("sdk");

    /// <summary>The Android activity taken at start; none where there is no Android side.</summary>
    internal IActivity? androidJava;
    /// <summary>The channel id. Only 8 and 10 and above use the channel SDK.</summary>
    public int platformId = 8;

    public string? userAccount { get; }
    public string? userId { get; }
    public string? time { get; }
    public string? sign { get; }
    public string? token { get; }
    public string? msg { get; }

    private static readonly string[] RoleKeys =
        ["dataType", "serverID", "serverName", "roleID", "roleName", "roleLevel", "vip", "moneyNum", "platformUserID"];

    /// <summary>The callbacks, as the Android side names them, on the object the manager lives on.</summary>
    private (string Method, Action<string> Handler)[] _callbacks = [];
    private AndroidCallbacks? _receiver;
    private string _receiverName = "";
    private bool _warnedNoActivity;

    private bool UsesSdk => platformId == 8 || platformId >= 10;

    protected override void Awake()
    {
        _callbacks =
        [
            ("LoginResultCallback", LoginResultCallback),
            ("ChangeAccountCallBack", ChangeAccountCallBack),
            ("StartGameCallBack", StartGameCallBack),
            ("LoginOut", LoginOut),
        ];
        _receiver = World.Current?.AndroidCallbacks;
        _receiverName = GameObject.Name;
        if (_receiver is null) return;
        foreach (var (m, h) in _callbacks) _receiver.Register(_receiverName, m, h);
    }

    protected override void Start()
    {
        androidJava = Application.Profile.Activity;
        if (androidJava is null) WarnNoActivity();
    }

    protected override void OnDestroy()
    {
        if (_receiver is not null)
            foreach (var (m, h) in _callbacks) _receiver.Unregister(_receiverName, m, h);
        _receiver = null;
    }

    /// <summary>Called once by the boot sequence; there is nothing to prepare.</summary>
    public void Init() { }

    public void Login()
    {
        Log.Warning("登录渠道ID: ---->>>>" + platformId.ToString(CultureInfo.InvariantCulture));
        if (UsesSdk) CallActivity("Login");
    }

    public void LoginOut()
    {
        if (UsesSdk) CallActivity("LoginOut");
    }

    /// <summary>Reports the player's role data as one ";"-joined text in the channel's field order.</summary>
    public void SubmitExtraData(LuaTable extraData)
    {
        if (UsesSdk) CallActivity("SubmitExtraData", JoinRoleData(extraData));
    }

    /// <summary>The integer form goes to the channel whatever the channel id.</summary>
    public void SubmitExtraData(int data) => CallActivity("SubmitExtraData", data);

    public int GetChannelType() => 0;

    /// <summary>Writes to the console's error lines whether or not the debug log is on.</summary>
    public void LogError(string msg) => Util.LogSink(LogLevel.Error, msg ?? "", "");

    // ---------- callbacks from the Android side ----------

    public void LoginResultCallback(string result)
    {
        Log.Warning("登录:" + MaskResult(result));
        ManagerName.Call(LuaManager.Lua, "LoginCtrl.CS_ACCOUNT_LOGIN_TYPE", result ?? "");
    }

    public void ChangeAccountCallBack(string result)
    {
        Log.Warning("切换账号:" + MaskResult(result));
        ManagerName.Call(LuaManager.Lua, "Game.ChangeAccount");
    }

    public void StartGameCallBack(string result) => Log.Warning("StartGameCallBack");

    public void LoginOut(string result) { }

    // ---------- helpers ----------

    internal static string JoinRoleData(LuaTable? t)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < RoleKeys.Length; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append(PlainText(t?[RoleKeys[i]]));
        }
        return sb.ToString();
    }

    private static string PlainText(object? v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        double d when double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => PlainText((double)f),
        LuaTable => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private void CallActivity(string method, params object?[] args)
    {
        if (androidJava is null)
        {
            WarnNoActivity();
            return;
        }
        try { androidJava.Call(method, args); }
        catch (Exception ex) { L.Exception(ex, "channel call " + method); }
    }

    private void WarnNoActivity()
    {
        if (_warnedNoActivity) return;
        _warnedNoActivity = true;
        L.Warning("no Android activity: channel SDK calls are skipped");
    }

    /// <summary>Key parts that mark a value as a secret in a result text.</summary>
    private static readonly string[] SecretKeyParts = ["token", "sign", "pass", "secret", "session", "ticket"];

    /// <summary>Most secret values handed to the console's redaction at once; the oldest go first.</summary>
    internal const int MaxRedactedValues = 32;
    private static readonly LinkedList<(string Value, Func<string, string> Redactor)> Redacted = new();
    private static readonly object RedactGate = new();
    private static ConsoleStore? _redactStore;

    /// <summary>
    /// The result as it may appear in a log line: a "key=value&amp;..." text with every value whose key
    /// names a secret written as "***" (those values also go to the console's redaction, so a script
    /// that logs the result shows them masked too); any other text only by its length.
    /// </summary>
    internal static string MaskResult(string? result)
    {
        result ??= "";
        if (!TrySplit(result, out var pairs)) return $"<{result.Length} chars>";
        var sb = new StringBuilder(result.Length);
        for (int i = 0; i < pairs.Count; i++)
        {
            var (key, value) = pairs[i];
            if (i > 0) sb.Append('&');
            sb.Append(key).Append('=');
            if (IsSecretKey(key))
            {
                sb.Append("***");
                RedactEverywhere(value);
            }
            else sb.Append(value);
        }
        return sb.ToString();
    }

    private static bool IsSecretKey(string key)
    {
        foreach (var p in SecretKeyParts)
            if (key.Contains(p, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool TrySplit(string text, out List<(string Key, string Value)> pairs)
    {
        pairs = [];
        if (text.Length == 0) return false;
        foreach (var part in text.Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) return false;
            pairs.Add((part[..eq], part[(eq + 1)..]));
        }
        return true;
    }

    /// <summary>Shortest value masked in every console line: masking a one- or two-letter value everywhere
    /// would blank ordinary text, and so short a value guards nothing.</summary>
    internal const int MinRedactedLength = 4;

    private static void RedactEverywhere(string value)
    {
        if (value.Length < MinRedactedLength) return;
        lock (RedactGate)
        {
            var store = ConsoleStore.Shared;
            if (!ReferenceEquals(store, _redactStore))
            {
                // a new store knows none of the values handed to the old one
                Redacted.Clear();
                _redactStore = store;
            }
            foreach (var (v, _) in Redacted)
                if (v == value) return;
            Redacted.AddLast((value, store.RedactValue(value)));
            if (Redacted.Count > MaxRedactedValues)
            {
                var old = Redacted.First!.Value;
                Redacted.RemoveFirst();
                store.RemoveRedactor(old.Redactor);
            }
        }
    }
}
