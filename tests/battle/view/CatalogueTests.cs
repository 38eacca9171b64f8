/*
 * Holds a hand-written list of the view's ECS components and checks the generated code against it
 * by reflection. The Catalogue table gives each component's context, class and kind, and the
 * Contexts table gives each context's component count and generated types. The first test walks
 * the contexts, picks out their rows and compares names, indices, types and accessors; the others
 * check the entity indexes and the exact spelling of some accessors. A component that is added,
 * removed, renamed or reordered needs a matching change in the table and in the counts.
 */
using Platform.Ecs;
using Quarn.Battle.View;

namespace Battle.View.Tests;

/// <summary>
/// The tests start neither an engine host nor a view world. Each builds its own Contexts root, so
/// they share nothing but the two read-only tables and this class is not in the serial collection.
/// </summary>
public class CatalogueTests
{
    /// <summary>
    /// The kind decides which generated members the first test expects: a flag has an "is"
    /// property, data a "has" property, and the unique kinds also have a property on the context
    /// that ends in "Entity".
    /// </summary>
    private enum Kind
    {
        Data,
        Flag,
        UniqueData,
        UniqueFlag,
    }

    /// <summary>
    /// These prefixes are namespaces with a closing dot. A row adds the class name without its
    /// "Component" ending, which the test puts back, and may add a deeper namespace first, as in
    /// State + "PathHints.PathHintPoints".
    /// </summary>
    private const string Base = "Battle.View.Base.Component.";
    private const string Ecs = "Battle.View.Base.ECS.";
    private const string Thing = "Battle.View.Thing.Component.";
    private const string Avatar = Thing + "Avatar.";
    private const string Decoration = Thing + "Decoration.";
    private const string Hud = "Battle.View.HUD.Component.";
    private const string State = "Battle.View.BattleState.Component.";
    private const string Skill = "Battle.View.Skill.Component.";
    private const string Audio = "Battle.View.Audio.Component.";
    private const string Buff = "Battle.View.Buff.Component.";

