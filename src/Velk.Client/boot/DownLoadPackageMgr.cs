using Velk.Client.Core.Framework;
using Velk.Engine.Core;

namespace Velk.Client.Boot;

/// <summary>
/// The optional-package component. Here it hosts the asset-bundle manager's download routines,
/// on the persistent manager object so that a single-mode scene load never stops a download;
/// the package gate itself comes with the boot sequence.
/// </summary>
public class DownLoadPackageMgr : Behaviour
{
    public static DownLoadPackageMgr? Instance { get => ClientContext.Current.downLoadPackageMgr; set => ClientContext.Current.downLoadPackageMgr = value; }

    protected override void OnEnable()
    {
        Instance ??= this;
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Whether routines can run on this host now.</summary>
    internal bool IsAliveAsHost() => this.IsAlive() && IsActiveAndEnabled;
}
