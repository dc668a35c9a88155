using Velk.Scripting;

namespace Velk.Client.Boot;

/// <summary>
/// The row of the sound manager for the exposed-class table (the scene manager's pause and resume of
/// the scene music is in the scene manager's row).
/// </summary>
public static class SoundScriptExports
{
    public static readonly ScriptClass[] Rows =
    [
        new("SoundManager", typeof(SoundManager),
            "IsCanPlayBacksound", "PlayBacksound", "PlayFightAudioClip", "PlayNpcAudioClip", "PlaySoundEffect", "SetBacksoundVolume"),
    ];
}