    /// <summary>
    /// The view's component catalogues, transcribed apart from the component classes: per context, every
    /// component's class in index order, with its kind. The component name is the class name without "Component".
    /// </summary>
    private static readonly (string Context, string Class, Kind Kind)[] Catalogue =
    [
        ("ViewAudio", Audio + "AudioId", Kind.Data), ("ViewAudio", Audio + "MusicConfigId", Kind.Data), ("ViewAudio", Audio + "Paused", Kind.Flag),
        ("ViewAudio", Audio + "SoundConfigId", Kind.Data), ("ViewAudio", Audio + "SoundType", Kind.Data), ("ViewAudio", Base + "Destroyed", Kind.Flag),
        ("ViewAudio", Base + "Id", Kind.Data),

        ("ViewBattleState", Base + "Destroyed", Kind.Flag), ("ViewBattleState", Base + "Id", Kind.Data),
        ("ViewBattleState", State + "BattleEnded", Kind.UniqueFlag), ("ViewBattleState", State + "BattleEndTime", Kind.UniqueData),
        ("ViewBattleState", State + "BattleReset", Kind.UniqueFlag), ("ViewBattleState", State + "DeploymentCostAvailable", Kind.Data),
        ("ViewBattleState", State + "DeploymentCostEffect", Kind.Data), ("ViewBattleState", State + "DeploymentCostEffectView", Kind.Data),
        ("ViewBattleState", State + "FieldData", Kind.Data), ("ViewBattleState", State + "GameObjectSnapshots", Kind.UniqueData),
        ("ViewBattleState", State + "PathHints.PathHintAssetPath", Kind.Data), ("ViewBattleState", State + "PathHints.PathHintCreateTime", Kind.Data),
        ("ViewBattleState", State + "PathHints.PathHintDelayTime", Kind.Data), ("ViewBattleState", State + "PathHints.PathHintLaunched", Kind.Flag),
        ("ViewBattleState", State + "PathHints.PathHintPoints", Kind.Data), ("ViewBattleState", State + "PathHintView", Kind.Data),
        ("ViewBattleState", State + "Paused", Kind.UniqueFlag), ("ViewBattleState", State + "PlaceCardPosition", Kind.Data),
        ("ViewBattleState", State + "SelectGeneralId", Kind.Data), ("ViewBattleState", State + "TimeScale", Kind.UniqueData),
        ("ViewBattleState", State + "Tween", Kind.Data),

        ("ViewBuff", Base + "Destroyed", Kind.Flag), ("ViewBuff", Base + "Id", Kind.Data), ("ViewBuff", Buff + "BuffEffect", Kind.Data),
        ("ViewBuff", Buff + "BuffOwnerId", Kind.Data), ("ViewBuff", Buff + "BuffView", Kind.Data),

        ("ViewHUD", Base + "Destroyed", Kind.Flag), ("ViewHUD", Base + "Id", Kind.Data), ("ViewHUD", Hud + "HUDAnger", Kind.Data),
        ("ViewHUD", Hud + "HUDAsset", Kind.Data), ("ViewHUD", Hud + "HUDAutoDestroyWhenPlayFinished", Kind.Flag),
        ("ViewHUD", Hud + "HUDAutoDestroyWithOwner", Kind.Flag), ("ViewHUD", Hud + "HUDBindPoint", Kind.Data),
        ("ViewHUD", Hud + "HUDBuffLayerCount", Kind.Data), ("ViewHUD", Hud + "HUDCampFlag", Kind.Data), ("ViewHUD", Hud + "HUDCastable", Kind.Flag),
        ("ViewHUD", Hud + "HUDChargeCount", Kind.Data), ("ViewHUD", Hud + "HUDDamageValue", Kind.Data), ("ViewHUD", Hud + "HUDGeneralId", Kind.Data),
        ("ViewHUD", Hud + "HUDHP", Kind.Data), ("ViewHUD", Hud + "HUDName", Kind.Data), ("ViewHUD", Hud + "HUDOffset", Kind.Data),
        ("ViewHUD", Hud + "HUDOwner", Kind.Data), ("ViewHUD", Hud + "HUDPosition", Kind.Data), ("ViewHUD", Hud + "HUDPositionSyncWithOwner", Kind.Flag),
        ("ViewHUD", Hud + "HUDQuality", Kind.Data), ("ViewHUD", Hud + "HUDSkillEffectDuration", Kind.Data), ("ViewHUD", Hud + "HUDTween", Kind.Data),
        ("ViewHUD", Hud + "HUDUpgradeTimes", Kind.Data), ("ViewHUD", Hud + "HUDView", Kind.Data),

        ("ViewInput", Ecs + "EncryptedFixedPointValueView", Kind.Data), ("ViewInput", Ecs + "EncryptedIntValueView", Kind.Data),
        ("ViewInput", Ecs + "EncryptedUlongValueView", Kind.Data), ("ViewInput", Ecs + "View", Kind.Flag),

        ("ViewSkill", Base + "Destroyed", Kind.Flag), ("ViewSkill", Base + "Id", Kind.Data), ("ViewSkill", Skill + "SkillCastContext", Kind.Data),
        ("ViewSkill", Skill + "SkillCasterId", Kind.Data), ("ViewSkill", Skill + "SkillCastSpeedScale", Kind.Data),
        ("ViewSkill", Skill + "SkillContinuousSequence", Kind.Data), ("ViewSkill", Skill + "SkillEndingSequence", Kind.Data),
        ("ViewSkill", Skill + "SkillHitContext", Kind.Data), ("ViewSkill", Skill + "SkillSequence", Kind.Data),
        ("ViewSkill", Skill + "SkillShootContext", Kind.Data), ("ViewSkill", Skill + "SkillView", Kind.Data),

        ("ViewThing", Base + "Destroyed", Kind.Flag), ("ViewThing", Base + "Id", Kind.Data), ("ViewThing", Base + "Physics.Velocity", Kind.Data),
        ("ViewThing", Base + "Transform.Position", Kind.Data), ("ViewThing", Base + "Transform.Rotation", Kind.Data),
        ("ViewThing", "Battle.View.Effect.Component.Abilities.BeforeDeadAbilityBindEntityId", Kind.Data),
        ("ViewThing", "Battle.View.Effect.Component.Formula.FormulaData", Kind.Data), ("ViewThing", "Battle.View.Effect.Component.Formula.FormulaId", Kind.Data),
        ("ViewThing", Avatar + "AvatarAlpha", Kind.Data), ("ViewThing", Avatar + "AvatarAsset", Kind.Data), ("ViewThing", Avatar + "AvatarColorChanged", Kind.Flag),
        ("ViewThing", Avatar + "AvatarContainerOffset", Kind.Data), ("ViewThing", Avatar + "AvatarDying", Kind.Flag),
        ("ViewThing", Avatar + "AvatarDyingCountingDown", Kind.Data), ("ViewThing", Avatar + "AvatarDyingReason", Kind.Data),
        ("ViewThing", Avatar + "AvatarFade", Kind.Data), ("ViewThing", Avatar + "AvatarFadeDuration", Kind.Data), ("ViewThing", Avatar + "AvatarHurting", Kind.Flag),
        ("ViewThing", Avatar + "AvatarHurtingStartTime", Kind.Data), ("ViewThing", Avatar + "AvatarLayer", Kind.Data), ("ViewThing", Avatar + "AvatarMotion", Kind.Data),
        ("ViewThing", Avatar + "AvatarRadius", Kind.Data), ("ViewThing", Avatar + "AvatarRotateTime", Kind.Data), ("ViewThing", Avatar + "AvatarRotateTween", Kind.Data),
        ("ViewThing", Avatar + "AvatarSlope", Kind.Flag), ("ViewThing", Avatar + "AvatarStandRotation", Kind.Data), ("ViewThing", Avatar + "AvatarStealth", Kind.Flag),
        ("ViewThing", Avatar + "AvatarView", Kind.Data), ("ViewThing", Avatar + "AvatarViewOffset", Kind.Data), ("ViewThing", Thing + "CreateContext", Kind.Data),
        ("ViewThing", Decoration + "AutoDestroyWhenPlayFinished", Kind.Flag), ("ViewThing", Decoration + "DecorationAsset", Kind.Data),
        ("ViewThing", Decoration + "DecorationBindPoint", Kind.Data), ("ViewThing", Decoration + "DecorationCopyOwnerAvatarData", Kind.Flag),
        ("ViewThing", Decoration + "DecorationFadeOutDuration", Kind.Data), ("ViewThing", Decoration + "DecorationFadeOutSpriteWhenOwnerDead", Kind.Flag),
        ("ViewThing", Decoration + "DecorationLayer", Kind.Data), ("ViewThing", Decoration + "DecorationMountPoint", Kind.Data),
        ("ViewThing", Decoration + "DecorationOffset", Kind.Data), ("ViewThing", Decoration + "DecorationOwner", Kind.Data),
        ("ViewThing", Decoration + "DecorationShadow", Kind.Flag), ("ViewThing", Decoration + "DecorationView", Kind.Data),
        ("ViewThing", Decoration + "Shadows.CastShadow", Kind.Flag), ("ViewThing", Decoration + "Shadows.ShadowId", Kind.Data),
        ("ViewThing", Decoration + "Shadows.ShadowIgnoreLayer", Kind.Data), ("ViewThing", Thing + "DefaultCastAbility", Kind.Data),
        ("ViewThing", Thing + "DelayPlayDeviceDeadEffect", Kind.Data), ("ViewThing", Thing + "OutOfControls.StunEffectDecoration", Kind.Data),
        ("ViewThing", Thing + "Properties.CampFlag", Kind.Data), ("ViewThing", Thing + "Properties.Career", Kind.Data),
        ("ViewThing", Thing + "Properties.GeneralId", Kind.Data), ("ViewThing", Thing + "Properties.HealthPoint", Kind.Data),
        ("ViewThing", Thing + "RestoreRotationCountingDown", Kind.Data), ("ViewThing", Thing + "RestoreRotationTime", Kind.Data),
        ("ViewThing", Thing + "Scale", Kind.Data), ("ViewThing", Thing + "StayAtTile", Kind.Data), ("ViewThing", Thing + "Target", Kind.Data),
        ("ViewThing", Thing + "ThingMoveType", Kind.Data), ("ViewThing", Thing + "ThingType", Kind.Data), ("ViewThing", Thing + "ThingTypes.Bullet", Kind.Flag),
        ("ViewThing", Thing + "ThingTypes.Device", Kind.Flag), ("ViewThing", Thing + "ThingTypes.General", Kind.Flag),
        ("ViewThing", Thing + "ThingTypes.Monster", Kind.Flag), ("ViewThing", Thing + "ThingTypes.MonsterType", Kind.Data),
        ("ViewThing", Thing + "TileIndex", Kind.Data), ("ViewThing", Thing + "UltimateCastAbility", Kind.Data),
    ];

