using Platform.Ecs;

[assembly: EcsGeneratedNamespace("Quarn.Battle.View")]

namespace Quarn.Battle.View
{
    // One marker per view context; a component class carries one marker per context it belongs to, with its slot.
    // The slots are those of the component catalogues and are never derived from a sort.

    public sealed class ViewAudioAttribute(int slot) : ContextAttribute("ViewAudio", slot);

    public sealed class ViewBattleStateAttribute(int slot) : ContextAttribute("ViewBattleState", slot);

    public sealed class ViewBuffAttribute(int slot) : ContextAttribute("ViewBuff", slot);

    /// <summary>The field context holds no component; its marker alone makes the context exist.</summary>
    public sealed class ViewFieldAttribute(int slot) : ContextAttribute("ViewField", slot);

    public sealed class ViewHUDAttribute(int slot) : ContextAttribute("ViewHUD", slot);

    public sealed class ViewInputAttribute(int slot) : ContextAttribute("ViewInput", slot);

    public sealed class ViewSkillAttribute(int slot) : ContextAttribute("ViewSkill", slot);

    public sealed class ViewThingAttribute(int slot) : ContextAttribute("ViewThing", slot);
}
