using Battle.Com.Constants;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using Platform.Ecs;
using Quarn.Battle.View;
using RunaEngine;
using HUDViewBehaviour = Battle.View.HUD.Views.HUDView;

namespace Battle.View.HUD.Component;

// Displays anchored to a thing: health, anger and charge bars, markers, buff layers, skill-effect timers and
// floating numbers. Slots 0 and 1 are the shared Destroyed and Id.

/// <summary>Current and maximum anger shown by an anger bar.</summary>
[ViewHUD(2)]
public sealed class HUDAngerComponent : ViewComponent
{
    public int Current;

    public int Maximum;
}

/// <summary>Asset path of the display's widget.</summary>
[ViewHUD(3)]
public sealed class HUDAssetComponent : ViewComponent
{
    public string Value = null!;
}

/// <summary>The display destroys itself when its animation has played.</summary>
[ViewHUD(4)]
public sealed class HUDAutoDestroyWhenPlayFinishedComponent : ViewComponent
{
}

/// <summary>The display is destroyed with its owner thing.</summary>
[ViewHUD(5)]
public sealed class HUDAutoDestroyWithOwnerComponent : ViewComponent
{
}

/// <summary>The point of the owner's avatar to which the display is anchored.</summary>
[ViewHUD(6)]
public sealed class HUDBindPointComponent : ViewComponent
{
    public AvatarBindPointType Value;
}

/// <summary>The number of buff layers shown.</summary>
[ViewHUD(7)]
public sealed class HUDBuffLayerCountComponent : ViewComponent
{
    public int Value;
}

/// <summary>The camp of the owner.</summary>
[ViewHUD(8)]
public sealed class HUDCampFlagComponent : ViewComponent
{
    public CampFlag Value;
}

/// <summary>The display is the marker that the owner's ultimate skill can be cast.</summary>
[ViewHUD(9)]
public sealed class HUDCastableComponent : ViewComponent
{
}

/// <summary>Current and maximum charge count shown.</summary>
[ViewHUD(10)]
public sealed class HUDChargeCountComponent : ViewComponent
{
    public int Current;

    public int Maximum;
}

/// <summary>The damage or healing number shown.</summary>
[ViewHUD(11)]
public sealed class HUDDamageValueComponent : ViewComponent
{
    public int Value;
}

/// <summary>A general id, masked in memory.</summary>
[ViewHUD(12)]
public sealed class HUDGeneralIdComponent : EncryptedIntValueViewComponent
{
}

/// <summary>Current and maximum health shown by a health bar.</summary>
[ViewHUD(13)]
public sealed class HUDHPComponent : ViewComponent
{
    public int Current;

    public int Maximum;
}

/// <summary>The name shown.</summary>
[ViewHUD(14)]
public sealed class HUDNameComponent : ViewComponent
{
    public string Value = null!;
}

/// <summary>Offset added to the display's position after projection onto the display layer.</summary>
[ViewHUD(15)]
public sealed class HUDOffsetComponent : ViewComponent
{
    public Vector3 Value;
}

/// <summary>Id of the owner thing.</summary>
[ViewHUD(16)]
public sealed class HUDOwnerComponent : ViewComponent
{
    [EntityIndex]
    public ulong Id;
}

/// <summary>World position at which the display starts.</summary>
[ViewHUD(17)]
public sealed class HUDPositionComponent : ViewComponent
{
    public Vector3 Value;
}

/// <summary>The display follows its owner every frame.</summary>
[ViewHUD(18)]
public sealed class HUDPositionSyncWithOwnerComponent : ViewComponent
{
}

/// <summary>A quality value, masked in memory.</summary>
[ViewHUD(19)]
public sealed class HUDQualityComponent : EncryptedIntValueViewComponent
{
}

/// <summary>Remaining and total seconds of a skill effect.</summary>
[ViewHUD(20)]
public sealed class HUDSkillEffectDurationComponent : ViewComponent
{
    public float Current;

    public float Maximum;
}

/// <summary>Id of a tween of the display.</summary>
[ViewHUD(21)]
public sealed class HUDTweenComponent : ViewComponent
{
    public ulong Value;
}

/// <summary>Current and maximum upgrade count.</summary>
[ViewHUD(22)]
public sealed class HUDUpgradeTimesComponent : ViewComponent
{
    public int Current;

    public int MaxTimes;
}

/// <summary>The widget behaviour of the spawned display.</summary>
[ViewHUD(23)]
public sealed class HUDViewComponent : ViewComponent
{
    public HUDViewBehaviour Value = null!;
}