    /// <summary>Per context, in the root's order: its lookup, entity class, context class and whether it shares Destroyed and Id.</summary>
    private static readonly (string Name, int Total, Type Lookup, Type Entity, Type Context, bool Shared)[] Contexts =
    [
        ("ViewAudio", 7, typeof(ViewAudioComponentsLookup), typeof(ViewAudioEntity), typeof(ViewAudioContext), true),
        ("ViewBattleState", 21, typeof(ViewBattleStateComponentsLookup), typeof(ViewBattleStateEntity), typeof(ViewBattleStateContext), true),
        ("ViewBuff", 5, typeof(ViewBuffComponentsLookup), typeof(ViewBuffEntity), typeof(ViewBuffContext), true),
        ("ViewField", 0, typeof(ViewFieldComponentsLookup), typeof(ViewFieldEntity), typeof(ViewFieldContext), false),
        ("ViewHUD", 24, typeof(ViewHUDComponentsLookup), typeof(ViewHUDEntity), typeof(ViewHUDContext), true),
        ("ViewInput", 4, typeof(ViewInputComponentsLookup), typeof(ViewInputEntity), typeof(ViewInputContext), false),
        ("ViewSkill", 11, typeof(ViewSkillComponentsLookup), typeof(ViewSkillEntity), typeof(ViewSkillContext), true),
        ("ViewThing", 66, typeof(ViewThingComponentsLookup), typeof(ViewThingEntity), typeof(ViewThingContext), true),
    ];

