using Velk.Engine.Core;

namespace Velk.Engine.Audio;

/// <summary>
/// A world's sound: the device it plays on (the null device until a host gives it another), the
/// voices its sources started, and once a frame the device's step, the end of finished voices
/// and the release of device data that no live clip holds and no voice plays.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private IAudioDevice _device = null!;
    private bool _ownsDevice;
    private readonly Dictionary<int, AudioClipData> _voices = [];
    private readonly HashSet<AudioClipData> _built = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _sources = [];
    private readonly HashSet<AudioClipData> _inUse = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClipData> _release = [];
    private int _sweepCountdown;
    private bool _anyEnded;

    /// <summary>Frames between two looks for device data nothing holds any more.</summary>
    public const int SweepInterval = 60;

    public static AudioSystem? Of(World? w) => w?.GetSystem<AudioSystem>();

    public override FramePhase? Phase => FramePhase.Async;

    /// <summary>After the loads of the frame completed, so a clip started by one is fed in the same frame.</summary>
    public override int Order => 1000;

    public IAudioDevice Device => _device;

    /// <summary>The null device, when that is what plays.</summary>
    public NullAudioDevice? NullDevice => _device as NullAudioDevice;

    /// <summary>Voices started and not yet seen ending.</summary>
    public int VoiceCount => _voices.Count;

    protected internal override void Initialise() => UseDevice(null);

    /// <summary>
    /// Plays on <paramref name="device"/> from now on (null: a new null device, owned here). What
    /// plays on the previous device stops; a device given here stays the caller's to dispose.
    /// </summary>
    public void UseDevice(IAudioDevice? device)
    {
        if (_device is not null)
        {
            StopEverything();
            if (_ownsDevice) Guard(_device.Dispose);
        }
        _ownsDevice = device is null;
        _device = device ?? new NullAudioDevice(() => (World.Clock.FrameCount, World.Clock.UnscaledTime));
    }

    internal int Start(AudioSource source, in VoiceStart start)
    {
        int id;
        try { id = _device.Start(start); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"audio: playing {start.ClipName}");
            return 0;
        }
        if (id == 0) return 0;
        _voices[id] = start.Data;
        _built.Add(start.Data);
        if (!source.tracked)
        {
            source.tracked = true;
            _sources.Add(source);
        }
        return id;
    }

    internal void Stop(int voice)
    {
        if (!_voices.Remove(voice)) return;
        _anyEnded = true;
        Guard(() => _device.Stop(voice));
    }

    protected internal override void Run()
    {
        try { _device.Update(World.Clock.UnscaledDeltaTime); }
        catch (Exception ex) { Log.Exception(ex, "audio device"); }
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.mainVoice != 0 && !Playing(s.mainVoice)) { _voices.Remove(s.mainVoice); s.mainVoice = 0; _anyEnded = true; }
            for (int k = s.onceVoices.Count - 1; k >= 0; k--)
                if (!Playing(s.onceVoices[k])) { _voices.Remove(s.onceVoices[k]); s.onceVoices.RemoveAt(k); _anyEnded = true; }
            if (s.mainVoice != 0 || s.onceVoices.Count > 0) continue;
            s.tracked = false;
            _sources.RemoveAt(i);
            if (s.destroyWhenDone && s.IsAlive()) GameObject.Destroy(s.GameObject);
        }
        // clips that are only dropped (never destroyed) are found by the periodic look once collected
        if (--_sweepCountdown <= 0 || _anyEnded)
        {
            if (_sweepCountdown <= 0) _sweepCountdown = SweepInterval;
            _anyEnded = false;
            Sweep();
        }
    }

    private bool Playing(int voice)
    {
        try { return _device.IsPlaying(voice); }
        catch (Exception ex)
        {
            Log.Exception(ex, "audio: voice state");
            return false;
        }
    }

    /// <summary>Releases the device data of clips that are gone and no longer played (a bundle unload alone stops no sound).</summary>
    internal void Sweep()
    {
        if (_built.Count == 0) return;
        _inUse.Clear();
        foreach (var d in _voices.Values) _inUse.Add(d);
        foreach (var d in _built)
            if (!_inUse.Contains(d) && !d.IsHeld) _release.Add(d);
        foreach (var d in _release)
        {
            _built.Remove(d);
            Guard(() => _device.Release(d));
        }
        _release.Clear();
    }

    private void StopEverything()
    {
        foreach (var s in _sources) { s.mainVoice = 0; s.onceVoices.Clear(); s.tracked = false; }
        _sources.Clear();
        foreach (var v in _voices.Keys) Guard(() => _device.Stop(v));
        _voices.Clear();
        foreach (var d in _built) Guard(() => _device.Release(d));
        _built.Clear();
    }

    protected internal override void Disposed()
    {
        StopEverything();
        if (_ownsDevice) Guard(_device.Dispose);
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, "audio device"); }
    }
}
