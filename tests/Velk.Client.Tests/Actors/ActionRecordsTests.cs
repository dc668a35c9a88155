/*
 * Feeds JSON records to AssetDecoders.Decode and checks the three possible outcomes: a typed agent
 * for a known kind, a raw RecordsAsset for anything unrecognised, and null for a known kind with
 * unusable values. The test class is also the asset resolver handed to the decode context, so
 * "$asset" references lead back to the two objects it holds and can be compared by identity. The
 * constructor registers the record kinds, which has to happen before the first decode. The last
 * test mutates the shared action JSON at random to probe the same path.
 */
using System.Text;
using Velk.Client.Actors;
using Velk.Client.Shared;
using Velk.Engine.Assets;
using Velk.Engine.Audio;
using Velk.Engine.Core;

namespace Velk.Client.Tests.Actors;

/// <summary>Action, effect and hit configurations decode to typed records with their references resolved.</summary>
public sealed class ActionRecordsTests : IAssetResolver
{
    private readonly AudioClip _swing = AudioClip.Decode("swing_1", Wav());
    private readonly GameObject _fx = GameObject.CreateTemplate("fx_1001_1");

    /// <summary>
    /// xunit creates a new instance for each test, so Register runs several times in one process
    /// and has to tolerate that.
    /// </summary>
    public ActionRecordsTests() => ActionRecords.Register();

    /// <summary>
    /// Matches on the bundle name and the requested type and ignores assetName. Any other bundle
    /// gives null, which is how the tests produce an unresolved reference.
    /// </summary>
    public object? Resolve(string bundleName, string assetName, Type type)
        => bundleName == "sound/skill/swing_1" && type.IsInstanceOfType(_swing) ? _swing
         : bundleName == "effect/skill/fx_1001_1" && type.IsInstanceOfType(_fx) ? _fx : null;

