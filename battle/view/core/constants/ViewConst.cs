/*
 * Keeps shared presentation values in one place: names and numbers are compile-time constants,
 * while shader property ids are looked up from the engine by name at run time, once, when the
 * class initialises.
 */
using RunaEngine;

namespace Battle.View.Constants;

/// <summary>Names of the view's scene roots, presentation timings and offsets, and the shader properties it sets.</summary>
public static class ViewConst
{
    /// <summary>
    /// GameObjectRoots.GetRoot matches names exactly, case included, so two root constants with
    /// equal text would share one scene object.
    /// </summary>
    public const string ThingsRootName = "Things";

    public const string SkillsRootName = "Skills";

    public const string BuffsRootName = "Buffs";

    public const string DecorationRootName = "Decorations";

    public const string ObjectsRootName = "Objects";

    public const string DorviRootName = "Dorvis";

    public const float RestoreRotationTime = 2.0f;

    public const float ShadowFadeOutTime = 1.0f;

    public const float ShadowYOffset = 0.0f;

    public const float ShadowYOnLandOffset = 0.02f;

    public const float ShadowYOnTheTowersOffset = 0.34f;

    public const float MonsterRestoreRotationTime = 0.0f;

    public const float MonsterRotationTime = 0.15f;

    public static readonly int AvatarAlphaScalePropertyId = Shader.PropertyToId("_AlphaScale");

    public static readonly int AvatarBaseColorPropertyId = Shader.PropertyToId("_BaseColor");
}