    /// <summary>
    /// Within a context the rows follow the full class name without regard to case, and a row's
    /// position is the index it must have. A row in the wrong place therefore fails for itself and
    /// for those it has shifted.
    /// </summary>
    [Fact]
    public void Every_generated_lookup_matches_the_catalogues()
    {
        // The sum of the totals in Contexts: 7 + 21 + 5 + 0 + 24 + 4 + 11 + 66 = 138. It also
        // catches an extra row with a misspelt context name, which the filter by context in the
        // loop would pass over.
        Assert.Equal(138, Catalogue.Length);
        // Counts plain and unique flags together; three of the 30 are unique, and those belong to
        // ViewBattleState.
        Assert.Equal(30, Catalogue.Count(c => c.Kind is Kind.Flag or Kind.UniqueFlag));
        // After new the name means the generated root class, while in expressions such as
        // Contexts.Select it means this class's table. C# looks only for types after new, so the
        // two do not clash.
        var root = new Contexts();
        Assert.Equal(Contexts.Select(c => c.Name), root.allContexts.Select(c => c.contextInfo.name));

        // ViewField has a total of 0, so its rows are empty and the inner loops do nothing; for it
        // the test checks the zero total, the empty arrays and the lack of shared interfaces.
        foreach (var (name, total, lookup, entity, context, shared) in Contexts)
        {
            var rows = Catalogue.Where(c => c.Context == name).ToArray();
            // Keeps the part after the last dot, so a class in a deeper namespace still gives a
            // plain name: "Battle.View.Base.Physics.Velocity" becomes "Velocity".
            string[] names = rows.Select(r => r.Class.Substring(r.Class.LastIndexOf('.') + 1)).ToArray();
            Assert.Equal(total, rows.Length);
            // The total is compared with the table first and then with the lookup's own constant,
            // so a failure shows which of the two disagrees with the expected number.
            Assert.Equal(total, Constant(lookup, "TotalComponents"));
            Assert.Equal(names, (string[])lookup.GetField("componentNames")!.GetValue(null)!);
            // Compares full type names, namespace included, so a component class moved to another
            // namespace fails here even if its short name stays the same.
            Assert.Equal(rows.Select(r => r.Class + "Component"), ((Type[])lookup.GetField("componentTypes")!.GetValue(null)!).Select(t => t.FullName));
            // The lookup has a constant per component besides its arrays. Each has to equal the
            // component's position in them, since it is the index by which the component is
            // addressed.
            for (int i = 0; i < names.Length; i++)
            {
                Assert.True(i == Constant(lookup, names[i]), $"{name}.{names[i]} is not {i}");
            }

            // Flags have the is-pair, data components the has-getter; unique ones also get context-level members.
            foreach (var (row, component) in rows.Zip(names))
            {
                bool flag = row.Kind is Kind.Flag or Kind.UniqueFlag;
                Assert.True(entity.GetProperty((flag ? "is" : "has") + component) != null, $"{name}.{component}");
                bool unique = row.Kind is Kind.UniqueData or Kind.UniqueFlag;
                // Only the first letter is lowered, so BattleEnded is looked up as
                // "battleEndedEntity". The equality works both ways: a unique component must have
                // the property, and any other component must not.
                Assert.True(unique == (context.GetProperty(char.ToLowerInvariant(component[0]) + component.Substring(1) + "Entity") != null), $"{name}.{component}");
            }

            // Contexts that have Destroyed and Id implement both interfaces on their entities, so
            // that code can treat those entities alike. ViewField and ViewInput have neither
            // component and must show no interface.
            Type[] interfaces = shared ? [typeof(IDestroyedEntity), typeof(IIdEntity)] : [];
            // The filter by namespace leaves out the interfaces that come with the ECS base
            // classes, which are of no concern here.
            Assert.Equal(interfaces, entity.GetInterfaces().Where(i => i.Namespace == "Quarn.Battle.View"));
        }

        // Fixed numbers that do not depend on the table. In ViewAudio the Audio namespace sorts
        // before Base, so its five own components come first and Destroyed and Id land on 5 and 6
        // instead of 0 and 1.
        Assert.Equal((5, 6), (ViewAudioComponentsLookup.Destroyed, ViewAudioComponentsLookup.Id));
        // Pins the sort that ignores case. By character code "T" comes before "e", so an ordinal
        // sort would put BattleEndTime ahead of BattleEnded and swap these two indices.
        Assert.Equal((2, 3), (ViewBattleStateComponentsLookup.BattleEnded, ViewBattleStateComponentsLookup.BattleEndTime));
    }

