// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.Skill;

using nLoom.Dorvi.Runtime.Events.Skill.Behaviours;
using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// Puts the owner and its descendants on a named render layer (the mask of Show Mask darkens every other layer)
/// and, on finish or stop as flagged, gives them back the layers recorded when it triggered.
/// </summary>
[FEvent("Skill/Set Layer")]
public class FSetLayerEvent : FSkillEvent
{
    [Persist] private string _layerName = "Default";
    [Persist] private bool _resetOnFinished = true;
    [Persist] private bool _resetOnStop = true;
    private FGameObjectLayerSnapshot? _snapshot;
    private GameObject? _ownerGo;

    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (_ownerGo == null)
        {
            Transform? owner = Owner;
            if (owner == null) return;
            _ownerGo = owner.GameObject;
        }
        _snapshot = _ownerGo.GetOrAddComponent<FGameObjectLayerSnapshot>();
        _snapshot.Take();
        if (!string.IsNullOrEmpty(_layerName)) FInstantiateEvent.SetLayer(_ownerGo, _layerName);
    }

    protected override void OnFinish()
    {
        if (_resetOnFinished) Restore();
    }

    /// <summary>Restores when flagged, and forgets the owner so that the next play takes the owner it then has.</summary>
    protected override void OnStop()
    {
        if (_resetOnStop) Restore();
        _ownerGo = null;
    }

    private void Restore()
    {
        if (_snapshot != null) _snapshot.Restore();
    }
}
