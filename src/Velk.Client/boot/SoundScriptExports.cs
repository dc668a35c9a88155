using Velk.Client.Scene;
using Velk.Scripting;

namespace Velk.Client.Boot;

/// <summary>
/// The rows of the sound manager and of the scene manager's music service for the exposed-class
/// table: the scripts pause and resume the scene music only through the bool form.
/// </summary>
public static class SoundScriptExports
{
    public static readonly ScriptClass[] Rows =
    [
        new("SoundManager", typeof(SoundManager),
            "IsCanPlayBacksound", "PlayBacksound", "PlayFightAudioClip", "PlayNpcAudioClip", "PlaySoundEffect", "SetBacksoundVolume"),
        SceneScriptExports.Row,
        SceneScriptExports.SpawnerRow,
    ];
}
