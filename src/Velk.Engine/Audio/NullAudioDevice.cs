using System.Numerics;

namespace Velk.Engine.Audio;

public enum AudioEventKind { Play, Stop, End, Volume, Loop }

/// <summary>One thing the null device was asked to do or saw happen, with the frame and unscaled time.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, VoiceKind VoiceKind, float Volume, bool Loop,
    Vector3? Point, int Frame, double Time);

/// <summary>
/// The device of headless runs and of machines without sound: nothing is heard, but every voice
/// keeps its position on unscaled time, so an unlooped clip ends at its length, and every play,
/// stop, volume and loop change is recorded (the last <see cref="MaxEvents"/> of them).
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public const int MaxEvents = 4096;

    private sealed class Voice
    {
        public required VoiceStart Start;
        public float Position;
        public float Volume;
        public bool Loop;
    }

    private readonly Func<(int Frame, double Time)> _clock;
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<AudioEvent> _events = [];
    private readonly List<int> _ended = [];
    private int _next;

    /// <param name="clock">The frame count and unscaled time to stamp records with.</param>
    public NullAudioDevice(Func<(int Frame, double Time)> clock) => _clock = clock;

    public string Name => "null";

    public IReadOnlyList<AudioEvent> Events => _events;

    public int PlayingCount => _voices.Count;

    /// <summary>The clip names of the voices playing now, in start order.</summary>
    public IEnumerable<string> Playing() => _voices.OrderBy(v => v.Key).Select(v => v.Value.Start.ClipName);

    public void ClearEvents() => _events.Clear();

    private void Record(AudioEventKind kind, int id, Voice v)
    {
        if (_events.Count >= MaxEvents) _events.RemoveRange(0, MaxEvents / 2);
        var (frame, time) = _clock();
        _events.Add(new AudioEvent(kind, id, v.Start.ClipName, v.Start.Kind, v.Volume, v.Loop, v.Start.Point, frame, time));
    }

    public int Start(in VoiceStart start)
    {
        var id = ++_next;
        var v = new Voice { Start = start, Volume = Math.Clamp(start.Volume, 0f, 1f), Loop = start.Kind == VoiceKind.Stream && start.Loop };
        _voices[id] = v;
        Record(AudioEventKind.Play, id, v);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Record(AudioEventKind.Stop, voice, v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.Volume == volume) return;
        v.Volume = volume;
        Record(AudioEventKind.Volume, voice, v);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Start.Kind != VoiceKind.Stream || v.Loop == loop) return;
        v.Loop = loop;
        Record(AudioEventKind.Loop, voice, v);
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public float Position(int voice) => _voices.TryGetValue(voice, out var v) ? v.Position : 0f;

    public void Update(float unscaledDelta)
    {
        if (unscaledDelta <= 0 || _voices.Count == 0) return;
        foreach (var (id, v) in _voices)
        {
            var length = v.Start.Data.Length;
            v.Position += unscaledDelta;
            if (v.Position < length) continue;
            if (v.Loop && length > 0) v.Position %= length;
            else _ended.Add(id);
        }
        foreach (var id in _ended)
        {
            var v = _voices[id];
            v.Position = v.Start.Data.Length;
            _voices.Remove(id);
            Record(AudioEventKind.End, id, v);
        }
        _ended.Clear();
    }

    public void Release(AudioClipData data) { }

    public void Dispose() => _voices.Clear();
}
