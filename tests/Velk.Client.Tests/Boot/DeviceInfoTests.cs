/*
 * Checks how DeviceInfoManager turns battery and signal readings into indicator cells, when it
 * refreshes the view, and which plugin calls it lets through. Each test starts with a fresh
 * headless host set up as a phone, whose profile holds the fake plugin. Tests then change the
 * plugin's readings or the profile and read the manager's result, because the manager looks at
 * both at the time of the call. The refresh tests also load the real UI package from the
 * repository and count plugin calls to tell how many refreshes ran.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Platform;
using Velk.Engine.UI;

namespace Velk.Client.Tests.Boot;

/// <summary>A device plugin with set readings that counts its calls; a reading of null fails.</summary>
internal sealed class FakeDevicePlugin : IDevicePlugin
{
    public int? Battery = 100;
    public int? Wifi = 3;
    public int? Tele = -60;
    public List<string> Calls { get; } = [];

    public int CallStatic(string className, string methodName, object?[] args)
    {
        // Recorded before the method name is looked up, so a call that ends in an exception is
        // counted too.
        Calls.Add(className + "." + methodName);
        int? v = methodName switch
        {
            "BatteryLevel" => Battery,
            "GetWIFISignalStrength" => Wifi,
            "GetTeleSignalStrength" => Tele,
            _ => throw new MissingMethodException(className, methodName),
        };
        return v ?? throw new InvalidOperationException("the reading failed");
    }
}

public sealed class DeviceInfoTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly FakeDevicePlugin _plugin = new();
    private readonly DeviceInfoManager _device;

    /// <summary>
    /// xUnit creates the class through this public constructor for each case, so no host or reading
    /// carries over between cases.
    /// </summary>
    public DeviceInfoTests() : this(mobile: true) { }

    private DeviceInfoTests(bool mobile)
    {
        // The plugin field is initialised before this body runs, so the profile already holds it
        // when the manager is created.
        _host = new HeadlessHost(new HostOptions { Configure = p => { p.IsMobile = mobile; p.DevicePlugin = _plugin; } });
        _device = new GameObject("GameManager").AddComponent<DeviceInfoManager>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static string RepoContent()
    {
        // Climbs from the test output folder to the nearest parent holding the solution file,
        // which makes the result independent of build configuration and working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velk.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>The sample's main view with its two indicators.</summary>
    private static UIComponent MainView()
    {
        // Packages are registered statically, so one added by an earlier test is reused instead of
        // being added again.
        if (!UIPackage.HasPackage("MainUI"))
            UIPackage.AddPackage(UIPackage.FromJson(File.ReadAllText(Path.Combine(RepoContent(), "ui", "MainUI", "package.json"))));
        var view = (UIComponent)UIPackage.CreateObject("MainUI", "Main")!;
        UIStage.Inst.AddChild(view);
        return view;
    }

    private static UIController Battery(UIComponent v) => ((UIComponent)v.GetChild("batteryInfo")!).GetController("batteryCtrl")!;
    private static UIController Signal(UIComponent v) => ((UIComponent)v.GetChild("signalInfo")!).GetController("signalCtrl")!;

    /// <summary>
    /// A cell covers 100 / maxCell percent in whole numbers, at least 1, and a started cell counts
    /// as full. With 5 cells each covers 20 %: 20 gives 1, 21 gives 2 and 81 gives 5. For 101 cells
    /// the division yields 0 and for -2 it yields -50; both become 1, so the percentage itself
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0)]
    [InlineData(5, 1, 1)]
    [InlineData(5, 20, 1)]
    [InlineData(5, 21, 2)]
    [InlineData(5, 40, 2)]
    [InlineData(5, 81, 5)]
    [InlineData(5, 100, 5)]
    [InlineData(3, 100, 4)]     // 100 / 33 rounded up: the page clamps it to 3
    [InlineData(0, 50, 50)]     // a cell of at least 1 instead of a division by zero
    [InlineData(101, 50, 50)]
    [InlineData(-2, 7, 7)]
    [InlineData(5, 250, 5)]     // a reading above 100 % counts as 100 %
    [InlineData(5, -5, 0)]
    public void Battery_percent_in_cells(int maxCell, int percent, int cells)
    {
        _device.batteryMaxCell = maxCell;
        _plugin.Battery = percent;
        Assert.Equal(cells, _device.GetBatteryCellNum());
    }

    /// <summary>
    /// The rows pin both sides of each step: -84 still gives three cells, -85 to -115 two, -116 to
    /// -139 one, and -140 or lower none.
    /// </summary>
    [Theory]
    [InlineData(-60, 3)]
    [InlineData(-84, 3)]
    [InlineData(-85, 2)]
    [InlineData(-86, 2)]
    [InlineData(-95, 2)]
    [InlineData(-105, 2)]
    [InlineData(-114, 2)]
    [InlineData(-115, 2)]
    [InlineData(-116, 1)]
    [InlineData(-139, 1)]
    [InlineData(-140, 0)]
    [InlineData(-200, 0)]
    [InlineData(0, 0)]          // no real reading: not shown as full signal
    [InlineData(5, 0)]
    [InlineData(null, 0)]       // a failed call reads 0 dBm
    public void Telephony_dbm_in_cells_on_the_carrier_network(int? dbm, int cells)
    {
        // The default profile reports Wi-Fi, so the telephony reading is used only after this
        // switch.
        _host.World.Profile.Reachability = NetworkReachability.ViaCarrierDataNetwork;
        _plugin.Tele = dbm;
        Assert.Equal(cells, _device.GetNetworkSignalCellNum());
    }

    [Fact]
    public void Wifi_passes_the_plugin_cells_on_no_network_shows_full_and_failed_readings_show_none()
    {
        _plugin.Wifi = 2;
        Assert.Equal(2, _device.GetNetworkSignalCellNum());
        _plugin.Wifi = null;
        Assert.Equal(0, _device.GetNetworkSignalCellNum());
        _plugin.Battery = null;
        Assert.Equal(0, _device.GetBatteryCellNum());
        Assert.Equal(0f, _device.GetBatteryLevel());
        // The Wi-Fi reading is still null here, so the three cells cannot come from the plugin.
        _host.World.Profile.Reachability = NetworkReachability.NotReachable;
        Assert.Equal(3, _device.GetNetworkSignalCellNum());
        Assert.False(_device.IsNotchScreen());
    }

    [Fact]
    public void On_a_phone_the_view_refreshes_one_second_after_binding_then_every_two_seconds_and_not_while_hidden()
    {
        var view = MainView();
        Assert.Equal(5, Battery(view).SelectedIndex); // authored on full cells
        Assert.Equal(3, Signal(view).SelectedIndex);
        // 30 % at 20 % a cell rounds up to 2, which differs from the authored page 5, so the
        // refresh becomes visible.
        _plugin.Battery = 30;
        _plugin.Wifi = 1;
        _device.Runing(view);
        _device.Runing(view); // a second bind schedules no second refresh
        // Rounding keeps float error from losing a step: 1.9 / 0.05 must give 38 frames.
        void Run(float seconds) { for (int i = 0; i < Math.Round(seconds / 0.05f); i++) _host.Step(0.05f); }

        // 19 frames stop at 0.95 s, just short of the first refresh; the next two pass 1 s.
        Run(0.95f);
        Assert.Empty(_plugin.Calls);
        Run(0.1f);
        Assert.Equal(2, Battery(view).SelectedIndex);
        Assert.Equal(1, Signal(view).SelectedIndex);
        // One refresh makes two calls, battery and Wi-Fi; a second schedule from the repeated bind
        // would have made four.
        Assert.Equal(2, _plugin.Calls.Count);

        _plugin.Battery = 100;
        // The clock goes from 1.05 s to 2.95 s, just before the refresh due at 3 s, so the old
        // page must still show.
        Run(1.9f);
        Assert.Equal(2, Battery(view).SelectedIndex);
        Run(0.1f);
        Assert.Equal(5, Battery(view).SelectedIndex);
        Assert.Equal(4, _plugin.Calls.Count);

        // The refreshes due at 5 s and 7 s fall in this span and make no plugin calls. The
        // schedule itself goes on, so showing the view again is enough for the one at 9 s.
        view.Visible = false;
        Run(4f);
        Assert.Equal(4, _plugin.Calls.Count);
        view.Visible = true;
        _plugin.Wifi = 7; // more cells than the view has: the page is clamped
        Run(2f);
        Assert.Equal(3, Signal(view).SelectedIndex);
        view.Dispose();
    }

    [Fact]
    public void A_desktop_binds_the_view_schedules_nothing_and_reads_full_cells()
    {
        // Must precede the bind, since that is where the manager decides whether to schedule
        // refreshes.
        _host.World.Profile.IsMobile = false;
        var view = MainView();
        // Moved off the full page so that the direct UpdateUI call below has a visible effect.
        Battery(view).SelectedIndex = 0;
        _device.Runing(view);
        Assert.Same(view, _device.mainView);
        Assert.False(_device.IsInvoking(nameof(DeviceInfoManager.UpdateUI)));
        Assert.Equal(5, _device.GetBatteryCellNum());
        Assert.Equal(3, _device.GetNetworkSignalCellNum());
        Assert.Equal(0, DeviceInfoManager.GetWIFISignalStrength());
        Assert.Equal(0, DeviceInfoManager.GetTeleSignalStrength());
        _device.UpdateUI();
        Assert.Equal(5, Battery(view).SelectedIndex);
        Assert.Empty(_plugin.Calls);
        _device.Runing(null); // a missing view keeps the bound one
        Assert.Same(view, _device.mainView);
        view.Dispose();
    }

    [Fact]
    public void Plugin_calls_with_refused_names_or_no_plugin_read_zero_and_are_logged()
    {
        // The log sink and debug flag are static and shared with other tests, so both are saved
        // here and put back in the finally block.
        bool debug = AppConst.bDebugLog;
        var lines = new List<string>();
        var sink = Util.LogSink;
        Util.LogSink = (_, line, _) => lines.Add(line);
        AppConst.bDebugLog = true;
        _host.World.Profile.IsMobile = false; // warnings stay silent on phones
        try
        {
            // A null or empty name gives 0 without a log line, unlike the malformed names that
            // follow.
            Assert.Equal(0, DeviceInfoManager.CallStatic(null, "BatteryLevel", null));
            Assert.Equal(0, DeviceInfoManager.CallStatic("GetBattery", "", null));
            Assert.Empty(lines);
            Assert.Equal(0, DeviceInfoManager.CallStatic("../GetBattery", "BatteryLevel", null));
            Assert.Equal(0, DeviceInfoManager.CallStatic("GetBattery", "Battery Level", null));
            // This name is well formed, so it passes the check and reaches the plugin, whose
            // exception is turned into 0 and a log line.
            Assert.Equal(0, DeviceInfoManager.CallStatic("GetBattery", "Nope", null));
            Assert.Equal(2, lines.Count(l => l.Contains("letters, digits and underscores")));
            Assert.Contains(lines, l => l.Contains("Nope"));
            Assert.Equal(["com.example.tamsk.androidnative.GetBattery.Nope"], _plugin.Calls);

            _host.World.Profile.DevicePlugin = null;
            Assert.Equal(0, DeviceInfoManager.CallStatic("GetBattery", "BatteryLevel", []));
            Assert.Contains(lines, l => l.Contains("no device plugin"));

            // random names: never an exception, never a call with a refused name
            _host.World.Profile.DevicePlugin = _plugin;
            // The fixed seed makes a failure repeatable. Lengths run from 0 to 11, so empty names
            // occur as well.
            var rnd = new Random(21);
            for (int i = 0; i < 2000; i++)
            {
                var chars = new char[rnd.Next(0, 12)];
                for (int k = 0; k < chars.Length; k++) chars[k] = (char)rnd.Next(0, 0x3000);
                DeviceInfoManager.CallStatic(new string(chars), "BatteryLevel", []);
            }
            // The first recorded call is the earlier Nope one, which the pattern would not match.
            Assert.All(_plugin.Calls.Skip(1), c => Assert.Matches(@"^com\.example\.tamsk\.androidnative\.[A-Za-z0-9_]+\.BatteryLevel$", c));
        }
        finally
        {
            Util.LogSink = sink;
            AppConst.bDebugLog = debug;
        }
    }
}
