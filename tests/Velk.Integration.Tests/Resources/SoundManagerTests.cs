/*
 * Drives the client's SoundManager with clips served by the resource fixture, and judges it by the
 * events the null audio device records and by the state of the music source. Before each test
 * InitializeAsync starts the fixture, adds the manager and loads the manifest. Loads finish only
 * while the host is stepped, so a test makes a request, steps until a condition holds and then
 * compares the events. Switches and volumes are preferences, which Pref must write before the call
 * that depends on them.
 */
using System.Numerics;
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Audio;
using Velk.Engine.Core;
using Velk.Engine.Platform;
using Velk.Engine.Rendering;

namespace Velk.Integration.Tests.Resources;

/// <summary>The sound manager on the built sample sounds, heard through the null device.</summary>
public sealed class SoundManagerTests : IAsyncLifetime
{
    private ClientResourceFixture _f = null!;
    private SoundManager _sound = null!;

    public async Task InitializeAsync()
    {
        _f = await ClientResourceFixture.StartAsync(shipContent: true);
        _sound = AppFacade.Instance.AddManagerComponent<SoundManager>(ManagerName.Sound);
        _f.LoadManifest();
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private NullAudioDevice Device => _f.Host.World.GetSystem<AudioSystem>().NullDevice!;
    /// <summary>
    /// The source may not exist before the first music request, which is why the scene music test
    /// reads it with a null check at its start.
    /// </summary>
    private AudioSource Music => _sound.AudioSource!;

    /// <summary>
    /// Both overloads add the application prefix to the key, so tests pass the bare name.
    /// </summary>
    private static void Pref(string key, int v) => Preferences.SetInt(AppConst.AppPrefix + key, v);
    private static void Pref(string key, float v) => Preferences.SetFloat(AppConst.AppPrefix + key, v);

    /// <summary>
    /// With no kinds given, all events are returned. Reducing them to kind and clip name lets a
    /// test compare a whole sequence at once.
    /// </summary>
    private IEnumerable<(AudioEventKind Kind, string Clip)> Events(params AudioEventKind[] kinds)
        => Device.Events.Where(e => kinds.Length == 0 || kinds.Contains(e.Kind)).Select(e => (e.Kind, e.Clip));

    /// <summary>
    /// Waits for the clip to be set and not for it to play, so it also works with the music
    /// switched off.
    /// </summary>
    private void StartMusic(string name)
    {
        _sound.PlayBacksound(name, true);
        Assert.True(_f.StepUntil(() => Music.Clip?.Name == name), name + " did not arrive");
    }

    [Fact]
    public void The_login_music_plays_looped_then_runs_unlooped_until_the_map_music_replaces_it()
    {
        Pref("BackSoundVolume", 0.6f);
        StartMusic("bg_login");
        var first = Device.Events.Single(e => e.Kind == AudioEventKind.Play);
        Assert.Equal(("bg_login", true, 0.6f, VoiceKind.Stream), (first.Clip, first.Loop, first.Volume, first.VoiceKind));
        _f.Host.Run(70);                                    // longer than the clip: it loops
        Assert.True(Music.IsPlaying);

        _sound.PlayBacksound("bg_m1001", true);
        // The old music stays set and only loses its loop while the new clip loads; the name check
        // on the next line shows the swap has not happened yet.
        Assert.False(Music.Loop);
        Assert.Equal("bg_login", Music.Clip!.Name);
        Assert.True(_f.StepUntil(() => Music.Clip!.Name == "bg_m1001"));
        Assert.True(Music.IsPlaying);
        Assert.True(Music.Loop);
        // the unlooped pass either ran out on its own or was stopped by the new clip: it never repeated
        Assert.Equal(
            [(AudioEventKind.Play, "bg_login"), (AudioEventKind.Loop, "bg_login"), (AudioEventKind.Stop, "bg_login"), (AudioEventKind.Play, "bg_m1001")],
            Events().Select(e => (e.Kind == AudioEventKind.End ? AudioEventKind.Stop : e.Kind, e.Clip)));
        Assert.True(Device.Events.Last().Loop);
        // the login clip is an instance under its own name, not a copy named "(Clone)"
        Assert.DoesNotContain(Device.Events, e => e.Clip.Contains("Clone"));
    }

    [Fact]
    public void A_name_containing_the_current_music_keeps_it_and_any_other_name_starts_a_load()
    {
        StartMusic("bg_m1001");
        Device.ClearEvents();
        // The requested name is searched for the current one, and "scene/bg_m1001_night" contains
        // "bg_m1001".
        _sound.PlayBacksound("scene/bg_m1001_night", true);   // the substring test: kept as it plays
        _sound.PlayBacksound("bg_m1001", true);                // the same music again: kept
        // The extra frames give a load started by mistake time to show up as an event.
        _f.Host.Run(30);
        Assert.Empty(Device.Events);
        Assert.True(Music.Loop);

        // a name that does not contain the current one loads; this one does not exist, so the
        // music only stops looping, finishes its pass and stays set
        var failures = new List<string>();
        _f.Resources.LoadFailed += (b, a, e) => failures.Add(b);
        // The test works in one direction only: "bg_m100" is contained in the current "bg_m1001"
        // but does not contain it, so a load starts.
        _sound.PlayBacksound("bg_m100", true);
        Assert.True(_f.StepUntil(() => failures.Count > 0 && !Music.IsPlaying));
        Assert.Equal("sound/background/bg_m100", failures.Single());
        Assert.Equal("bg_m1001", Music.Clip!.Name);
        Assert.Equal([(AudioEventKind.Loop, "bg_m1001"), (AudioEventKind.End, "bg_m1001")], Events());
    }

    [Fact]
    public void The_same_music_asked_for_twice_while_it_loads_starts_once()
    {
        _sound.PlayBacksound("bg_m1002", true);
        _sound.PlayBacksound("bg_m1002", true);
        Assert.True(_f.StepUntil(() => Music.Clip?.Name == "bg_m1002"));
        _f.Host.Run(10);
        // A single Play event shows that the second request neither restarted the music nor queued
        // another start.
        Assert.Equal([(AudioEventKind.Play, "bg_m1002")], Events());
    }

    [Fact]
    public void A_load_that_finishes_after_a_stop_or_a_later_request_is_dropped()
    {
        var loads = 0;
        _sound.PlayBacksound("bg_login", true);
        _sound.PlayBacksound("bg_login", false);              // stopped before it arrived
        // The test asks for the same clip itself. Once its own callback has run, the clip is known
        // to be loadable, so the missing music comes from the dropped request and not from a slow
        // load.
        _f.Resources.LoadPrefab("sound/background/", "bg_login", _ => loads++);
        Assert.True(_f.StepUntil(() => loads == 1));
        _f.Host.Run(5);
        Assert.Null(Music.Clip);
        Assert.Empty(Device.Events);

        _sound.PlayBacksound("bg_login", true);
        _sound.PlayBacksound("bg_m1002", true);               // the latest request wins
        Assert.True(_f.StepUntil(() => Music.Clip?.Name == "bg_m1002"));
        // Loads the overtaken clip again as a probe, so that its late arrival has had the chance
        // to replace the newer music.
        _f.Resources.LoadPrefab("sound/background/", "bg_login", _ => loads++);
        Assert.True(_f.StepUntil(() => loads == 2));
        _f.Host.Run(5);
        Assert.Equal("bg_m1002", Music.Clip!.Name);
        Assert.Equal([(AudioEventKind.Play, "bg_m1002")], Events());
    }

    [Fact]
    public void The_music_switch_pause_resume_and_volume()
    {
        Pref("BackSound", 0);
        StartMusic("bg_login");
        Assert.False(Music.IsPlaying);                       // set, looping, at its volume, silent
        Assert.True(Music.Loop);
        // No volume has been stored in this test, so the source gets the default of 1.
        Assert.Equal(1f, Music.Volume);

        // The value 1 starts set music and 0 silences it, while 2 changes nothing: it does not
        // start silent music here, nor stop playing music below.
        _sound.IsCanPlayBacksound(2);
        Assert.False(Music.IsPlaying);
        _sound.IsCanPlayBacksound(1);
        Assert.True(Music.IsPlaying);
        _sound.IsCanPlayBacksound(2);
        _sound.IsCanPlayBacksound(1);                         // already playing: not restarted
        _sound.SetBacksoundVolume(0.3f);
        _sound.IsCanPlayBacksound(0);
        Assert.False(Music.IsPlaying);
        Assert.Equal("bg_login", Music.Clip!.Name);           // a pause keeps the clip
        // Six calls leave three events: the first 1 plays, the volume change is recorded and the 0
        // stops. Both calls with 2 and the repeated 1 add nothing.
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Volume, AudioEventKind.Stop], Device.Events.Select(e => e.Kind));
        Assert.Equal(0.3f, Device.Events[1].Volume);
        Assert.Equal(0.3f, Music.Volume);
        // The volume call changes only the source. The preference is still unset, so the read
        // falls back to 1.
        Assert.Equal(1f, Preferences.GetFloat(AppConst.AppPrefix + "BackSoundVolume", 1f));

