/*
 * Lists, for two classes, the script-side name, the C# type and the member names given to the
 * scripting layer.
 */
using Velk.Scripting;

namespace Velk.Client.Boot;

/// <summary>The rows of the channel SDK bridge and the device indicators for the exposed-class table.</summary>
public static class ChannelScriptExports
{
    /// <summary>
    /// Members are plain strings, so renaming one in its class still compiles here; change both
    /// together. InitUI and UpdateUI are public but not listed.
    /// </summary>
    public static readonly ScriptClass[] Rows =
    [
        new("SdkManager", typeof(SdkManager),
            "Login", "LoginOut", "SubmitExtraData", "GetChannelType", "LogError",
            "LoginResultCallback", "ChangeAccountCallBack", "StartGameCallBack",
            "platformId", "userAccount", "userId", "time", "sign", "token", "msg"),
        new("DeviceInfoManager", typeof(DeviceInfoManager),
            "Runing", "GetBatteryCellNum", "GetBatteryLevel", "GetNetworkSignalCellNum", "GetTeleSignalStrength",
            "GetWIFISignalStrength", "IsNotchScreen", "CallStatic", "frequencyOfPerSecond", "batteryMaxCell", "signalMaxCell"),
    ];
}
