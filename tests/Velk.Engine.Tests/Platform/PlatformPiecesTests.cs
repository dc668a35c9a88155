/*
 * Tests several small engine services that share no state, so each test that needs a world creates
 * its own headless host and disposes it at the end. Covered are instance ids, the clipboard with
 * and without a working backend, button sounds played through the UI stage's audio source, shader
 * lookup by name and the cube helper. Clipboard and stage are reached through static members, so
 * the host must exist before they are used.
 */
using System.Collections.Concurrent;
using Velk.Engine.Audio;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Platform;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.Platform;

/// <summary>Instance ids, the clipboard without a window, the UI's sound source and the cube helper.</summary>
public sealed class PlatformPiecesTests
{
    [Fact]
    public void Instance_ids_are_negative_and_unique_across_objects_components_and_creating_threads()
    {
        using var host = new HeadlessHost();
        // A concurrent bag, because the parallel loop below adds from several threads at once.
        var ids = new ConcurrentBag<int>();
        // Each pass takes three ids, for the object, its transform and an added component, since
        // all three must draw from one set without overlap.
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("o" + i);
            ids.Add(go.InstanceId);
            ids.Add(go.Transform.InstanceId);
            ids.Add(go.AddComponent<MeshFilter>().InstanceId);
        }
        // templates (outside any world) may be made off the main thread, e.g. while a bundle decodes
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 5000; i++) ids.Add(GameObject.CreateTemplate("t").InstanceId);
        });
        // A copy must get an id of its own and not inherit the template's.
        var clone = GameObject.Instantiate(GameObject.CreateTemplate("tpl"));
        ids.Add(clone.InstanceId);
        var all = ids.ToArray();
        Assert.All(all, id => Assert.True(id < 0, $"id {id} is not negative"));
        // 6000 ids from the first loop, 40000 from the parallel one and the clone's make 46001,
        // and one duplicate would lower the distinct count.
        Assert.Equal(all.Length, all.Distinct().Count());
        var a = new GameObject("a");
        // Reading the id twice must give the same value, so it can't be drawn anew on each access.
        Assert.Equal(a.InstanceId, a.InstanceId);
    }

    /// <summary>
    /// Fails on reading as well as on writing, so both paths of the static Clipboard are put to the
    /// test.
    /// </summary>
    private sealed class BrokenClipboard : IClipboard
    {
        public string Text { get => throw new InvalidOperationException("no owner"); set => throw new InvalidOperationException("no owner"); }
    }

    [Fact]
    public void Without_a_window_the_clipboard_keeps_the_text_and_a_failing_clipboard_is_contained()
    {
        using var host = new HeadlessHost();
        Assert.Equal("", Clipboard.Text);
        Clipboard.Text = "邀请码 ABC-123";
        Assert.Equal("邀请码 ABC-123", Clipboard.Text);
        Clipboard.Text = null!;
        Assert.Equal("", Clipboard.Text);
        // Text over the limit is cut to MaxLength and not refused.
        Clipboard.Text = new string('x', Clipboard.MaxLength + 10);
        Assert.Equal(Clipboard.MaxLength, Clipboard.Text.Length);

        // Replaces the host's own clipboard; from here on each access runs into the exception.
        host.World.Clipboard = new BrokenClipboard();
        var logged = new ConcurrentQueue<LogEntry>();
        Action<LogEntry> sub = logged.Enqueue;
        Log.Subscribe(sub);
        try
        {
            Clipboard.Text = "x";
            Assert.Equal("", Clipboard.Text);
        }
        finally { Log.Unsubscribe(sub); }
        // The failed write and the failed read each log one line and return normally, hence 2.
        // Filtering by the exception's text keeps unrelated lines out of the count.
        Assert.Equal(2, logged.Count(e => e.Message.Contains("clipboard") && e.Message.Contains("no owner")));
    }

    [Fact]
    public void A_button_click_sound_plays_through_the_stage_source_only_while_it_is_enabled()
    {
        using var host = new HeadlessHost();
        var stage = UIStage.Require();
        host.Step();
        // The source sits on the stage's camera object, so the sound belongs to the stage and not
        // to the button.
        Assert.Same(stage.CameraObject, stage.AudioSource.GameObject);
        var device = host.World.GetSystem<AudioSystem>().NullDevice!;
        var button = new UIButton { Name = "b", Sound = AudioClip.Decode("click", Audio.AudioFiles.Wav(800)) };
        button.SetSize(200, 100);
        stage.Root.AddChild(button);
        // Press and release fall in separate frames so that the stage sees both phases. The point
        // (50, 50) lies inside the 200 by 100 button and is converted to screen coordinates for
        // each tap.
        void Tap()
        {
            var p = button.LocalToScreen(new System.Numerics.Vector2(50, 50));
            host.Input.Touch(0, TouchPhase.Began, p);
            host.Step();
            host.Input.Touch(0, TouchPhase.Ended, p);
            host.Step();
        }
        // The device's events add up over the whole test, so a muted tap shows as an unchanged
        // count: 1, 1, then 2.
        int Starts() => device.Events.Count(e => e.Clip == "click" && e.Kind == AudioEventKind.Play);
        Tap();
        Assert.Equal(1, Starts());
        stage.AudioSource.Enabled = false;
        Tap();
        Assert.Equal(1, Starts());
        stage.AudioSource.Enabled = true;
        Tap();
        Assert.Equal(2, Starts());
    }

    /// <summary>
    /// The plain and the prefixed standard name must lead to the same lit model.
    /// </summary>
    [Theory]
    [InlineData("Custom/Standard", ShadingModel.Lit)]
    [InlineData("Standard", ShadingModel.Lit)]
    [InlineData("Unlit/Texture", ShadingModel.Unlit)]
    public void Shader_names_find_their_built_in_model(string name, ShadingModel model)
        => Assert.Equal(model, Shader.Find(name)!.Model);

    [Fact]
    public void The_cube_helper_makes_a_drawable_lit_unit_cube()
    {
        using var host = new HeadlessHost();
        var cube = Primitives.CreateCube();
        Assert.Equal("Cube", cube.Name);
        var r = cube.GetComponent<MeshRenderer>()!;
        Assert.True(r.IsDrawable);
        Assert.Same(Shader.Lit, r.SharedMaterial!.Shader);
        var b = r.WorldBounds;
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), b.Size);
        // Four corners for each of the six faces make 24; sharing the 8 corners would leave no
        // room for a separate normal per face.
        Assert.Equal(24, cube.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Length);
    }
}
