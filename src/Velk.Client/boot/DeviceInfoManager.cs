using Velk.Client.Core.Framework;

namespace Velk.Client.Boot;

/// <summary>The manager of the device status indicators (registered under its fixed name at start-up).</summary>
public class DeviceInfoManager : Manager
{
}
