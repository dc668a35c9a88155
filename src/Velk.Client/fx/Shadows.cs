/*
 * Two ways of casting character shadows, each pairing an orthographic camera that draws casters
 * into a texture with a projector that lays the texture over the scene. ShadowMap keeps a box of
 * fixed size, passes its matrix to the projector's material in LateUpdate, then renders by hand in
 * OnPreRender. ShadowProjector refits its camera in LateUpdate through ShadowUtils and copies the
 * result to the projector, so that both cover the same volume. Both take their materials from
 * FxResources, and both detach the texture from the camera before releasing it.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Fx;

/// <summary>Materials the effects take from the built-in resources, or made from their shader when none is shipped.</summary>
internal static class FxResources
{
    /// <summary>
    /// Both paths return a new Material, so the textures and matrices a caller sets stay on its own
    /// instance. A load that yields nothing falls back to the shader, just as a missing file does.
    /// </summary>
    public static Material Material(string name, Shader shader)
    {
        if (Builtin.FindFile(name, ".json") != null && Builtin.Load<Material>(name) is { } m) return new Material(m);
        return new Material(shader) { Name = name };
    }
}

/// <summary>
/// The shadow map of the characters in view: an orthographic camera under the main camera draws
/// the character layers into a 1024 × 1024 texture every frame, and a projector covering the
/// main camera's view lays it over the scene through "ShadowMatrix" (world to the shadow
/// camera's clip space).
/// </summary>
public sealed class ShadowMap : Behaviour
{
    public const int Size = 1024;
    public static readonly string[] CasterLayers = ["MainPlayer", "Player", "Monster", "Pet", "Npc", "BuildModel"];

    [NotCloned] public RenderTexture? shadowTexture;
    [NotCloned] public Camera? MainCamera;
    [NotCloned] public Camera? camera1;
    [NotCloned] public Projector? proj;
    public Matrix4x4 matVP = Matrix4x4.Identity;

    protected override void Start()
    {
        MainCamera = GameObject.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? GetComponent<Camera>();

        var camGo = new GameObject("ShadowMapCam");
        camGo.Transform.SetParent(Transform, false);
        camGo.Transform.LocalPosition = Vector3.Zero;
        camGo.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        camera1 = camGo.AddComponent<Camera>();
        camera1.Orthographic = true;
        camera1.ClearColor = new Color(0, 0, 0, 0);
        // Kept disabled because OnPreRender renders it by hand; enabled, it would also draw on its
        // own.
        camera1.Enabled = false;

        shadowTexture = new RenderTexture(Size, Size, 0) { Name = "shadowTexture" + InstanceId };
        camera1.TargetTexture = shadowTexture;
        // The preference is read here, once, so a change made later does not alter the mask of a
        // map already started.
        if (Velk.Engine.Platform.Preferences.GetInt("_shadowToggle", 0) == 1)
            camera1.CullingMask = Layers.GetMask(CasterLayers);

        var projGo = new GameObject("Projector");
        projGo.Transform.SetParent(Transform, false);
        projGo.Transform.LocalPosition = Vector3.Zero;
        projGo.Transform.LocalRotation = Quaternion.Identity;
        proj = projGo.AddComponent<Projector>();
        if (MainCamera != null)
        {
            proj.NearClipPlane = MainCamera.NearClipPlane;
            proj.FarClipPlane = MainCamera.FarClipPlane;
            proj.FieldOfView = MainCamera.FieldOfView;
            // the projector covers the whole view, not a square in its middle
            proj.AspectRatio = MainCamera.Aspect;
        }
        proj.Material = FxResources.Material("ShadowMap", Shader.ShadowMap);
    }

    protected override void LateUpdate()
    {
        if (camera1 == null || !camera1.IsAlive() || proj == null || !proj.IsAlive() || proj.Material == null) return;
        if (MainCamera.IsAlive()) proj.AspectRatio = MainCamera!.Aspect;
        // Half the height of the box: 15 covers 30 world units, or about 0.03 units for each of
        // the 1024 rows.
        camera1.OrthographicSize = 15f;
        camera1.FarClipPlane = 100f;
        // Vectors are rows here, so the product reads from left to right: world to camera, then
        // camera to clip. The order of the factors matters.
        matVP = camera1.WorldToCameraMatrix * GL.GetGPUProjectionMatrix(camera1.ProjectionMatrix, true);
        proj.Material.SetMatrix("ShadowMatrix", matVP);
        proj.Material.SetTexture("_ShadowTex", shadowTexture);
    }

    // the shadow camera draws inside the frame's rendering, just before the main camera it hangs under
    protected override void OnPreRender()
    {
        if (camera1.IsAlive() && proj.IsAlive() && proj!.Material != null) camera1!.Render();
    }

    protected override void OnDestroy()
    {
        if (camera1.IsAlive()) camera1!.TargetTexture = null;
        shadowTexture?.Release();
        shadowTexture = null;
    }
}

/// <summary>
/// The local player's own projected shadow: a light camera draws only the layer
/// "ShadowProjector" (where the player's body, mount and transformed models are put) through the
/// shadow-caster replacement into a texture, and the projector lays it on the terrain.
/// </summary>
public sealed class ShadowProjector : CountedBehaviour
{
    public const string ReplaceShaderName = "Velk/ShadowCaster";
    public const string CasterLayer = "ShadowProjector";
    public const string ReceiverLayer = "Terrain";
    public const float ProjectorAspect = 1.9f;

    [NotCloned] public Projector? _projector;
    [NotCloned] public Camera? _lightCamera;
    [NotCloned] public RenderTexture? _shadowTex;
    [NotCloned] public Camera? _mainCamera;
    /// <summary>
    /// Only decides whether the light camera is refitted; with no live caster the last fit stays.
    /// What gets drawn follows from the layer mask, so an object must also be on CasterLayer to
    /// cast.
    /// </summary>
    [NotCloned] public List<Renderer> _shadowCasterList = [];
    [NotCloned] public Shader? shadowReplaceShader;
    public int layerMask;

    protected override void Start()
    {
        // one projected shadow per camera: a newer one replaces an older one left under it
        if (Transform.Parent is { } parent)
            foreach (Transform sibling in parent.Children.ToArray())
                if (sibling != Transform && sibling.GameObject.GetComponent<ShadowProjector>() is { } older && older.IsAlive())
                    GameObject.Destroy(sibling.GameObject);

        _mainCamera = Camera.Main;
        _projector = GetComponent<Projector>() ?? GameObject.AddComponent<Projector>();
        _projector.NearClipPlane = 0.1f;
        _projector.FarClipPlane = 100f;
        _projector.FieldOfView = 50f;
        _projector.Orthographic = true;
        _projector.OrthographicSize = 5f;
        _projector.AspectRatio = ProjectorAspect;
        _projector.Material = FxResources.Material("ShadowProjector", Shader.ShadowProjector);

        shadowReplaceShader = Shader.Find(ReplaceShaderName);
        if (_lightCamera == null)
        {
            layerMask = Layers.GetMask(CasterLayer);
            _lightCamera = GameObject.AddComponent<Camera>();
            _lightCamera.Orthographic = true;
            _lightCamera.CullingMask = layerMask;
            _lightCamera.ClearFlags = CameraClearFlags.SolidColor;
            _lightCamera.ClearColor = new Color(0, 0, 0, 0);
            _shadowTex = new RenderTexture(Math.Max(1, Velk.Engine.Platform.Screen.Width), Math.Max(1, Velk.Engine.Platform.Screen.Height), 0)
            {
                Name = "shadowProjector" + InstanceId,
                FilterMode = FilterMode.Bilinear,
            };
            _lightCamera.TargetTexture = _shadowTex;
            _lightCamera.SetReplacementShader(shadowReplaceShader, "RenderType");
            _projector.Material.SetTexture("_ShadowTex", _shadowTex);
            var terrain = Layers.NameToLayer(ReceiverLayer);
            // Ignores all layers but the receiver: were it layer 8, every bit except bit 8 would
            // be set. If the layer does not exist the projector ignores everything, rather than
            // shifting by a negative number and picking some other layer.
            _projector.IgnoreLayers = terrain >= 0 ? ~(1 << terrain) : ~0;
            _lightCamera.OrthographicSize = _projector.OrthographicSize;
            _lightCamera.NearClipPlane = _projector.NearClipPlane;
            _lightCamera.FarClipPlane = _projector.FarClipPlane;
            // the screen-sized texture would otherwise give it the portrait screen's shape
            _lightCamera.Aspect = _projector.AspectRatio;
        }
    }

    /// <summary>
    /// Takes the first renderer found in the object or its children, inactive ones included, and
    /// does not list it twice.
    /// </summary>
    public void AddShadowCaster(GameObject obj)
    {
        if (!obj.IsAlive()) return;
        var r = obj.GetComponentInChildren<Renderer>(true);
        if (r != null && !_shadowCasterList.Contains(r)) _shadowCasterList.Add(r);
    }

    /// <summary>
    /// Repeats the lookup of AddShadowCaster, so it removes the entry only while the same renderer
    /// is still found first. For a destroyed object it does nothing; LateUpdate drops dead
    /// renderers.
    /// </summary>
    public void RemoveShadowCaster(GameObject obj)
    {
        if (!obj.IsAlive()) return;
        var r = obj.GetComponentInChildren<Renderer>(true);
        if (r != null) _shadowCasterList.Remove(r);
    }

    protected override void LateUpdate()
    {
        if (_lightCamera == null || !_lightCamera.IsAlive() || _projector == null) return;
        _shadowCasterList.RemoveAll(static r => !r.IsAlive());
        if (_shadowCasterList.Count > 0 && _mainCamera.IsAlive())
        {
            ShadowUtils.SetLightCamera(_mainCamera!, _lightCamera);
            // From here the fitted light camera leads and the projector follows, the reverse of
            // Start; a mismatch would stretch or shift the shadow against its caster.
            _projector.AspectRatio = _lightCamera.Aspect;
            _projector.OrthographicSize = _lightCamera.OrthographicSize;
            _projector.NearClipPlane = _lightCamera.NearClipPlane;
            _projector.FarClipPlane = _lightCamera.FarClipPlane;
        }
    }

    protected override void OnDestroy()
    {
        if (_lightCamera.IsAlive()) _lightCamera!.TargetTexture = null;
        _shadowTex?.Release();
        _shadowTex = null;
    }
}

/// <summary>Fits an orthographic light camera around a perspective camera's view frustum.</summary>
public static class ShadowUtils
{
    // one scratch list for every fit: main thread only
    private static readonly Vector4[] Corners = new Vector4[8];

    /// <summary>
    /// Moves the light camera and sizes its box but keeps its rotation, so the light's direction
    /// survives. If either camera is gone, nothing changes.
    /// </summary>
    public static void SetLightCamera(Camera mainCamera, Camera lightCamera)
    {
        if (!mainCamera.IsAlive() || !lightCamera.IsAlive()) return;
        // Half the vertical angle in radians: 60 degrees gives 30, whose tangent is about 0.577.
        // At near distance 1 and aspect 2 a near corner is then at y 0.577 and x 1.155.
        var a = mainCamera.FieldOfView / 180f * MathF.PI * 0.5f;
        var t = MathF.Tan(a);
        var r = mainCamera.Aspect;
        float n = mainCamera.NearClipPlane, f = mainCamera.FarClipPlane;
        Corners[0] = new Vector4(-r * t * n, t * n, n, 1);
        Corners[1] = new Vector4(r * t * n, t * n, n, 1);
        Corners[2] = new Vector4(-r * t * n, -t * n, n, 1);
        Corners[3] = new Vector4(r * t * n, -t * n, n, 1);
        Corners[4] = new Vector4(-r * t * f, t * f, f, 1);
        Corners[5] = new Vector4(r * t * f, t * f, f, 1);
        Corners[6] = new Vector4(-r * t * f, -t * f, f, 1);
        Corners[7] = new Vector4(r * t * f, -t * f, f, 1);

        var toWorld = mainCamera.Transform.LocalToWorldMatrix;
        for (var i = 0; i < 8; i++) Corners[i] = Vector4.Transform(Corners[i], toWorld);
        Vector4 nearSum = Vector4.Zero, farSum = Vector4.Zero;
        // Relies on the order above: 0 to 3 near, 4 to 7 far. The centre falls on the view axis
        // midway between the planes, so near 1 and far 101 give depth 51.
        for (var i = 0; i < 4; i++) { nearSum += Corners[i]; farSum += Corners[i + 4]; }
        var centre = (nearSum / 4 + farSum / 4) / 2;
        lightCamera.Transform.Position = new Vector3(centre.X, centre.Y, centre.Z);

        // Read only after the move, since the corners must be measured from the new position. The
        // camera sits at their centre, so the largest absolute X and Y serve as half the box's
        // width and height.
        var toLight = lightCamera.Transform.WorldToLocalMatrix;
        float maxX = -float.MaxValue, maxY = -float.MaxValue, maxZ = -float.MaxValue, minZ = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var p = Vector4.Transform(Corners[i], toLight);
            maxX = MathF.Max(maxX, MathF.Abs(p.X));
            maxY = MathF.Max(maxY, MathF.Abs(p.Y));
            maxZ = MathF.Max(maxZ, p.Z);
            minZ = MathF.Min(minZ, p.Z);
        }
        // Corners behind the camera would be cut off, so it backs up along its own axis until the
        // rearmost lies at depth 0. With minZ -40 and maxZ 45 it moves back 40 and the far plane
        // becomes 85; X and Y do not change.
        if (minZ < 0)
        {
            lightCamera.Transform.Position += -Vector3.Normalize(lightCamera.Transform.Forward) * MathF.Abs(minZ);
            maxZ -= minZ;
        }
        lightCamera.Orthographic = true;
        // For half extents of 30 and 15 the aspect is 2 and the size 15.
        lightCamera.Aspect = maxX / maxY;
        lightCamera.OrthographicSize = maxY;
        lightCamera.NearClipPlane = 0f;
        lightCamera.FarClipPlane = MathF.Abs(maxZ);
    }
}
