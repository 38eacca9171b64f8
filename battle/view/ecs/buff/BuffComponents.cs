using Battle.View.Base.ECS;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Buffs;
using RunaEngine;

namespace Battle.View.Buff.Component;

// One entity per buff the logic added. Slots 0 and 1 are the shared Destroyed and Id.

/// <summary>The buff's visual from its definition: effect, bind point, offset and the animations of its moments.</summary>
[ViewBuff(2)]
public sealed class BuffEffectComponent : ViewComponent
{
    public string? EffectPath;

    public BuffEffectBindPoint EffectBindPoint;

    public Vector3 EffectOffset;

    public string? AddAnimationName;

    public string? TriggerAnimationName;

    public string? EndAnimationName;
}

/// <summary>Id of the thing that carries the buff.</summary>
[ViewBuff(3)]
public sealed class BuffOwnerIdComponent : ViewComponent
{
    public ulong Value;
}

/// <summary>The spawned buff effect object.</summary>
[ViewBuff(4)]
public sealed class BuffViewComponent : ViewComponent
{
    public GameObject Value = null!;
}
