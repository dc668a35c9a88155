using System.Runtime.InteropServices;
using Raylib_cs;
using Velk.Engine.Audio;
using Velk.Engine.Core;
using R = Raylib_cs.Raylib;

namespace Velk.Engine.Raylib.Audio;

/// <summary>
/// Sound through the window's audio device. A clip's stream is music: it is fed by
/// <see cref="Update"/> once a frame, and its loop flag lives in the stream record handed to
/// each feed, so switching looping off ends the stream at the end of its pass. The stream reads
/// its file from memory while it plays, so it gets a native copy that lives until the stream is
/// unloaded. One-shots are sounds made from the clip's samples, with up to
/// <see cref="MaxAliases"/> copies sharing them so that one clip can overlap itself; past that
/// the copy started longest ago is restarted. The native decoders never see a file that the
/// clip decoder did not accept: WAV streams are handed a header written here over the checked
/// samples, OGG streams only files the managed decoder read through, and sounds are built from
/// samples decoded in managed code.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int MaxAliases = 8;

    private sealed class StreamVoice
    {
        public Music Music;
        public byte* Native;
        public bool Loop;
    }

    private sealed class SoundSet
    {
        public readonly Sound[] Slots = new Sound[MaxAliases];
        public readonly int[] Owner = new int[MaxAliases];
        public readonly long[] StartedAt = new long[MaxAliases];
        public int Count;
    }

    private readonly Dictionary<int, StreamVoice> _streams = [];
    private readonly Dictionary<int, (SoundSet Set, int Slot)> _shots = [];
    private readonly List<int> _ended = [];
    private int _next;
    private long _serial;
    private bool _closed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    /// <summary>Opens the audio device (the window must be open); null with the reason when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(out string? error)
    {
        error = null;
        try
        {
            R.InitAudioDevice();
            if (R.IsAudioDeviceReady()) return new RaylibAudioDevice();
            error = "the audio device could not be opened";
        }
        catch (Exception ex) { error = ex.Message; }
        return null;
    }

    public int Start(in VoiceStart start) => start.Kind == VoiceKind.Stream ? StartStream(start) : StartShot(start);

    private static readonly byte[] WavType = ".wav\0"u8.ToArray();
    private static readonly byte[] OggType = ".ogg\0"u8.ToArray();

    private int StartStream(in VoiceStart start)
    {
        var d = start.Data;
        var file = d.Format == AudioFormat.Wav ? AudioDecoding.CanonicalWav(d) : d.Bytes;
        var native = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.CopyTo(new Span<byte>(native, file.Length));
        Music music;
        fixed (byte* type = d.Format == AudioFormat.Wav ? WavType : OggType)
            music = R.LoadMusicStreamFromMemory((sbyte*)type, native, file.Length);
        if (!R.IsMusicValid(music))
        {
            NativeMemory.Free(native);
            Log.Warning($"audio: {start.ClipName} cannot be streamed");
            return 0;
        }
        var v = new StreamVoice { Music = music, Native = native, Loop = start.Loop };
        v.Music.Looping = start.Loop;
        R.SetMusicVolume(v.Music, Math.Clamp(start.Volume, 0f, 1f));
        R.PlayMusicStream(v.Music);
        var id = ++_next;
        _streams[id] = v;
        return id;
    }

    private int StartShot(in VoiceStart start)
    {
        if (start.Data.DeviceHandle is not SoundSet set)
        {
            var made = MakeSoundSet(start.Data);
            if (made is null)
            {
                Log.Warning($"audio: {start.ClipName} cannot be played");
                return 0;
            }
            start.Data.DeviceHandle = set = made;
        }
        int slot = -1;
        for (int i = 0; i < set.Count; i++)
            if (!R.IsSoundPlaying(set.Slots[i])) { slot = i; break; }
        if (slot < 0 && set.Count < MaxAliases)
        {
            var alias = R.LoadSoundAlias(set.Slots[0]);
            if (R.IsSoundValid(alias))
            {
                slot = set.Count++;
                set.Slots[slot] = alias;
            }
        }
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < set.Count; i++)
                if (set.StartedAt[i] < set.StartedAt[slot]) slot = i;
            R.StopSound(set.Slots[slot]);
        }
        var id = ++_next;
        if (set.Owner[slot] != 0) _shots.Remove(set.Owner[slot]);
        set.Owner[slot] = id;
        set.StartedAt[slot] = ++_serial;
        R.SetSoundVolume(set.Slots[slot], Math.Clamp(start.Volume, 0f, 1f));
        R.PlaySound(set.Slots[slot]);
        _shots[id] = (set, slot);
        return id;
    }

    private static SoundSet? MakeSoundSet(AudioClipData d)
    {
        var pcm = d.ReadPcm16();
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)d.Samples, SampleRate = (uint)d.Frequency, SampleSize = 16, Channels = (uint)d.Channels, Data = p };
            sound = R.LoadSoundFromWave(wave);
        }
        if (!R.IsSoundValid(sound)) return null;
        var set = new SoundSet { Count = 1 };
        set.Slots[0] = sound;
        return set;
    }

    /// <summary>How many sounds (the first and its copies) one clip has on the device.</summary>
    public static int SoundCopies(AudioClipData data) => data.DeviceHandle is SoundSet set ? set.Count : 0;

    public void Stop(int voice)
    {
        if (_streams.Remove(voice, out var v)) Unload(v);
        else if (_shots.Remove(voice, out var s))
        {
            s.Set.Owner[s.Slot] = 0;
            R.StopSound(s.Set.Slots[s.Slot]);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (_streams.TryGetValue(voice, out var v)) R.SetMusicVolume(v.Music, volume);
        else if (_shots.TryGetValue(voice, out var s)) R.SetSoundVolume(s.Set.Slots[s.Slot], volume);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_streams.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public bool IsPlaying(int voice) => _streams.ContainsKey(voice) || _shots.ContainsKey(voice);

    public float Position(int voice) => _streams.TryGetValue(voice, out var v) ? R.GetMusicTimePlayed(v.Music) : 0f;

    public void Update(float unscaledDelta)
    {
        foreach (var (id, v) in _streams)
        {
            v.Music.Looping = v.Loop;
            R.UpdateMusicStream(v.Music);
            if (!R.IsMusicStreamPlaying(v.Music)) _ended.Add(id);
        }
        foreach (var id in _ended)
            if (_streams.Remove(id, out var v)) Unload(v);
        _ended.Clear();
        foreach (var (id, s) in _shots)
            if (!R.IsSoundPlaying(s.Set.Slots[s.Slot])) _ended.Add(id);
        foreach (var id in _ended)
            if (_shots.Remove(id, out var s)) s.Set.Owner[s.Slot] = 0;
        _ended.Clear();
    }

    private static void Unload(StreamVoice v)
    {
        R.StopMusicStream(v.Music);
        R.UnloadMusicStream(v.Music);
        NativeMemory.Free(v.Native);
        v.Native = null;
    }

    public void Release(AudioClipData data)
    {
        if (data.DeviceHandle is not SoundSet set) return;
        data.DeviceHandle = null;
        for (int i = 0; i < set.Count; i++)
        {
            if (set.Owner[i] != 0) _shots.Remove(set.Owner[i]);
            R.StopSound(set.Slots[i]);
        }
        for (int i = set.Count - 1; i >= 1; i--) R.UnloadSoundAlias(set.Slots[i]);
        R.UnloadSound(set.Slots[0]);
        set.Count = 0;
    }

    /// <summary>Stops and frees every stream (sounds are freed through <see cref="Release"/>), then closes the device.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var v in _streams.Values) Unload(v);
        _streams.Clear();
        _shots.Clear();
        R.CloseAudioDevice();
    }
}
