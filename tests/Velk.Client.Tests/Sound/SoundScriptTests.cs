/*
 * Registers the exported sound classes in a fresh Lua state and lets a script call them on real
 * managers in a headless host. The script's return values show which members stay out of reach,
 * and the managers and the audio device show what the calls did.
 */
using Velk.Client.Boot;
using Velk.Client.Scene;
using Velk.Engine.Audio;
using Velk.Engine.Core;
using Velk.Scripting;

namespace Velk.Client.Tests.Sound;

public sealed class SoundScriptTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_reach_the_sound_members_and_only_the_bool_form_of_the_scene_music()
    {
        var go = new GameObject("managers");
        var sound = go.AddComponent<SoundManager>();
        var scene = go.AddComponent<SceneManager>();
        _host.Step();
        using var state = new LuaState();
        ScriptClasses.Register(state, SoundScriptExports.Rows);
        Assert.Empty(ScriptClasses.Check(state, SoundScriptExports.Rows));
        // The chunk returns a function, so the first result is a callable that takes the two
        // managers as arguments.
        var run = (ILuaFunctionRef)state.DoString("""
            return function(sound, scene)
              sound:PlaySoundEffect(false)
              sound:IsCanPlayBacksound(1)
              sound:SetBacksoundVolume(0.5)
              sound:PlayBacksound("x", false)
              scene:PlayBackSound(false)
              -- a name is no music for the scripts: it reaches the bool form, never the scene music itself
              pcall(function() scene:PlayBackSound("bg_m1001") end)
              return sound.PlayAudioClip == nil, sound.Add == nil
            end
            """)[0]!;
        var result = run.Call(sound, scene);
        // Members that aren't exported read as nil in Lua, so both comparisons give true.
        Assert.Equal([true, true], result);
        Assert.False(Velk.Client.Core.Values.Globals.Instance.bCanPlaySoundEffect);
        // The script ignores whether its call with a name succeeded; the empty last sound shows
        // that no scene music was started by it.
        Assert.Equal("", scene.lastSound);
        Assert.Empty(_host.World.GetSystem<AudioSystem>().NullDevice!.Events);
    }
}