    [Fact]
    public void The_fourteen_indexes_are_registered_by_name_with_their_kind_and_key()
    {
        // Each row names the context, the registered name and the closed generic index type. Id
        // appears six times, once for each context that has the component, because an index
        // belongs to one context and not to the root.
        var root = new Contexts();
        (IContext Context, string Name, Type Index)[] indexes =
        [
            (root.viewThing, "BeforeDeadAbilityBindEntityId", typeof(PrimaryEntityIndex<ViewThingEntity, ulong>)),
            (root.viewThing, "CampFlag", typeof(EntityIndex<ViewThingEntity, Com.Constants.CampFlag>)),
            (root.viewThing, "Career", typeof(EntityIndex<ViewThingEntity, int>)),
            (root.viewThing, "DecorationOwner", typeof(EntityIndex<ViewThingEntity, ulong>)),
            (root.viewThing, "FormulaId", typeof(PrimaryEntityIndex<ViewThingEntity, string>)),
            (root.viewThing, "GeneralId", typeof(PrimaryEntityIndex<ViewThingEntity, int>)),
            (root.viewHUD, "HUDOwner", typeof(EntityIndex<ViewHUDEntity, ulong>)),
            (root.viewThing, "Id", typeof(PrimaryEntityIndex<ViewThingEntity, ulong>)),
            (root.viewBuff, "Id", typeof(PrimaryEntityIndex<ViewBuffEntity, ulong>)),
            (root.viewHUD, "Id", typeof(PrimaryEntityIndex<ViewHUDEntity, ulong>)),
            (root.viewBattleState, "Id", typeof(PrimaryEntityIndex<ViewBattleStateEntity, ulong>)),
            (root.viewAudio, "Id", typeof(PrimaryEntityIndex<ViewAudioEntity, ulong>)),
            (root.viewSkill, "Id", typeof(PrimaryEntityIndex<ViewSkillEntity, ulong>)),
            (root.viewSkill, "SkillCasterId", typeof(EntityIndex<ViewSkillEntity, ulong>)),
        ];

        foreach (var (context, name, index) in indexes)
        {
            // IsType wants the exact type, so a plain index in place of a primary one fails, and
            // so does a different key type, such as ulong where Career uses int.
            Assert.IsType(index, context.GetEntityIndex(name));
        }

        // ViewField has no components and so no Id index, and HUDOwner is registered in viewHUD
        // alone. Asking the wrong context has to raise an error rather than return null.
        Assert.Throws<EntityIndexNotFoundException>(() => root.viewField.GetEntityIndex("Id"));
        Assert.Throws<EntityIndexNotFoundException>(() => root.viewBuff.GetEntityIndex("HUDOwner"));
    }

