/*
 * Full-screen picture effects driven by the engine's camera callbacks, and two small watchers
 * polled in Update. The occlusion effect depends on frame order: OnPreRender draws the masked
 * layers into a temporary texture, OnRenderImage hands that texture to the material, and
 * OnPostRender gives it back. The grey and ripple effects only filter the finished picture, and
 * copy it unchanged when they have no material, so that the destination still gets its image. The
 * components do not call one another.
 */
using System.Globalization;
using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Platform;
using Velk.Engine.Rendering;

namespace Velk.Client.Fx;

/// <summary>
/// Shows the masked layers where they lie hidden behind scenery: a hidden camera draws their
/// depth and normals, and the frame goes through a material that lays the tiled occlusion
/// texture wherever such a surface is behind what the main camera drew.
/// </summary>
public sealed class OcclusionEffect : Behaviour
{
    public const string NODE = "Occlusion Camera";
    public float intensity = 1f;
    public Vector4 tiling = new(1, 1, 0, 0);
    public Texture? occlusionMap;
    /// <summary>
    /// Starts at 0, which selects no layer, so the hidden camera has nothing to draw until a mask
    /// is set.
    /// </summary>
    public int cullingMask;
    [NotCloned] public Camera? m_OcclusionCamera;
    [NotCloned] public Shader? m_DepthShader;
    [NotCloned] public Material? m_OcclusionMaterial;
    [NotCloned] public RenderTexture? depthMap;

    private Camera occlusionCamera
    {
        // Returns the cached camera while it lives; otherwise takes a child already named NODE, or
        // makes one, and sees that it has a camera. A new child sits at the identity pose under
        // this transform, so it follows the view without any copying per frame.
        get
        {
            if (m_OcclusionCamera.IsAlive()) return m_OcclusionCamera!;
            var node = Transform.Find(NODE)?.GameObject;
            if (node == null)
            {
                node = new GameObject(NODE);
                node.Transform.SetParent(Transform, false);
                node.Transform.LocalPosition = Vector3.Zero;
                node.Transform.LocalRotation = Quaternion.Identity;
                node.Transform.LocalScale = Vector3.One;
            }
            var cam = node.GetComponent<Camera>() ?? node.AddComponent<Camera>();
            // Disabled so that it draws only when OnPreRender asks; the clear leaves zeros in
            // pixels where no masked surface is drawn.
            cam.Enabled = false;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.ClearColor = new Color(0, 0, 0, 0);
            m_OcclusionCamera = cam;
            return cam;
        }
    }

    private Shader? depthShader => m_DepthShader ??= Shader.Find("Hidden/Camera-DepthNormalTexture");

    private Material occlusionMaterial => m_OcclusionMaterial ??= new Material(Shader.Occlusion) { Name = "Occlusion" };

    /// <summary>
    /// Copies the main camera's field of view and clip planes in each frame, because the material
    /// compares the two pictures and a zoom would otherwise shift them apart.
    /// </summary>
    protected override void OnPreRender()
    {
        var main = Camera.Main ?? GetComponent<Camera>();
        if (main == null) return;
        // A texture is still held here if the last frame never reached OnPostRender; it goes back
        // before another is taken, so this effect holds one at most.
        if (depthMap != null) RenderTexture.ReleaseTemporary(depthMap);
        depthMap = RenderTexture.GetTemporary(Screen.Width, Screen.Height, 16);
        // The OR keeps whatever depth modes were already asked for.
        main.DepthTextureMode |= DepthTextureMode.DepthNormals;
        var hidden = occlusionCamera;
        hidden.FieldOfView = main.FieldOfView;
        hidden.Orthographic = main.Orthographic;
        hidden.NearClipPlane = main.NearClipPlane;
        hidden.FarClipPlane = main.FarClipPlane;
        hidden.CullingMask = cullingMask;
        hidden.TargetTexture = depthMap;
        hidden.RenderWithShader(depthShader, "");
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var m = occlusionMaterial;
        m.SetTexture("_DepthMap", depthMap);
        m.SetTexture("_OcclusionMap", occlusionMap);
        m.SetFloat("_Intensity", intensity);
        m.SetVector("_Tiling", tiling);
        Graphics.Blit(source, destination, m);
    }

    protected override void OnPostRender()
    {
        // The camera lets go of the texture first, since a released temporary may be handed out
        // again.
        if (m_OcclusionCamera.IsAlive()) m_OcclusionCamera!.TargetTexture = null;
        RenderTexture.ReleaseTemporary(depthMap);
        depthMap = null;
    }

