/*
 * Checks the SdkManager bridge between the game and an Android activity, in both directions.
 * SdkManagerTests calls the manager directly, with a recording activity to show what went out and
 * a log subscription to show what was written. SdkCallbackTests sends callbacks through the host
 * to a running Lua environment and checks what the scripts receive. A rule common to both is that
 * secret values in login results are masked in the log and handed to the shared console store,
 * which then hides them in other lines. Both classes therefore belong to one serial collection.
 */
using System.Globalization;
using Velk.Client.Boot;
using Velk.Client.Core.Lua;
using Velk.Client.Debuger;
using Velk.Engine.Core;
using Velk.Engine.Platform;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Boot;

/// <summary>An activity that records its calls.</summary>
internal sealed class RecordingActivity : IActivity
{
    public List<(string Method, object?[] Args)> Calls { get; } = [];
    /// <summary>
    /// A call without arguments is stored with an empty array, not null, which lets tests tell it
    /// from a call passing a value.
    /// </summary>
    public void Call(string method, params object?[] args) => Calls.Add((method, args));
}

// the console's shared store is replaced by the console tests: these read it, so they do not run beside them
[Collection(Velk.Client.Tests.Debuger.ConsoleFixture.Serial)]
public sealed class SdkManagerTests : IDisposable
{
    private readonly RecordingActivity _activity = new();
    private readonly HeadlessHost _host;
    private readonly List<LogEntry> _lines = [];
    private readonly Action<LogEntry> _sub;

    public SdkManagerTests()
    {
        _host = new HeadlessHost(new HostOptions { Configure = p => p.Activity = _activity });
        // The delegate is kept in a field because Dispose has to unsubscribe the same instance.
        // The list is locked while an entry is added.
        _sub = ThreadLog.Own(e => { lock (_lines) _lines.Add(e); });
        Log.Subscribe(_sub);
    }

    public void Dispose()
    {
        Log.Unsubscribe(_sub);
        _host.Dispose();
    }

    /// <summary>
    /// The manager is created here and not in the constructor, so a test can first replace the
    /// activity in the profile.
    /// </summary>
    private SdkManager Started()
    {
        var sdk = new GameObject("GameManager").AddComponent<SdkManager>();
        _host.Step();
        return sdk;
    }

