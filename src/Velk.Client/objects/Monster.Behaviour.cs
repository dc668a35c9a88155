using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

// The monster unit's own behaviour: death by object kind (hide at once, dissolve and hide, dissolve
// and pick the drops up, or switch the colliders off), the dissolve itself in the physics steps, and
// the rebirth that cancels all of it.
public partial class Monster
{
    /// <summary>1 or 2 marks a threatening monster.</summary>
    public int threat_type;
    /// <summary>Progress of the death dissolve, 0 to 1.</summary>
    public float dissolveValue;
    /// <summary>The dissolve advances in each physics step while set.</summary>
    public bool dissolveEnable;

    /// <summary>How fast the dissolve runs (per second; half that with the effect shader).</summary>
    public const float DissolveRate = 0.85f;

    private Callback<bool>? _onBattle;
    private SkinnedMeshRenderer[]? _dissolveRenderers;

    protected override void Start()
    {
        base.Start();
        _onBattle = b => { try { OnReceiveBattleState(b); } catch (Exception ex) { Log.Error("monster battle state: " + ex); } };
        Messenger.AddListener("E_ReceiveBattleState", _onBattle);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onBattle != null) Messenger.RemoveListener("E_ReceiveBattleState", _onBattle);
    }

    /// <summary>The local player left battle: every monster's bar hides its health.</summary>
    public void OnReceiveBattleState(bool battleState)
    {
        if (!battleState) HideHealth();
    }

    private void HideHealth()
    {
        if (headInfo.IsAlive() && headInfo!.headBlood is { Visible: true } blood) blood.Visible = false;
    }

    public override void InitHeadInfo()
    {
        base.InitHeadInfo();
        if (uid != 0) SetHeadInfo();
    }

    private static readonly Vector4 Threat2 = Rgb(21, 217, 58), Threat = Rgb(243, 19, 35);

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The bar of a monster: its name coloured by threat, a fighting NPC's health bar by side, the siege's gate names.</summary>
    public override void SetHeadInfo()
    {
        if (!headInfo.IsAlive()) return;
        var bar = headInfo!;
        int kind = (int)objectType;
        if (kind is not (1 or 8 or 9)) base.SetHeadInfo();
        bar.nameOffset = headOffset;
        if (bar.headName is { } name)
        {
            if (threat_type == 2) name.Color = kind == 6 ? Threat : Threat2;
            else if (threat_type == 1) name.Color = Threat;
        }
        if (kind == 2 && tempID is >= 2100 and <= 2199)
        {
            bar.SetHeadBloodVisibleTrue();
            if (bar.headBloodBar is { } blood) blood.Color = groupType == EnumType.GroupType.Friend ? new Vector4(0, 1, 0, 1) : new Vector4(1, 0, 0, 1);
        }
        int sceneType = (int)Velk.Client.Core.Values.Globals.Instance.curSceneType;
        if (sceneType is not (15 or 10)) return;
        int id = bar.GetTempID();
        var tables = LuaManager.DataTable;
        int gate = 0;
        try { gate = tables?.GetData(1, "yuxi_constantData")?.GetInt("atk_door_biology_id") ?? 0; }
        catch (Exception) { gate = 0; }
        if (id == gate && gate != 0 && bar.headName is { } n)
        {
            byte camp = LuaManager.Object?.GetMainPlayerData().baseData.showData.camp ?? 0;
            n.Color = camp == 1 ? new Vector4(1, 0, 0, 1) : Rgb(0, 204, 0);
        }
        else if (id == 1808 && bar.headName is { } t)
        {
            var row = tables?.GetData(1808, "biologyData");
            string rowName = "", level = "";
            try { rowName = row?.GetString("name") ?? ""; level = row?.GetString("level") ?? ""; }
            catch (Exception) { }
            var results = ScriptCalls.CallResults("DefendWarManager.GetWinFactionName");
            string faction = results is { Length: > 0 } && results[0] is string f ? f : "";
            t.Text = rowName + "(" + level + ")\n" + faction;
        }
    }

    /// <summary>Models 120200 and 121031 never flash.</summary>
    public override void ChangeShader(bool bDead)
    {
        if (modelID is not (120200 or 121031)) base.ChangeShader(bDead);
    }

    public override void OnRebornObject(long uid, long newHp)
    {
        base.OnRebornObject(uid, newHp);
        if (uid != this.uid) return;
        HideHealth();
        SetHeadInfo();
        if (IsInvoking(nameof(EnableDissolve))) CancelInvoke(nameof(EnableDissolve));
        if (IsInvoking(nameof(DelayHideObj))) CancelInvoke(nameof(DelayHideObj));
        dissolveEnable = false;
        dissolveValue = 0;
        RestoreBodyShader();
    }

    public override void UpdateHp(long newHp, EnumType.DamageType damageType, int skillID)
    {
        base.UpdateHp(newHp, damageType, skillID);
        int kind = (int)objectType;
        if (kind is 2 or 5 or 6 or 7 || (kind == 4 && newHp == 0))
            ScriptCalls.Call("MainCtrl.UpdateObjectHp", kind, newHp, hpMax, tempID);
        if (hp > 0) return;
        switch (kind)
        {
            case 1 or 2 or 8:
                DelayHideObj();
                break;
            case 3 or 4 or 18:
                StartDissolve(modelID != 120200, 3.5f);
                break;
            case 5 or 6:
                StartDissolve(modelID != 121031, 5f);
                LuaManager.Object?.StartAutoDropUp();
                break;
            case 7:
                foreach (var box in GetComponentsInChildren<BoxCollider>(true)) box.Enabled = false;
                Later(nameof(DelayHideObj), 3f);
                break;
        }
    }

    private void StartDissolve(bool dissolve, float hideAfter)
    {
        if (dissolve)
        {
            ResetDissolve();
            Later(nameof(EnableDissolve), 1f);
        }
        Later(nameof(DelayHideObj), hideAfter);
    }

    // a death heard again restarts its timers instead of stacking a second set
    private void Later(string method, float delay)
    {
        if (IsInvoking(method)) CancelInvoke(method);
        Invoke(method, delay);
    }

    public void EnableDissolve() => dissolveEnable = true;

    /// <summary>The body's renderers (every part of the model), looked up once.</summary>
    private SkinnedMeshRenderer[] Body()
    {
        if (_dissolveRenderers is { Length: > 0 } r && r[0].IsAlive()) return r;
        return _dissolveRenderers = GetComponentsInChildren<SkinnedMeshRenderer>(true);
    }

    /// <summary>Puts the body on its dissolve shader at the start (nothing dissolved).</summary>
    public void ResetDissolve()
    {
        dissolveEnable = false;
        dissolveValue = 0;
        bool rongjie = FXrongjieBody;
        foreach (var renderer in Body())
        {
            if (renderer.Material is not { } m) continue;
            if (modelID is 121032 or 121033 && hp <= 0)
            {
                m.Shader = Shader.LightParticles;
                m.SetFloat("_Amount", 0);
                continue;
            }
            if (rongjie)
            {
                m.Shader = Shader.FXrongjie;
                m.SetFloat("_rongjie", 1 - dissolveValue);
            }
            else m.Shader = Shader.KDissolve;
            m.SetFloat("_Amount", 0);
        }
    }

    /// <summary>One physics step of the dissolve.</summary>
    public void ChangeDissolveValue()
    {
        var body = Body();
        if (body.Length == 0) return;
        bool rongjie = FXrongjieBody;
        dissolveValue = Math.Min(1f, dissolveValue + Time.DeltaTime * DissolveRate * (rongjie ? 0.5f : 1f));
        foreach (var renderer in body)
        {
            if (renderer.Material is not { } m) continue;
            if (modelID is 121032 or 121033) m.Shader = Shader.LightParticles;
            else if (rongjie)
            {
                m.Shader = Shader.FXrongjie;
                m.SetFloat("_rongjie", 1 - dissolveValue);
            }
            else m.Shader = Shader.KDissolve;
            m.SetFloat("_Amount", dissolveValue);
        }
    }

    protected override void FixedUpdate()
    {
        if (dissolveEnable) ChangeDissolveValue();
    }

    private bool? _rongjie;

    /// <summary>Whether the body was authored on the effect shader (decided once, from its first renderer).</summary>
    private bool FXrongjieBody => _rongjie ??= Body() is { Length: > 0 } b && b[0].SharedMaterial?.Shader == Shader.FXrongjie;

    /// <summary>The body's own shader after a rebirth.</summary>
    private void RestoreBodyShader()
    {
        foreach (var renderer in Body())
        {
            if (renderer.Material is not { } m) continue;
            if (modelID is 121032 or 121033) m.Shader = Shader.LightParticles;
            else if (FXrongjieBody)
            {
                m.Shader = Shader.FXrongjie;
                m.SetFloat("_rongjie", 1f);
            }
            else m.Shader = Shader.KDiffuseSimpleUnlitCutout;
            m.SetFloat("_Amount", 0);
        }
    }
}
