using Battle.View.Audio;
using Battle.View.BattleState;
using Battle.View.Buff;
using Battle.View.Effect.System;
using Battle.View.HUD;
using Battle.View.Input;
using Battle.View.Skill;
using Battle.View.Thing;
using Quarn.Battle.View;

namespace Battle.View;

/// <summary>
/// The root of the view's system tree: the message pipeline first, so every message queued before a frame is
/// applied before any presentation system of that frame runs; then the presentation groups. The debug drawing
/// group is never part of it.
/// </summary>
public class ViewSystems : Feature
{
    public ViewSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Input = new InputSystems(contexts);
        Add(Input);
        Add(new BattleStateSystems(contexts));
        Add(new ThingSystems(contexts));
        Add(new SkillSystems(contexts));
        Add(new HUDSystems(contexts));
        Add(new BuffSystems(contexts));
        Add(new AudioSystems(contexts));
        Add(new EffectSystems(contexts));
    }

    /// <summary>The message pipeline's group.</summary>
    internal InputSystems Input { get; }

    /// <summary>Switches every reactive system of the tree off (their collectors stop and are cleared), then tears the members down in order.</summary>
    public override void TearDown()
    {
        DeactivateReactiveSystems();
        base.TearDown();
    }
}
