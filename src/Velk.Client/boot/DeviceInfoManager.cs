using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Platform;
using Velk.Engine.UI;

namespace Velk.Client.Boot;

/// <summary>
/// Battery charge and network signal as cell counts on the scripts' main view, refreshed every few
/// seconds on a phone or tablet; the raw readings come from the device plugin. A desktop is no phone:
/// binding the view schedules no refresh and both indicators read full.
/// </summary>
public class DeviceInfoManager : Manager
{
    private const string PluginPackage = "com.example.tamsk.androidnative.";

    public int frequencyOfPerSecond = 2;
    public int batteryMaxCell = 5;
    public int signalMaxCell = 3;
    public UIComponent? mainView;
    public UIController? batteryCtrl;
    public UIController? signalCtrl;

    private static bool OnPhone => Application.IsMobilePlatform;

    /// <summary>Binds the view and, on a phone or tablet, starts the refresh (1 s, then every
    /// <see cref="frequencyOfPerSecond"/> s) unless it already runs.</summary>
    public void Runing(UIComponent? mainView)
    {
        InitUI(mainView);
        if (OnPhone && !IsInvoking(nameof(UpdateUI)))
            InvokeRepeating(nameof(UpdateUI), 1f, frequencyOfPerSecond);
    }

    public void InitUI(UIComponent? mainView)
    {
        if (mainView is null) return;
        this.mainView = mainView;
        batteryCtrl = (mainView.GetChild("batteryInfo") as UIComponent)?.GetController("batteryCtrl");
        signalCtrl = (mainView.GetChild("signalInfo") as UIComponent)?.GetController("signalCtrl");
    }

    public void UpdateUI()
    {
        var view = mainView;
        if (view is null || view.IsDisposed || !view.IsShown || !view.GameObject.ActiveInHierarchy) return;
        if (batteryCtrl is not null) batteryCtrl.SelectedIndex = Math.Min(batteryMaxCell, GetBatteryCellNum());
        if (signalCtrl is not null) signalCtrl.SelectedIndex = Math.Min(signalMaxCell, GetNetworkSignalCellNum());
    }

    /// <summary>The battery percent in cells of 100 / <see cref="batteryMaxCell"/> (whole, at least 1), rounded up.</summary>
    public int GetBatteryCellNum()
    {
        if (!OnPhone) return batteryMaxCell;
        int cell = Math.Max(1, batteryMaxCell > 0 ? 100 / batteryMaxCell : 1);
        int level = Math.Clamp(CallStatic("GetBattery", "BatteryLevel", []), 0, 100);
        return (level + cell - 1) / cell;
    }

    public float GetBatteryLevel() => CallStatic("GetBattery", "BatteryLevel", []);

    public int GetNetworkSignalCellNum()
    {
        if (!OnPhone) return signalMaxCell;
        if (Util.IsWifi) return GetWIFISignalStrength();
        if (Util.IsNet) return TeleCells(GetTeleSignalStrength());
        return signalMaxCell;
    }

    /// <summary>Cells for a telephony reading in dBm. −85 joins the 2-cell band and −115 the 2-cell band too;
    /// 0 dBm or more is no real reading (a failed call reads 0) and shows no cells.</summary>
    public static int TeleCells(int dbm) => dbm switch
    {
        >= 0 => 0,
        > -85 => 3,
        >= -115 => 2,
        > -140 => 1,
        _ => 0,
    };

    public static int GetWIFISignalStrength()
        => OnPhone ? CallStatic("GetWIFIRssi", "GetWIFISignalStrength", []) : 0;

    public static int GetTeleSignalStrength()
        => OnPhone ? CallStatic("GetWIFIRssi", "GetTeleSignalStrength", []) : 0;

    /// <summary>One static integer call into the device plugin; a refused name, a missing plugin or a
    /// failing call is logged and reads 0.</summary>
    public static int CallStatic(string? className, string? methodName, object?[]? args)
    {
        if (string.IsNullOrEmpty(className) || string.IsNullOrEmpty(methodName)) return 0;
        try
        {
            if (!PluginNames.IsValid(className) || !PluginNames.IsValid(methodName))
                throw new ArgumentException("plugin names take letters, digits and underscores only");
            var plugin = World.Current?.Profile.DevicePlugin
                ?? throw new InvalidOperationException($"no device plugin for {PluginPackage}{className}.{methodName}");
            return plugin.CallStatic(PluginPackage + className, methodName, args ?? []);
        }
        catch (Exception ex)
        {
            Util.LogWarning(ex.Message);
            return 0;
        }
    }

    public bool IsNotchScreen() => false;
}