    /// <summary>
    /// Builds a minimal PCM file: mono, 16 bit, 8000 Hz, with 8 samples.
    /// </summary>
    private static byte[] Wav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size counts everything after itself: 36 bytes of headers plus 16 bytes of
        // samples.
        w.Write("RIFF"u8); w.Write(36 + 16); w.Write("WAVE"u8);
        // The byte rate follows from the format: 8000 samples of 2 bytes give 16000, and one mono
        // frame is 2 bytes.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(16); for (int i = 0; i < 8; i++) w.Write((short)(i * 100));
        return ms.ToArray();
    }

    private object? Decode(string json)
        => AssetDecoders.Decode(new AssetDecodeContext("111101", AssetKind.Records, Encoding.UTF8.GetBytes(json), "config/action/111101.pkg3d", this, ComponentRegistry.WithEngineTypes()));

    /// <summary>
    /// Enum values appear both as numbers (11, 1) and as names ("Jump", "HIT_COMMON"), so both
    /// spellings are covered. The second entry leaves out most fields. The mutation test starts
    /// from this same text.
    /// </summary>
    private const string Action = """
    { "kind": "ActionAgent", "actionList": [
      { "aniClipDesc": "first combo", "skillID": 1001, "aniClipPath": "Attack01", "aniStateType": 11, "nextActionStartTime": 0.6,
        "attackDistance": 2.5, "aniClipLength": 1.2, "aniStateName": "stale",
        "cameraZoomData": { "startTime": 0.2, "endTime": 0.8, "speed": -3 },
        "moveData": { "moveSpeed": 4, "startTime": 0.1, "endTime": 0.4, "ignoreCollider": true },
        "actionFireDatas": [
          { "subActionName": "hit1", "aniType": 1, "cameraShakeData": { "shakeAmount": [0.1, 0.2, 0], "distance": 0.1, "speed": 40 },
            "audioData": { "audioClipPath": "sound/skill/swing_1", "audioClip": { "$asset": "sound/skill/swing_1", "name": "swing_1" }, "fireTime": 0.5 } },
          { "subActionName": "hit2", "aniType": "HIT_COMMON" } ] },
      { "aniStateType": "Jump", "aniClipLength": 0.8 } ] }
    """;

    [Fact]
    public void An_action_configuration_decodes_every_field_and_resolves_its_sound()
    {
        var agent = Assert.IsType<ActionAgent>(Decode(Action));
        Assert.Equal("111101", agent.Name);
        Assert.Equal(2, agent.actionList.Count);
        var a = agent.actionList[0];
        // The number 11 in the JSON has to arrive as Attack01.
        Assert.Equal(("first combo", (ushort)1001, EnumType.AniStateType.Attack01, 0.6f, 2.5f, 1.2f), (a.aniClipDesc, a.skillID, a.aniStateType, a.nextActionStartTime, a.attackDistance, a.aniClipLength));
        Assert.Equal((0.2f, 0.8f, -3), (a.cameraZoomData.startTime, a.cameraZoomData.endTime, a.cameraZoomData.speed));
        Assert.Equal((4f, 0.1f, 0.4f, true), (a.moveData.moveSpeed, a.moveData.startTime, a.moveData.endTime, a.moveData.ignoreCollider));
        Assert.Equal(2, a.actionFireDatas.Count);
        var f = a.actionFireDatas[0];
        // Vectors are JSON arrays in x, y, z order, so the second element, 0.2, is Y.
        Assert.Equal(("hit1", EnumType.AniType.ATTACK_COMMON, 0.2f, 40f), (f.subActionName, f.aniType, f.cameraShakeData.shakeAmount.Y, f.cameraShakeData.speed));
        // Identity rather than equality: the clip has to be the very object that Resolve returned.
        Assert.Same(_swing, f.audioData!.audioClip);
        Assert.Equal(0.5f, f.audioData.fireTime);
        Assert.Equal(EnumType.AniType.HIT_COMMON, a.actionFireDatas[1].aniType);
        Assert.Null(a.actionFireDatas[1].audioData);
        Assert.Equal(EnumType.AniStateType.Jump, agent.actionList[1].aniStateType);
    }

    [Fact]
    public void Effect_and_hit_configurations_decode_with_their_defaults_and_other_records_stay_raw()
    {
        var effects = Assert.IsType<EffectAgent>(Decode("""
        { "kind": "EffectAgent", "effectList": [{ "effectName": "combo", "aniStateType": 22, "effectSubData": [
            { "effectObj": { "$asset": "effect/skill/fx_1001_1", "name": "fx_1001_1" }, "bLinkTaget": true },
            { "deadTime": 0.5, "offsetPos": [0, 1, 0] },
            { "effectObj": { "$asset": "effect/skill/missing", "name": "missing" } } ] }] }
        """));
        var subs = effects.effectList[0].effectSubData;
        Assert.Equal(EnumType.AniStateType.Skill02, effects.effectList[0].aniStateType);
        // The same identity check as for sounds, here for a template object.
        Assert.Same(_fx, subs[0].effectObj);
        Assert.Equal((2f, true), (subs[0].deadTime, subs[0].bLinkTaget)); // no lifetime given: 2 s
        Assert.Equal((0.5f, 1f), (subs[1].deadTime, subs[1].offsetPos.Y));
        // A reference that resolves to null leaves the field null and does not fail the whole
        // record.
        Assert.Null(subs[2].effectObj);

        var hits = Assert.IsType<HitAgent>(Decode("""{ "kind": "HitAgent", "hitList": [{ "hitName": "h", "hitID": 3, "hitMoveData": { "endTime": 0.3 } }] }"""));
        Assert.Equal(("h", 3, 0.3f), (hits.hitList[0].hitName, hits.hitList[0].hitID, hits.hitList[0].hitMoveData.endTime));

        // An unknown kind, a missing kind and text that is not JSON but contains the word "kind"
        // all fall back to the raw asset.
        Assert.IsType<RecordsAsset>(Decode("""{ "kind": "Unknown", "x": 1 }"""));
        Assert.IsType<RecordsAsset>(Decode("""{ "cells": [1, 2] }"""));
        Assert.IsType<RecordsAsset>(Decode("""not json, "kind" """)); // raw bytes, as before kinds existed
        // 1e39 exceeds the float range (about 3.4e38). Once the kind is known, a bad value gives
        // null and not the raw fallback; the next line shows the same for a number where a list
        // belongs.
        Assert.Null(Decode("""{ "kind": "ActionAgent", "actionList": [{ "aniClipLength": 1e39 }] }"""));
        Assert.Null(Decode("""{ "kind": "ActionAgent", "actionList": 5 }"""));
    }

    [Fact]
    public void Mutated_action_configurations_decode_or_fail_without_an_exception_or_a_non_finite_time()
    {
        // The fixed seed replays the same mutations on every run, so a failing round can be
        // reproduced.
        var rng = new Random(77);
        int typed = 0;
        for (int round = 0; round < 600; round++)
        {
            var sb = new StringBuilder(Action);
            // One to three mutations per round, as the upper bound of Next is exclusive.
            for (int i = rng.Next(1, 4); i > 0; i--)
            {
                int at = rng.Next(sb.Length);
                switch (rng.Next(4))
                {
                    case 0: sb[at] = (char)rng.Next(32, 127); break;
                    // Removes one to four characters, clipped so that a cut near the end stays
                    // inside the text.
                    case 1: sb.Remove(at, Math.Min(sb.Length - at, rng.Next(1, 5))); break;
                    // The inserted tokens are numbers out of range for a float or an int, or
                    // values of the wrong JSON type.
                    case 2: sb.Insert(at, new[] { "1e39", "-1e39", "null", "[]", "{}", "99999999999", "\"x\"" }[rng.Next(7)]); break;
                    // 1e300 is a valid double but overflows a float, so it tests the narrowing and
                    // not the number parsing.
                    default: sb.Insert(at, "\"aniClipLength\": 1e300, "); break;
                }
            }
            object? o = null;
            var ex = Record.Exception(() => o = Decode(sb.ToString()));
            Assert.Null(ex);
            // Null and raw results are both acceptable here; only typed agents have fields to
            // check.
            if (o is not ActionAgent agent) continue;
            typed++;
            foreach (var a in agent.actionList)
            {
                // A mutation can turn a list entry into null, and such an agent still counts as
                // typed.
                if (a is null) continue;
                Assert.True(float.IsFinite(a.aniClipLength) && float.IsFinite(a.nextActionStartTime) && float.IsFinite(a.moveData.moveSpeed)
                            && float.IsFinite(a.cameraZoomData.startTime) && float.IsFinite(a.cameraZoomData.endTime));
                foreach (var f in a.actionFireDatas)
                    Assert.True(float.IsFinite(f.cameraShakeData.speed) && float.IsFinite(f.cameraShakeData.shakeAmount.X) && (f.audioData is null || float.IsFinite(f.audioData.fireTime)));
            }
        }
        // Guards against an empty pass: if nearly every mutation were rejected, the checks in the
        // loop would hardly run.
        Assert.True(typed > 50, $"only {typed} typed");
    }
}