        // With false the name does not matter: the current music is stopped and its clip cleared.
        _sound.PlayBacksound("anything", false);
        Assert.Null(Music.Clip);
        Device.ClearEvents();
        _sound.IsCanPlayBacksound(1);                          // no clip: nothing
        _sound.SetBacksoundVolume(0.9f);
        Assert.Empty(Device.Events);
        // Without a clip the new volume is ignored, so the source keeps 0.3.
        Assert.Equal(0.3f, Music.Volume);
    }

    [Fact]
    public void Combat_and_npc_sounds_follow_their_switches_and_volumes()
    {
        // The fight sound is played at the main camera's position, so the test needs a tagged
        // camera at a recognisable place.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 9, -9);
        Pref("SoundVolume", 0.8f);
        Pref("NpcSoundVolume", 0.5f);
        var swing = LoadClip("sound/skill/", "swing_1");

        _sound.PlayFightAudioClip(swing);
        var atCamera = Device.Events.Single();
        // A clip passed directly plays at 0.4, half the stored 0.8, while the overload that takes
        // a name plays at the full 0.8 below.
        Assert.Equal(("swing_1", 0.4f, new Vector3(0, 9, -9)), (atCamera.Clip, atCamera.Volume, atCamera.Point!.Value));

        _sound.PlayFightAudioClip("skill/", "swing_1");
        _sound.PlayNpcAudioClip("npc/", "npc_1");
        Assert.True(_f.StepUntil(() => Device.Events.Count == 3));
        Assert.Equal([("swing_1", 0.4f), ("swing_1", 0.8f), ("npc_1", 0.5f)], Device.Events.Select(e => (e.Clip, e.Volume)));

        // only the value 1 switches a kind of sound on
        Pref("Sound", 2);
        Pref("NpcSound", 0);
        _sound.PlayFightAudioClip(swing);
        _sound.PlayFightAudioClip("skill/", "swing_1");
        _sound.PlayNpcAudioClip("npc/", "npc_1");
        // Sounds requested by name would arrive some frames later, so the count is taken only
        // after a wait.
        _f.Host.Run(20);
        Assert.Equal(3, Device.Events.Count(e => e.Kind == AudioEventKind.Play));
        Assert.False(_sound.CanPlaySoundEffect());
        // The music switch was not written here, and an unset switch counts as on.
        Assert.True(_sound.CanPlayBackSound());
    }

    [Fact]
    public void Named_sounds_are_cached_by_name_alone()
    {
        _sound.PlayAudioClip("skill/", "swing_1", 1f);
        Assert.True(_f.StepUntil(() => Device.Events.Count == 1));
        var cached = _sound.Get("swing_1");
        Assert.NotNull(cached);
        // Taken after the first load, so an unchanged count later proves that the second call
        // fetched nothing.
        var requests = _f.Server.Requests.Count;
        _sound.PlayAudioClip("elsewhere/", "swing_1", 0.5f);   // another folder, same name: the first one plays
        // Checked without stepping the host: a cached clip plays within the call itself.
        Assert.Equal(2, Device.Events.Count(e => e.Kind == AudioEventKind.Play && e.Clip == "swing_1"));
        _f.Host.Run(5);
        Assert.Equal(requests, _f.Server.Requests.Count);
        Assert.Same(cached, _sound.Get("swing_1"));

        // Add never replaces and ignores null; Set does
        _sound.Add("swing_1", null);
        // Instantiate gives a different object, so the identity check below would notice a
        // replacement.
        _sound.Add("swing_1", cached!.Instantiate());
        Assert.Same(cached, _sound.Get("swing_1"));
        _sound.Set("swing_1", null);
        Assert.Null(_sound.Get("swing_1"));
    }

    [Fact]
    public void The_scene_music_service_stops_the_last_music_and_pauses_only_once_one_started()
    {
        _f.Scenes.PlayBackSound(false);                         // before any scene music: nothing
        Assert.Null(_sound.AudioSource?.Clip);
        _f.Scenes.PlayBackSound("bg_m1001");
        Assert.True(_f.StepUntil(() => Music.IsPlaying));
        _f.Scenes.PlayBackSound(false);
        Assert.False(Music.IsPlaying);
        _f.Scenes.PlayBackSound(true);
        Assert.True(Music.IsPlaying);
        _f.Scenes.PlayBackSound("bg_m1002");
        // The scene service clears the old clip at once, whereas a direct PlayBacksound lets it
        // finish its pass.
        Assert.Null(Music.Clip);                                // the last music stopped and cleared at once
        Assert.True(_f.StepUntil(() => Music.Clip?.Name == "bg_m1002" && Music.IsPlaying));
        Assert.Equal("bg_m1002", _f.Scenes.lastSound);
        // One stop comes from the pause and one from the change of music.
        Assert.Equal(2, Device.Events.Count(e => e.Kind == AudioEventKind.Stop && e.Clip == "bg_m1001"));
    }

    [Fact]
    public void Music_names_reach_bundle_paths_only_through_the_bundle_name_check()
    {
        var failures = new List<string>();
        // Collects the error text, the third argument, where the earlier failure test collects the
        // bundle name.
        _f.Resources.LoadFailed += (b, a, e) => failures.Add(e);
        _sound.PlayBacksound("../../x", true);
        Assert.True(_f.StepUntil(() => failures.Count > 0));
        Assert.Contains("refused bundle name", failures[0]);
        Assert.Null(Music.Clip);
    }

    /// <summary>
    /// Steps the host until the callback delivers the asset, then requires it to be exactly an
    /// AudioClip. A null result counts as not arrived and fails the wait.
    /// </summary>
    private AudioClip LoadClip(string folder, string name)
    {
        object? got = null;
        _f.Resources.LoadPrefab(folder, name, o => got = o);
        Assert.True(_f.StepUntil(() => got != null));
        return Assert.IsType<AudioClip>(got);
    }
}
