using System.Collections;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Engine.Scenes;

namespace Velk.Client.Scene;

/// <summary>The manager of scene loading and switching (registered under its fixed name at start-up).</summary>
public class SceneManager : Manager
{
    /// <summary>Every announced map id; its head is the map whose load has just finished.</summary>
    public Queue<int> sceneIDQueue = new();

    /// <summary>The current target map.</summary>
    public int sceneID;

    /// <summary>Set while a load is being prepared; cleared when the load reaches 0.9.</summary>
    public bool bLoadingScene;

    /// <summary>The engine loads the named scene at once, additively or replacing the loaded scenes.</summary>
    public void LoadSceneByStage(string sceneName, bool isAdditive)
        => SceneLoader.LoadScene(sceneName, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    /// <summary>The same, over frames; the engine's load operation (null when the scene is unknown).</summary>
    public AsyncOperation? LoadSceneAsyncByStage(string sceneName, bool isAdditive)
        => SceneLoader.LoadSceneAsync(sceneName, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    /// <summary>Holds the load's activation until it has reached 0.9 (the loading bar follows it).</summary>
    public void ShowProgressValue(AsyncOperation op)
    {
        if (op == null) return;
        StartCoroutine(ProgressValue(op));
    }

    /// <summary>The value the loading bar shows (0 to 100).</summary>
    public float DisplayedProgress { get; private set; }

    private IEnumerator ProgressValue(AsyncOperation op)
    {
        DisplayedProgress = 0;
        op.AllowSceneActivation = false;
        while (true)
        {
            yield return null;
            if (op.AllowSceneActivation) yield break;
            var displayed = op.Progress * 100f;
            if (op.Progress >= 0.9f)
            {
                displayed = 100f;
                bLoadingScene = false;
                op.AllowSceneActivation = true;
            }
            DisplayedProgress = displayed;
        }
    }

    public void AddSceneID(int id) => sceneIDQueue.Enqueue(id);

    /// <summary>The music the last scene set up started ("" before any).</summary>
    public string lastSound = "";

    /// <summary>The scene's music: stops the previous scene's, starts this one (kept when it is the same).</summary>
    public void PlayBackSound(string strMusic)
    {
        strMusic ??= "";
        if (LuaManager.Sound is { } sound)
        {
            if (lastSound.Length > 0) sound.PlayBacksound(lastSound, false);
            sound.PlayBacksound(strMusic, true);
        }
        lastSound = strMusic;
    }

    /// <summary>Pauses or resumes the scene music, once a scene has started one.</summary>
    public void PlayBackSound(bool bPlay)
    {
        if (lastSound.Length == 0) return;
        LuaManager.Sound?.IsCanPlayBacksound(bPlay ? 1 : 0);
    }

    /// <summary>What the scripts call as PlayBackSound: only the pause and resume form.</summary>
    public void PlayBackSoundForScript(bool bPlay) => PlayBackSound(bPlay);

    /// <summary>The map to load after a finished scene load, or 0 for none.</summary>
    public int GetNextLoadScene()
    {
        if (sceneIDQueue.Count == 0) return 0;
        var head = sceneIDQueue.Dequeue();
        if (head == sceneID) return 0;
        return sceneIDQueue.Count == 0 ? 0 : sceneIDQueue.Dequeue();
    }
}
