using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.UI;

/// <summary>
/// Holds 3D content (a model preview, an effect) drawn inside the UI pass at this element's
/// place. The content lives under <see cref="ContentRoot"/>, whose space is uniform, one unit per
/// design unit, y up, origin at the holder's centre and +z away from the viewer; it is moved to
/// the layer "UI". While the holder is shown, an orthographic camera of its own draws only that
/// subtree into a texture of the holder's pixel size, cleared to transparent and lit by a fixed
/// key light; the UI pass draws the texture in the holder's place, order and alpha.
/// </summary>
public sealed class UIHolder : UIObject
{
    /// <summary>Largest side of the holder's texture in pixels.</summary>
    public const int MaxTextureSide = 2048;
    /// <summary>How far in front of the content the camera stands, and the depth it sees behind it (design units).</summary>
    public const float Depth = 1000f;

    public static readonly CameraLighting PreviewLighting = new(Vector3.Normalize(new Vector3(0.4f, -0.5f, 0.75f)), new Color(0.85f, 0.85f, 0.85f, 1), new Color(0.45f, 0.45f, 0.45f, 1));

    private GameObject? _root;
    private Camera? _camera;

    public UIHolder() => Touchable = false;

    /// <summary>The object drawn here.</summary>
    public GameObject? Content { get; private set; }

    /// <summary>The parent of the content (made with the first content).</summary>
    public Transform? ContentRoot => _root.IsAlive() ? _root!.Transform : null;

    /// <summary>The holder's camera while it has content (disabled while hidden).</summary>
    public Camera? Camera => _camera.IsAlive() ? _camera : null;

    /// <summary>What the camera draws into, sized to the holder on screen; null without content.</summary>
    public RenderTexture? Texture => Camera?.TargetTexture;

    public void SetContent(GameObject? go)
    {
        if (Content.IsAlive() && Content != go && ContentRoot is { } old && Content!.Transform.IsChildOf(old))
            Content.Transform.SetParent(null);
        Content = go.IsAlive() ? go : null;
        if (Content is null)
        {
            FreeCamera();
            return;
        }
        EnsureRoot();
        Content.Transform.SetParent(_root!.Transform, worldPositionStays: false);
        SetLayer(Content, UIStage.UILayer);
        (GameObject.world ?? World.Require()).GetSystem<HolderCameras>().Track(this);
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (Transform c in go.Transform.Children) SetLayer(c.GameObject, layer);
    }

    private void EnsureRoot()
    {
        if (_root.IsAlive()) return;
        _root = new GameObject("HolderRoot") { Layer = UIStage.UILayer };
        _root.Transform.SetParent(GameObject.Transform, worldPositionStays: false);
        PlaceRoot();
    }

    private void PlaceRoot()
    {
        if (!_root.IsAlive()) return;
        // the element's space is y down with depth in stage units; the root flips y back up and
        // scales depth to design units, so the content's space is uniform
        var t = _root!.Transform;
        t.LocalPosition = new Vector3(Width / 2, Height / 2, 0);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = new Vector3(1, -1, UIStage.UnitsPerDesignPixel);
    }

    protected override void OnSizeChanged() => PlaceRoot();

    /// <summary>The holder's size in pixels as the UI pass draws it, each side within 1 to <see cref="MaxTextureSide"/>.</summary>
    public (int Width, int Height) PixelSize()
    {
        var m = GlobalMatrix;
        var sx = new Vector2(m.M11, m.M12).Length() * Width;
        var sy = new Vector2(m.M21, m.M22).Length() * Height;
        return (Side(sx), Side(sy));
    }

    private static int Side(float f) => float.IsFinite(f) ? Math.Clamp((int)MathF.Round(f), 1, MaxTextureSide) : 1;

    /// <summary>Keeps the camera and texture in step with the holder (run once a frame before drawing).</summary>
    internal bool Sync()
    {
        if (IsDisposed || !Content.IsAlive() || !Content!.Transform.IsChildOf(_root!.Transform))
        {
            Content = IsDisposed || !Content.IsAlive() ? null : Content;
            if (Content is null || IsDisposed) { FreeCamera(); return false; }
        }
        PlaceRoot();
        var shown = OnStage && Width > 0 && Height > 0;
        if (!shown)
        {
            if (_camera.IsAlive()) _camera!.Enabled = false;
            return true;
        }
        var cam = EnsureCamera();
        var (w, h) = PixelSize();
        if (cam.TargetTexture is not { } tex || tex.Width != w || tex.Height != h || !tex.IsAlive())
        {
            cam.TargetTexture?.Release();
            cam.TargetTexture = new RenderTexture(w, h, 24) { Name = "UIHolder " + Name };
        }
        // the view spans the holder: half its height in the root's world units
        var scale = _root!.Transform.LossyScale;
        cam.OrthographicSize = Height / 2 * MathF.Abs(scale.X);
        cam.NearClipPlane = 0.01f * MathF.Abs(scale.X);
        cam.FarClipPlane = 2 * Depth * MathF.Abs(scale.X);
        cam.Enabled = true;
        return true;
    }

    private Camera EnsureCamera()
    {
        if (_camera.IsAlive()) return _camera!;
        var go = new GameObject("HolderCamera") { Layer = UIStage.UILayer };
        go.Transform.SetParent(_root!.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(0, 0, -Depth);
        _camera = go.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.ClearColor = new Color(0, 0, 0, 0);
        _camera.RenderRoot = _root.Transform;
        _camera.Lighting = PreviewLighting;
        _camera.CullingMask = 0;
        return _camera;
    }

    private void FreeCamera()
    {
        if (_camera.IsAlive())
        {
            _camera!.TargetTexture?.Release();
            _camera.TargetTexture = null;
            GameObject.Destroy(_camera.GameObject);
        }
        _camera = null;
    }

    public override void Dispose()
    {
        FreeCamera();
        base.Dispose();
    }
}