    /// <summary>
    /// The channel id gates Login, LoginOut and the table form of SubmitExtraData. With id 9 just
    /// the integer form is recorded; with id 10 all four calls are, in the order made.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    [InlineData(-1, false)]
    [InlineData(int.MaxValue, true)]
    public void Only_channel_ids_8_and_from_10_reach_the_channel_but_the_integer_role_data_always_does(int id, bool used)
    {
        var sdk = Started();
        sdk.platformId = id;
        sdk.Login();
        sdk.LoginOut();
        sdk.SubmitExtraData(new LuaTable { ["roleName"] = "x" });
        sdk.SubmitExtraData(1);
        string[] expected = used ? ["Login", "LoginOut", "SubmitExtraData", "SubmitExtraData"] : ["SubmitExtraData"];
        Assert.Equal(expected, _activity.Calls.Select(c => c.Method));
        // The integer call comes last whether or not the gate is open, so indexing from the end
        // works for each row.
        Assert.Equal([1], _activity.Calls[^1].Args);
        if (used)
        {
            Assert.Empty(_activity.Calls[0].Args);
            // roleName is the fifth of nine fields, so four separators stand on either side of it.
            Assert.Equal([";;;;x;;;;"], _activity.Calls[2].Args);
        }
        // The id is logged for refused channels as well.
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Message == "登录渠道ID: ---->>>>" + id.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0, sdk.GetChannelType());
        Assert.Null(sdk.token);
    }

    [Fact]
    public void Role_data_is_nine_invariant_texts_in_the_channel_order()
    {
        // German formatting would write 2.5 as 2,5, so this culture exposes any conversion that
        // follows the current one.
        var prev = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The whole double 2.0 is written as 2, the bool as true, and a nested table as empty
            // text. A key outside the nine fields is dropped, and missing fields stay empty while
            // keeping their separators.
            var t = new LuaTable
            {
                ["dataType"] = 3L, ["serverID"] = 2.0, ["serverName"] = "本地 1", ["roleID"] = 123456789012L,
                ["roleName"] = "a;b", ["roleLevel"] = 2.5, ["vip"] = true, ["moneyNum"] = new LuaTable { [1L] = 1L },
                ["other"] = "ignored",
            };
            Assert.Equal("3;2;本地 1;123456789012;a;b;2.5;true;;", SdkManager.JoinRoleData(t));
            Assert.Equal(";;;;;;;;", SdkManager.JoinRoleData(new LuaTable()));
            Assert.Equal(";;;;;;;;", SdkManager.JoinRoleData(null));
            // platformUserID fills the ninth and last place, which is why NaN follows the final
            // separator.
            Assert.Equal("-1;1E+20;;;;;;;NaN", SdkManager.JoinRoleData(new LuaTable { ["dataType"] = -1.0, ["serverID"] = 1e20, ["platformUserID"] = double.NaN }));
        }
        finally { CultureInfo.CurrentCulture = prev; }
    }

    [Fact]
    public void Without_an_activity_calls_are_skipped_with_one_warning()
    {
        // Cleared before the manager starts. Its default channel id lets Login through the gate,
        // so the calls really get as far as the absent activity; three of them share one warning.
        _host.World.Profile.Activity = null;
        var sdk = Started();
        sdk.Login();
        sdk.Login();
        sdk.SubmitExtraData(5);
        Assert.Empty(_activity.Calls);
        Assert.Single(_lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no Android activity"));
    }

    [Fact]
    public void A_failing_activity_call_is_logged_and_contained()
    {
        _host.World.Profile.Activity = new ThrowingActivity();
        var sdk = Started();
        // Returning normally is part of the check: the activity's exception must not reach the
        // caller.
        sdk.Login();
        Assert.Contains(_lines, l => l.Level >= LogLevel.Error && l.Message.Contains("channel call Login"));
    }

    private sealed class ThrowingActivity : IActivity
    {
        public void Call(string method, params object?[] args) => throw new InvalidOperationException("sdk down");
    }

    /// <summary>
    /// Each piece between ampersands needs a non-empty key and an equals sign; if one piece fails,
    /// only the text's length is logged. The value starts after the first equals sign, so a=b=c has
    /// the key a. Secret keys match in any letter case, and an empty secret value is masked too.
    /// For a=1&amp;&amp;token=x the empty middle piece leads to &lt;12 chars&gt;.
    /// </summary>
    [Theory]
    [InlineData("account=velk&userId=7&time=9&token=0123abcd", "account=velk&userId=7&time=9&token=***")]
    [InlineData("sign=s1&Password=p1&sessionKey=k1&TICKET=t1&client_secret=c1&name=n", "sign=***&Password=***&sessionKey=***&TICKET=***&client_secret=***&name=n")]
    [InlineData("token=&a=b=c", "token=***&a=b=c")]
    [InlineData("no pairs here", "<13 chars>")]
    [InlineData("", "<0 chars>")]
    [InlineData("a=1&&token=x", "<12 chars>")]
    [InlineData("=x&token=y", "<10 chars>")]
    [InlineData("token", "<5 chars>")]
    public void Login_results_are_logged_with_secret_values_masked(string result, string logged)
        => Assert.Equal(logged, SdkManager.MaskResult(result));

    [Fact]
    public void Random_results_through_the_mask_never_throw_and_never_show_a_secret_value()
    {
        var rnd = new Random(19);
        // The empty key forces the length-only form, and a=b puts an extra equals sign into the
        // pair.
        string[] keys = ["token", "account", "sign", "x", "userPass", "", "a=b"];
        for (int i = 0; i < 3000; i++)
        {
            int n = rnd.Next(0, 5);
            var parts = new List<string>();
            var secrets = new List<string>();
            var tokenValues = new List<string>();
            for (int k = 0; k < n; k++)
            {
                var key = keys[rnd.Next(keys.Length)];
                var chars = new char[rnd.Next(0, 10)];
                // The range includes the ampersand and the equals sign, so a random value can
                // itself break up or add pairs.
                for (int c = 0; c < chars.Length; c++) chars[c] = (char)rnd.Next(32, 0x500);
                var value = new string(chars);
                parts.Add(key + "=" + value);
                // The length and ampersand conditions apply to all three keys. A shorter value
                // could turn up in the masked text by chance, and one with an ampersand is split
                // into several pieces.
                if (key is "token" or "sign" or "userPass" && value.Length >= 6 && !value.Contains('&')) secrets.Add(value);
                if (key is "token" && value.Length >= SdkManager.MinRedactedLength && !value.Contains('&')) tokenValues.Add(value);
            }
            var text = string.Join("&", parts);
            var masked = SdkManager.MaskResult(text);
            foreach (var s in secrets) Assert.DoesNotContain(s, masked);
            // a parsed result hands its secret values to the console, which then masks them in any line
            if (!masked.StartsWith('<'))
                foreach (var t in tokenValues) Assert.DoesNotContain(t, ConsoleStore.Shared.Redact("seen: " + t + "|"));
        }
        // the console's redactors stay bounded however many distinct secrets pass
        Assert.True(CountRedactors() <= SdkManager.MaxRedactedValues + 64);
    }

    private static int CountRedactors()
    {
        // The field is found by name through reflection, so renaming it or changing it from an
        // array breaks this test at run time, not at compile time.
        var f = typeof(ConsoleStore).GetField("_redactors", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((Array)f.GetValue(ConsoleStore.Shared)!).Length;
    }
}

/// <summary>The callbacks reach the scripts through the Lua host.</summary>
[Collection(Velk.Client.Tests.Debuger.ConsoleFixture.Serial)]
public sealed class SdkCallbackTests : IDisposable
{
    /// <summary>
    /// The stub handlers append to got in call order. The login handler also logs the raw result,
    /// to test masking of lines written by scripts, and ChangeAccount records how many arguments it
    /// received.
    /// </summary>
    private const string Scripts = LuaFixture.MainSource + """

        LoginCtrl = {}
        got = {}
        function LoginCtrl.CS_ACCOUNT_LOGIN_TYPE(result)
          got[#got + 1] = "login:" .. result
          Util.Log("scripts saw " .. result)
        end
        Game = {}
        function Game.ChangeAccount(...)
          got[#got + 1] = "change:" .. select('#', ...)
        end
        """;

    private readonly LuaFixture _f = new(new() { ["Main.lua"] = Scripts });

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Callbacks_sent_to_the_manager_object_reach_the_scripts_and_the_token_reaches_no_log()
    {
        var sdk = LuaManager.SdkMgr!;
        // Callbacks are addressed by object name, so the sends below depend on the manager living
        // on this object.
        Assert.Equal("GameManager", sdk.GameObject.Name);
        bool debug = Velk.Client.Core.Values.AppConst.bDebugLog;
        Velk.Client.Core.Values.AppConst.bDebugLog = true;
        try
        {
            // A new random token of 32 hex digits in each run means that finding it in a log can
            // only be due to this test.
            string token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            string result = "account=velk_test&userId=1&time=2&token=" + token;
            var callbacks = _f.Host.World.AndroidCallbacks;
            callbacks.Send("GameManager", "LoginResultCallback", result);
            callbacks.Send("GameManager", "ChangeAccountCallBack", "account=b&sign=" + token);
            callbacks.Send("GameManager", "StartGameCallBack", "x");
            callbacks.Send("GameManager", "LoginOut", "ok");
            // The callbacks are given a frame to arrive before the results are read.
            _f.Host.Step();

            var got = (LuaTable)_f.Global("got")!;
            // change:0 shows that the account switch reaches the script without its text. The
            // other two callbacks add no entry.
            Assert.Equal(["login:" + result, "change:0"], got.Keys.Select(k => got[k]));
            lock (_f.Lines)
            {
                Assert.Contains(_f.Lines, l => l.Level == LogLevel.Warning && l.Message == "登录:account=velk_test&userId=1&time=2&token=***");
                Assert.Contains(_f.Lines, l => l.Level == LogLevel.Warning && l.Message == "切换账号:account=b&sign=***");
                Assert.Contains(_f.Lines, l => l.Level == LogLevel.Warning && l.Message == "StartGameCallBack");
                // The script logs the full text itself; it comes out masked because the manager
                // handed over the token before calling the script.
                Assert.Contains(_f.Lines, l => l.Message.Contains("scripts saw account=velk_test&userId=1&time=2&token=***"));
                Assert.DoesNotContain(_f.Lines, l => l.Message.Contains(token));
            }
            Assert.DoesNotContain(ConsoleStore.Shared.Snapshot(), m => m.text.Contains(token) || m.formatted.Contains(token));
        }
        finally { Velk.Client.Core.Values.AppConst.bDebugLog = debug; }
    }

    [Fact]
    public void Scripts_reach_the_bridge_members_and_both_forms_of_the_role_data()
    {
        var activity = new RecordingActivity();
        _f.Host.World.Profile.Activity = activity;
        var sdk = LuaManager.SdkMgr!;
        // The manager already exists at this point, so its own reference is set along with the
        // profile's.
        sdk.androidJava = activity;
        var r = _f.State.DoString("""
            local sdk = LuaManager.SdkMgr
            local before = sdk.platformId
            sdk.platformId = 11
            sdk:SubmitExtraData({ roleName = "hero", roleLevel = 3 })
            sdk:SubmitExtraData(1)
            sdk:Login()
            sdk:LogError("ungated")
            return before, sdk:GetChannelType(), sdk.token, sdk.userAccount
            """);
        Assert.Equal([8L, 0L, null, null], r);
        Assert.Equal(11, sdk.platformId);
        // The calls appear in script order: the joined table, the integer, then Login, whose empty
        // argument list is mapped to null.
        Assert.Equal([";;;;hero;3;;;", 1, null], activity.Calls.Select(c => c.Args.Length > 0 ? c.Args[0] : null));
        Assert.Contains(ConsoleStore.Shared.Snapshot(), m => m.text.Contains("ungated"));
    }
}
