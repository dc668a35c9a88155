using Velk.Engine.Core;

namespace Velk.Client.Core.Framework;

/// <summary>The entry component of the first scene.</summary>
public class Main : Behaviour
{
    /// <summary>The entry component of the running client's start scene.</summary>
    public static Main? Instance { get => ClientContext.Current.main; set => ClientContext.Current.main = value; }

    /// <summary>Crash-report settings; the application id comes from the host's configuration.</summary>
    public static CrashReportSettings CrashReport { get; } = new();

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        AppFacade.Instance.StartUp();
        CrashReport.InitOnce();
    }
}