    protected override void OnDisable() => DropCamera();

    protected override void OnDestroy() => DropCamera();

    /// <summary>
    /// Runs for both disable and destroy. Each step clears its field, so a second run finds nothing
    /// to do, and the camera getter builds a new camera if the effect draws again.
    /// </summary>
    private void DropCamera()
    {
        if (depthMap != null) { RenderTexture.ReleaseTemporary(depthMap); depthMap = null; }
        if (m_OcclusionCamera.IsAlive()) GameObject.Destroy(m_OcclusionCamera!.GameObject);
        m_OcclusionCamera = null;
    }
}

/// <summary>Turns the picture grey by <see cref="grayScaleAmount"/> (0 colour, 1 fully grey).</summary>
public sealed class GreyScreen : CountedBehaviour
{
    public Shader? curShader;
    public float grayScaleAmount = 1f;
    [NotCloned] public Material? curMaterial;

    public Material? material
    {
        // Made on first use and again after OnDisable has destroyed it; null while there is no
        // shader.
        get
        {
            if (curMaterial == null && curShader != null) curMaterial = new Material(curShader) { Name = "GreyScreen" };
            return curMaterial;
        }
    }

    protected override void Start()
    {
        curShader ??= Shader.Find("Custom/GreyScreen");
    }

    /// <summary>
    /// Math.Clamp lets NaN through, so NaN is turned into 0 first; 1.7 becomes 1 and -0.2 becomes
    /// 0.
    /// </summary>
    protected override void Update() => grayScaleAmount = Math.Clamp(float.IsNaN(grayScaleAmount) ? 0f : grayScaleAmount, 0f, 1f);

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (curShader == null || material is not { } m)
        {
            Graphics.Blit(source, destination);
            return;
        }
        m.SetFloat("_LuminosityAmount", grayScaleAmount);
        Graphics.Blit(source, destination, m);
    }

    protected override void OnDisable()
    {
        if (curMaterial != null) GameObject.DestroyImmediate(curMaterial);
        curMaterial = null;
    }
}

/// <summary>Sends one ripple across the picture each time it is enabled.</summary>
public sealed class WaterWaveEffect : CountedBehaviour
{
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 1f;
    public float waveWidth = 0.4f;
    public float waveSpeed = 0.6f;
    public float waveStartTime;
    public Material? material;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Restarting the clock puts the front back at distance 0, while a material already present
        // is kept. At waveSpeed 0.6 the front stands at 0.3 half a second later.
        waveStartTime = Time.GameTime;
        material ??= FxResources.Material("WaterWave", Shader.WaterWave);
    }

    /// <summary>How far the ripple's front has gone (0 when enabled, growing with game time).</summary>
    public float CurrentDistance => (Time.GameTime - waveStartTime) * waveSpeed;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material == null) { Graphics.Blit(source, destination); return; }
        material.SetFloat("_distanceFactor", distanceFactor);
        material.SetFloat("_timeFactor", timeFactor);
        material.SetFloat("_totalFactor", totalFactor);
        material.SetFloat("_waveWidth", waveWidth);
        material.SetFloat("_curWaveDis", CurrentDistance);
        Graphics.Blit(source, destination, material);
    }
}

/// <summary>Tells the scripts ("Game.ResolutionChange"(height, width)) when the screen size changes.</summary>
public sealed class ResolutionChange : Behaviour
{
    /// <summary>
    /// Both start at 0, so the first Update with a real screen size counts as a change and reports
    /// it.
    /// </summary>
    public float lastViewHeight;
    public float lastViewWidth;

    protected override void Update()
    {
        float h = Screen.Height, w = Screen.Width;
        if (h == lastViewHeight && w == lastViewWidth) return;
        // Stored before the call, so one size is reported once even if the script function fails.
        lastViewHeight = h;
        lastViewWidth = w;
        LuaManager.Lua?.CallFunction("Game.ResolutionChange",
            h.ToString(CultureInfo.InvariantCulture), w.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>F5 switches between a 1280 × 720 window and full screen at the display's resolution.</summary>
public sealed class FullScreenOption : Behaviour
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    protected override void Update()
    {
        // GetKeyDown is true only in the frame the key goes down, so holding F5 switches once.
        if (!Velk.Engine.Input.Input.GetKeyDown(KeyCode.F5)) return;
        if (Screen.FullScreen) Screen.SetResolution(WindowWidth, WindowHeight, false);
        else
        {
            var (w, h) = Screen.CurrentResolution;
            Screen.SetResolution(w, h, true);
        }
    }
}
