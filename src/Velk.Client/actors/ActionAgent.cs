using Velk.Engine.Animation;
using System.Numerics;
using Velk.Client.Shared;
using Velk.Engine.Assets;
using Velk.Engine.Audio;
using Velk.Engine.Core;

namespace Velk.Client.Actors;

/// <summary>The action list of one model (bundle folder "Config/action/"): one record per state it plays as an action.</summary>
public sealed class ActionAgent : Asset
{
    public List<ActionData> actionList = [];
}

/// <summary>One action of a model: its state, cancel window, fire points, camera zoom and displacement.</summary>
public sealed class ActionData
{
    public string aniClipDesc = "";
    public ushort skillID;
    public string aniClipPath = "";
    public EnumType.AniStateType aniStateType;
    public float nextActionStartTime;
    public float attackDistance;
    public List<AcitonFireData> actionFireDatas = [];
    public CameraZoomData cameraZoomData;
    public MoveData moveData;
    public string aniStateName = "";
    public StopAniData stopAniData;
    public float aniClipLength;
}

/// <summary>A fire point of an action, addressed 1-based by clip events.</summary>
public struct AcitonFireData
{
    public AcitonFireData() { }

    public string subActionName = "";
    public EnumType.AniType aniType;
    public CameraShakeData cameraShakeData;
    public EffectFireData effectData;
    public AudioData? audioData;
}

public struct CameraShakeData
{
    public Vector3 shakeAmount;
    public Vector3 rotationAmount;
    public float distance;
    public float speed;
    public float fireTime;
}

public struct EffectFireData
{
    public float fireTime;
}

/// <summary>The sound of a fire point (shared by reference).</summary>
public sealed class AudioData
{
    public string audioClipPath = "";
    public AudioClip? audioClip;
    /// <summary>0: the fire point has no sound.</summary>
    public float fireTime;
}

public struct CameraZoomData
{
    public float startTime;
    public float endTime;
    public int speed;
}

public struct MoveData
{
    public float moveSpeed;
    public float startTime;
    public float endTime;
    public bool ignoreCollider;
}

public struct StopAniData
{
    public float startTime;
    public float endTime;
}

/// <summary>The effect lists of a model or pool (bundle folder "Config/effect/").</summary>
public sealed class EffectAgent : Asset
{
    public List<EffectData> effectList = [];
}

public sealed class EffectData
{
    public string effectName = "";
    public EnumType.AniStateType aniStateType;
    public List<EffectSubData> effectSubData = [];
}

public sealed class EffectSubData
{
    public string subEffectName = "";
    public string effectPath = "";
    public GameObject? effectObj;
    /// <summary>Seconds a spawned effect lives before it goes back to its pool.</summary>
    public float deadTime = 2f;
    public bool bLinkTaget;
    public Vector3 offsetPos;
    public bool bDesPosEffect;
    public bool bLinkEquip;
}

/// <summary>Hit records; nothing loads or reads them, they decode like the others.</summary>
public sealed class HitAgent : Asset
{
    public List<HitData> hitList = [];
}

public struct HitData
{
    public HitData() { }

    public string hitName = "";
    public int hitID;
    public int buffID;
    public float buffTime;
    public AudioClip? audioChip;
    public float daodiTime;
    public float height;
    public HitMoveData hitMoveData;
    public HitMoveData hitMoveDataEx;
}

public struct HitMoveData
{
    public float moveXSpeed;
    public float moveYSpeed;
    public float hitHight;
    public float endTime;
}

/// <summary>Registers the action, effect and hit records as typed record kinds (once per process is enough; again is harmless).</summary>
public static class ActionRecords
{
    public static void Register()
    {
        RecordKinds.Register<ActionAgent>("ActionAgent");
        RecordKinds.Register<EffectAgent>("EffectAgent");
        RecordKinds.Register<HitAgent>("HitAgent");
        StateMachineBehaviours.Register<ResetState>();
    }
}
