using Velk.Engine.Core;

namespace Velk.Engine.UI;

/// <summary>
/// A panel on a scene object: names a package and a component, makes the component on the UI root
/// at a sorting order when it wakes, and exposes it as <see cref="Ui"/>. The package is added from
/// the built-in packages or through <see cref="UIPanel.BundleLocator"/> when not held yet.
/// </summary>
public sealed class UIPanel : Behaviour
{
    public string PackageName = "";
    public string ComponentName = "";
    public int SortingOrder;
    /// <summary>Full size on the root, following its size.</summary>
    public bool FitScreen = true;
    private UIComponent? _ui;

    /// <summary>The bundle path of a package name (the client sets it: "ui/" + lower name + ".pkg3d").</summary>
    public static Func<string, string?>? BundleLocator { get; set; }

    /// <summary>The panel's UI root; made on first use when the component was not created yet.</summary>
    public UIComponent? Ui
    {
        get
        {
            if (_ui is null || _ui.IsDisposed) CreateUI();
            return _ui;
        }
    }

    protected internal override void Awake() => CreateUI();

    public void CreateUI()
    {
        if (_ui is { IsDisposed: false }) return;
        if (string.IsNullOrEmpty(PackageName) || string.IsNullOrEmpty(ComponentName)) return;
        if (!UIPackage.EnsurePackage(PackageName) && BundleLocator?.Invoke(PackageName) is { } path)
            UIPackage.AddPackageFromFile(path);
        if (UIPackage.CreateObject(PackageName, ComponentName) is not UIComponent c)
        {
            Log.Warning($"UI panel {Name}: no component {ComponentName} in package {PackageName}");
            return;
        }
        _ui = c;
        var root = UIStage.Inst;
        if (FitScreen)
        {
            c.SetSize(root.Width, root.Height);
            c.AddRelation(root, RelationType.Size);
        }
        c.SortingOrder = SortingOrder;
        root.AddChild(c);
        c.Visible = GameObject.ActiveInHierarchy && Enabled;
    }

    protected internal override void OnEnable() { if (_ui is { IsDisposed: false }) _ui.Visible = true; }
    protected internal override void OnDisable() { if (_ui is { IsDisposed: false }) _ui.Visible = false; }
    protected internal override void OnDestroy() { _ui?.Dispose(); _ui = null; }
}

/// <summary>Sets the UI root's content scaling when it wakes: a design resolution and a match mode.</summary>
public sealed class UIContentScaler : Behaviour
{
    public float DesignResolutionX = UIStage.DefaultDesignResolution.X;
    public float DesignResolutionY = UIStage.DefaultDesignResolution.Y;
    public ScreenMatchMode ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    protected internal override void Awake() => Apply();

    public void Apply()
    {
        var stage = UIStage.Require();
        _ = stage.Root;
        stage.SetContentScaleFactor(DesignResolutionX, DesignResolutionY, ScreenMatchMode);
    }
}
