using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Audio;
using Velk.Engine.Core;
using Velk.Engine.Platform;
using Velk.Engine.Rendering;

namespace Velk.Client.Boot;

/// <summary>
/// The scene's background music on one looping source, short sounds by name from sound bundles
/// with a per-name cache, combat sounds at the camera, and the player's switches and volumes
/// from the preference store (written by the scripts, only read here).
/// </summary>
public class SoundManager : Manager
{
    /// <summary>Carries the background music and also plays the named one-shot sounds.</summary>
    public AudioSource? AudioSource;

    /// <summary>Named sounds by name alone (two folders with one name share the entry loaded first).</summary>
    public Dictionary<string, AudioClip?> sounds = new(StringComparer.Ordinal);

    public const string BackgroundFolder = "sound/background/";
    public const string SoundFolder = "sound/";

    // A music load that finishes applies only while it is still the latest request: a later
    // request or a stop in the meantime makes it stale.
    private int _musicRequest;

    protected override void Start() => EnsureSource();

    private AudioSource EnsureSource()
    {
        if (AudioSource.IsAlive()) return AudioSource!;
        AudioSource = GameObject.AddComponent<AudioSource>();
        return AudioSource;
    }

    // ------------------------------------------------------------------ preferences

    private static int PrefInt(string key) => Preferences.GetInt(AppConst.AppPrefix + key, 1);
    private static float PrefFloat(string key) => Preferences.GetFloat(AppConst.AppPrefix + key, 1f);

    public bool CanPlayBackSound() => PrefInt("BackSound") == 1;
    public bool CanPlaySoundEffect() => PrefInt("Sound") == 1;
    public bool CanPlayNpcSoundEffect() => PrefInt("NpcSound") == 1;

    // ------------------------------------------------------------------ music

    /// <summary>Starts, keeps or stops the background music.</summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        name ??= "";
        var source = EnsureSource();
        var request = ++_musicRequest;
        if (source.Clip is { } current && name.Contains(current.Name, StringComparison.Ordinal))
        {
            if (!canPlay) StopMusic(source);
            return;
        }
        if (!canPlay)
        {
            StopMusic(source);
            return;
        }
        // what plays now finishes its pass and does not repeat
        source.Loop = false;
        if (LuaManager.Resource is not { } resources)
        {
            Util.LogWarning("SoundManager: no resource manager to load music " + name);
            return;
        }
        resources.LoadPrefab(BackgroundFolder, name, loaded => OnMusicLoaded(name, request, loaded));
    }

    private void OnMusicLoaded(string name, int request, object loaded)
    {
        if (request != _musicRequest || !this.IsAlive()) return;
        if (loaded is not AudioClip clip)
        {
            Util.LogWarning($"SoundManager: {BackgroundFolder}{name} is not a sound");
            return;
        }
        var source = EnsureSource();
        source.Clip = clip.Instantiate();
        source.Volume = PrefFloat("BackSoundVolume");
        source.Loop = true;
        if (CanPlayBackSound()) source.Play();
    }

    private static void StopMusic(AudioSource source)
    {
        source.Stop();
        source.Clip = null;
    }

    /// <summary>Pauses (0) or resumes (1) the current music; anything else does nothing.</summary>
    public void IsCanPlayBacksound(int value)
    {
        var source = AudioSource;
        if (!source.IsAlive() || source!.Clip is null) return;
        if (value == 0)
        {
            if (source.IsPlaying) source.Stop();
        }
        else if (value == 1)
        {
            if (!source.IsPlaying) source.Play();
        }
    }

    /// <summary>The music source's volume, while a clip is set (the preference is not written).</summary>
    public void SetBacksoundVolume(float volume)
    {
        var source = AudioSource;
        if (source.IsAlive() && source!.Clip is not null) source.Volume = volume;
    }

    public void PlaySoundEffect(bool bPlay) => Globals.Instance.bCanPlaySoundEffect = bPlay;

    // ------------------------------------------------------------------ named sounds

    /// <summary>Plays a named sound once, loading and caching it first when needed.</summary>
    public void PlayAudioClip(string pathName, string soundName, float volume)
    {
        pathName ??= "";
        soundName ??= "";
        var source = EnsureSource();
        if (Get(soundName) is { IsLoaded: true } cached)
        {
            source.PlayOnce(cached, volume);
            return;
        }
        if (LuaManager.Resource is not { } resources)
        {
            Util.LogWarning("SoundManager: no resource manager to load sound " + soundName);
            return;
        }
        resources.LoadPrefab(SoundFolder + pathName, soundName, loaded =>
        {
            if (!this.IsAlive()) return;
            if (loaded is not AudioClip clip)
            {
                Util.LogWarning($"SoundManager: {SoundFolder}{pathName}{soundName} is not a sound");
                return;
            }
            var instance = clip.Instantiate();
            if (!sounds.TryGetValue(soundName, out var entry)) Add(soundName, instance);
            else if (entry is null || !entry.IsLoaded) Set(soundName, instance);
            if (instance.IsLoaded) EnsureSource().PlayOnce(instance, volume);
        });
    }

    /// <summary>A combat sound once at the main camera, at half the sound volume.</summary>
    public void PlayFightAudioClip(AudioClip? clip)
    {
        if (!CanPlaySoundEffect() || clip is null) return;
        var at = Camera.Main is { } cam ? cam.Transform.Position : System.Numerics.Vector3.Zero;
        AudioSource.PlayAtPoint(clip, at, PrefFloat("SoundVolume") * 0.5f);
    }

    /// <summary>A named combat sound at the sound volume.</summary>
    public void PlayFightAudioClip(string pathName, string soundName)
    {
        if (CanPlaySoundEffect()) PlayAudioClip(pathName, soundName, PrefFloat("SoundVolume"));
    }

    /// <summary>A named sound of a non-player character at its volume.</summary>
    public void PlayNpcAudioClip(string pathName, string soundName)
    {
        if (CanPlayNpcSoundEffect()) PlayAudioClip(pathName, soundName, PrefFloat("NpcSoundVolume"));
    }

    // ------------------------------------------------------------------ cache

    /// <summary>Stores only when the key has no entry and the clip is not null.</summary>
    public void Add(string key, AudioClip? value)
    {
        if (value is not null && !sounds.ContainsKey(key)) sounds[key] = value;
    }

    public AudioClip? Get(string key) => sounds.TryGetValue(key, out var c) ? c : null;

    public void Set(string key, AudioClip? value) => sounds[key] = value;
}
