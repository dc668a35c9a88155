/*
 * Plays a splash picture as a small state machine driven by Update. Start creates the sprite
 * object as a child; then m_alpha rises to 1, holds, and falls below 0, at which point the scene
 * named in levelToLoad is requested. The hold ends on input or after m_waitTime, depending on
 * waitForInput. With the default speed and wait, the whole run takes about 1.67 + 0.6 + 1.67 = 3.9
 * seconds plus frame rounding.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Rendering;
using Velk.Engine.Scenes;

namespace Velk.Client.Core.UI;

public enum FadeStatus { FadeIn = 0, FadeWaiting = 1, FadeOut = 2 }

/// <summary>The splash scene's component: fades one picture in, holds it, fades it out, then loads the next scene.</summary>
public class ZbSplashScreens : Behaviour
{
    public string levelToLoad = "";
    public bool waitForInput;
    public float timeFadingInFinished;
    public Sprite? splashSprite;
    /// <summary>
    /// Change of alpha per second, used for both directions: at 0.6 a full fade takes 1 / 0.6,
    /// about 1.67 seconds.
    /// </summary>
    public float m_fadeSpeed = 0.6f;
    public float m_waitTime = 0.6f;
    public float m_alpha;
    public FadeStatus m_status = FadeStatus.FadeIn;
    public SpriteRenderer? m_splashSpriteRenderer;

    protected override void Start()
    {
        // Only warns, and the fade still runs. With an empty levelToLoad, Update requests no scene
        // and this one stays.
        if (Application.BuildScenes.Count < 2 || string.IsNullOrEmpty(levelToLoad))
            Velk.Engine.Core.Log.Warning("Invalid levelToLoad value.");
        var go = new GameObject("SplashSprite");
        m_splashSpriteRenderer = go.AddComponent<SpriteRenderer>();
        m_splashSpriteRenderer.Sprite = Sprite.LoadBuiltin("Splash");
        go.Transform.Position = Vector3.Zero;
        go.Transform.SetParent(Transform);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (m_status)
        {
            case FadeStatus.FadeIn: m_alpha += m_fadeSpeed * dt; break;
            case FadeStatus.FadeOut: m_alpha -= m_fadeSpeed * dt; break;
            case FadeStatus.FadeWaiting:
                // Input counts only during the hold; a key pressed while fading in doesn't shorten
                // the splash.
                if (waitForInput)
                {
                    if (Input.AnyKey || Input.TouchCount > 0) m_status = FadeStatus.FadeOut;
                }
                else if (Time.GameTime >= timeFadingInFinished + m_waitTime) m_status = FadeStatus.FadeOut;
                break;
        }
        if (m_splashSpriteRenderer.IsAlive())
        {
            var c = m_splashSpriteRenderer!.Material.Color;
            m_splashSpriteRenderer.Material.Color = new Vector4(c.X, c.Y, c.Z, m_alpha);
        }
        if (m_alpha > 1f)
        {
            m_status = FadeStatus.FadeWaiting;
            timeFadingInFinished = Time.GameTime;
            // Must drop back to exactly 1. Left at 1.01, the test above would pass again each
            // frame, renewing the time stamp and forcing FadeWaiting, so the fade-out would never
            // begin.
            m_alpha = 1f;
        }
        else if (m_alpha < 0f && Application.BuildScenes.Count >= 1 && !string.IsNullOrEmpty(levelToLoad))
        {
            // a single-mode load while the same one is pending gives that load: asking each frame is harmless
            SceneLoader.LoadSceneAsync(levelToLoad, LoadSceneMode.Single);
        }
    }
}