    /// <summary>
    /// Other code binds to these names exactly as they are spelt, so a corrected spelling would be
    /// a breaking change even though the data stays the same.
    /// </summary>
    [Fact]
    public void Accessors_keep_the_binding_spellings()
    {
        var root = new Contexts();
        ViewThingEntity thing = root.viewThing.CreateEntity();
        // The named arguments are part of the check: a renamed parameter stops the test from
        // compiling. This component spells its upper limit "Maximun", while HUDAnger below has
        // "Maximum" and HUDUpgradeTimes "MaxTimes".
        thing.AddHealthPoint(newCurrent: 60, newMaximun: 100);
        Assert.Equal(100, thing.healthPoint.Maximun);

        ViewHUDEntity display = root.viewHUD.CreateEntity();
        display.AddHUDAnger(newCurrent: 3, newMaximum: 10);
        display.AddHUDUpgradeTimes(newCurrent: 1, newMaxTimes: 4);
        // Only the first letter of the component name is lowered, which gives the unusual but
        // expected "hUDAnger" and "hUDUpgradeTimes".
        Assert.Equal((3, 4), (display.hUDAnger.Current, display.hUDUpgradeTimes.MaxTimes));
        Assert.False(display.hasHUDView);
        // The entity has no view at this point, so the getter is looked up by reflection and not
        // called; only its name matters.
        Assert.NotNull(typeof(ViewHUDEntity).GetProperty("hUDView"));
    }

    /// <summary>
    /// Reads a public constant or static field through reflection, which is why GetValue gets null
    /// as its target. A name that the lookup lacks gives a null field, and the test then ends with
    /// a NullReferenceException instead of a failed assertion.
    /// </summary>
    private static int Constant(Type lookup, string name) => (int)lookup.GetField(name)!.GetValue(null)!;
}
