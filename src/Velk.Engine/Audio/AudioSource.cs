using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Audio;

/// <summary>
/// Plays a clip (streamed, optionally looping) and any number of overlapping one-shots. Not
/// spatial: the point of <see cref="PlayAtPoint"/> is recorded with the voice, nothing more.
/// A disabled or inactive source plays nothing, and disabling it stops what it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;

    /// <summary>The device voice of <see cref="Clip"/>, 0 when none.</summary>
    [NotCloned] internal int mainVoice;
    [NotCloned] internal List<int> onceVoices = [];
    /// <summary>The temporary object of <see cref="PlayAtPoint"/>: destroyed once its voices end.</summary>
    [NotCloned] internal bool destroyWhenDone;
    [NotCloned] internal bool tracked;

    /// <summary>The clip <see cref="Play"/> plays; setting another one stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>Whether the clip repeats. Switched off while playing, the current pass finishes and then the clip stops.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (mainVoice != 0) System?.Device.SetLoop(mainVoice, value);
        }
    }

    /// <summary>0 to 1; applies to the clip playing now.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (mainVoice != 0) System?.Device.SetVolume(mainVoice, _volume);
        }
    }

    /// <summary>Whether the clip is playing (one-shots do not count).</summary>
    public bool IsPlaying => mainVoice != 0 && System is { } s && s.Device.IsPlaying(mainVoice);

    /// <summary>Seconds into the clip playing now.</summary>
    public float Time => mainVoice != 0 && System is { } s ? s.Device.Position(mainVoice) : 0f;

    private AudioSystem? System => world?.GetSystem<AudioSystem>();

    /// <summary>Plays the clip from its start (restarting it when it plays already).</summary>
    public void Play()
    {
        StopMain();
        if (!IsActiveAndEnabled || _clip is not { } clip || !clip.IsLoaded || System is not { } s) return;
        mainVoice = s.Start(this, new VoiceStart(clip.Data, clip.Name, VoiceKind.Stream, _loop, _volume, null));
    }

    /// <summary>Stops the clip (one-shots play on).</summary>
    public void Stop() => StopMain();

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/>, over whatever plays already; <see cref="Clip"/> is left as it is.</summary>
    public void PlayOnce(AudioClip? clip, float volume = 1f) => PlayOnceAt(clip, volume, null);

    private void PlayOnceAt(AudioClip? clip, float volume, Vector3? point)
    {
        if (!IsActiveAndEnabled || clip is null || !clip.IsLoaded || System is not { } s) return;
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        var id = s.Start(this, new VoiceStart(clip.Data, clip.Name, VoiceKind.OneShot, false, volume, point));
        if (id != 0) onceVoices.Add(id);
    }

    /// <summary>Plays <paramref name="clip"/> once from a temporary object at <paramref name="position"/>, removed when the clip ends.</summary>
    public static void PlayAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || !clip.IsLoaded) return;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.destroyWhenDone = true;
        source.PlayOnceAt(clip, volume, position);
        if (source.onceVoices.Count == 0) GameObject.Destroy(go);
    }

    private void StopMain()
    {
        if (mainVoice == 0) return;
        var v = mainVoice;
        mainVoice = 0;
        System?.Stop(v);
    }

    internal void StopAll()
    {
        StopMain();
        if (onceVoices.Count == 0) return;
        var s = System;
        foreach (var v in onceVoices) s?.Stop(v);
        onceVoices.Clear();
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnDestroy() => StopAll();
}
