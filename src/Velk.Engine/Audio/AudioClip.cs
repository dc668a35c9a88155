using Velk.Engine.Assets;
using Velk.Engine.Core;

namespace Velk.Engine.Audio;

public enum AudioFormat { Wav, Ogg }

/// <summary>
/// The decoded facts of one audio file and its bytes, shared by a clip and every instance made
/// from it. Whatever a device builds from it (sounds, streams) stays while a clip holding it is
/// alive or a voice plays it.
/// </summary>
public sealed class AudioClipData
{
    private readonly List<WeakReference<AudioClip>> _holders = [];

    internal AudioClipData(AudioFormat format, byte[] bytes, int channels, int frequency, long samples,
        int bitsPerSample, int dataOffset, int dataLength)
    {
        Format = format;
        Bytes = bytes;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        BitsPerSample = bitsPerSample;
        DataOffset = dataOffset;
        DataLength = dataLength;
    }

    public AudioFormat Format { get; }

    /// <summary>The file as it was loaded (checked when the clip was decoded).</summary>
    public byte[] Bytes { get; }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Sample frames (one per channel group).</summary>
    public long Samples { get; }

    public float Length => (float)((double)Samples / Frequency);

    /// <summary>WAV only: 8 or 16 bits per sample, and where the sample data lies in <see cref="Bytes"/>.</summary>
    public int BitsPerSample { get; }
    public int DataOffset { get; }
    public int DataLength { get; }

    /// <summary>What the device builds from it once needed (set and read by the device only).</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>Bytes as 16-bit samples for the whole clip (the size a device holds for it).</summary>
    public long PcmBytes => Samples * Channels * 2;

    internal void AddHolder(AudioClip clip)
    {
        lock (_holders)
        {
            if (_holders.Count >= 16 && _holders.Count % 16 == 0) _holders.RemoveAll(static w => !w.TryGetTarget(out var c) || !c.IsAlive());
            _holders.Add(new WeakReference<AudioClip>(clip));
        }
    }

    /// <summary>True while a clip over this data is alive (not destroyed and still referenced).</summary>
    public bool IsHeld
    {
        get
        {
            lock (_holders)
            {
                foreach (var w in _holders)
                    if (w.TryGetTarget(out var c) && c.IsAlive()) return true;
                return false;
            }
        }
    }

    /// <summary>The 16-bit interleaved samples of the whole clip (decoded again on each call).</summary>
    public short[] ReadPcm16() => AudioDecoding.ReadPcm16(this);
}

/// <summary>
/// A sound: WAV (PCM, 8 or 16 bit) or OGG Vorbis, mono or stereo, 8 to 96 kHz, at most ten
/// minutes. A clip made from damaged data does not exist: the decoder answers null after one
/// logged line. <see cref="Instantiate"/> makes another clip over the same data and name.
/// </summary>
public sealed class AudioClip : Asset
{
    private static readonly List<WeakReference<AudioClip>> Made = [];

    private AudioClip(string name, AudioClipData data)
    {
        Name = name;
        Data = data;
        data.AddHolder(this);
        lock (Made)
        {
            if (Made.Count >= 64 && Made.Count % 64 == 0) Made.RemoveAll(static w => !w.TryGetTarget(out var c) || !c.IsAlive());
            Made.Add(new WeakReference<AudioClip>(this));
        }
    }

    public AudioClipData Data { get; }

    /// <summary>Seconds.</summary>
    public float Length => Data.Length;
    public int Channels => Data.Channels;
    public int Frequency => Data.Frequency;
    public long Samples => Data.Samples;
    public AudioFormat Format => Data.Format;
    public byte[] Bytes => Data.Bytes;

    /// <summary>Whether the audio data can be played (false once the clip is destroyed, e.g. with its bundle).</summary>
    public bool IsLoaded => this.IsAlive();

    /// <summary>A new clip sharing this one's data, under the same name.</summary>
    public AudioClip Instantiate() => new(Name, Data);

    /// <summary>Decodes a WAV or OGG file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip Decode(string name, byte[] bytes) => new(name, AudioDecoding.Read(bytes));

    /// <summary>The same, answering null with one logged line for damaged data.</summary>
    public static AudioClip? TryDecode(string name, byte[] bytes)
    {
        try { return Decode(name, bytes); }
        catch (Exception ex)
        {
            Log.Error($"audio clip {name} is damaged: {ex.Message}");
            return null;
        }
    }

    /// <summary>Live clips, one line per distinct data, with its size as 16-bit samples (the developer console lists them).</summary>
    public static List<(string Name, long Bytes)> LiveClips()
    {
        var list = new List<(string, long)>();
        var seen = new HashSet<AudioClipData>(ReferenceEqualityComparer.Instance);
        lock (Made)
        {
            foreach (var w in Made)
                if (w.TryGetTarget(out var c) && c.IsAlive() && seen.Add(c.Data)) list.Add((c.Name, c.Data.PcmBytes));
        }
        return list;
    }
}
