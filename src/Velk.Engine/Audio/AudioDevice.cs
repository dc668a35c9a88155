using System.Numerics;

namespace Velk.Engine.Audio;

/// <summary>How a voice plays: music is streamed (and may loop), a one-shot is a whole sound played once.</summary>
public enum VoiceKind { Stream, OneShot }

/// <summary>What starts one voice.</summary>
public readonly record struct VoiceStart(AudioClipData Data, string ClipName, VoiceKind Kind, bool Loop, float Volume, Vector3? Point);

/// <summary>
/// Plays voices. Voice ids are positive and never reused by one device; 0 is "nothing started".
/// A call about a voice that has ended or that the device never knew does nothing. Main thread
/// only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>"null" or the backend's name, for logs.</summary>
    string Name { get; }

    int Start(in VoiceStart start);
    void Stop(int voice);
    void SetVolume(int voice, float volume);

    /// <summary>Switching looping off lets the current pass finish, then the voice ends.</summary>
    void SetLoop(int voice, bool loop);

    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip.</summary>
    float Position(int voice);

    /// <summary>Once a frame, with the unscaled seconds since the last: streams are fed, ended voices found.</summary>
    void Update(float unscaledDelta);

    /// <summary>Frees what was built for <paramref name="data"/> (called once nothing holds or plays it).</summary>
    void Release(AudioClipData data);
}
