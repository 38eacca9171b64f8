using Battle.View.Base.ECS;
using Battle.View.Constants;
using Platform.Ecs;
using Quarn.Battle.View;
using RunaEngine;

// Decorations: effect objects bound to an owner thing, the shadow among them.

namespace Battle.View.Thing.Component.Decoration
{
    /// <summary>The decoration is destroyed when its effect has finished playing.</summary>
    [ViewThing(30)]
    public sealed class AutoDestroyWhenPlayFinishedComponent : ViewComponent
    {
    }

    /// <summary>Asset path of the decoration.</summary>
    [ViewThing(31)]
    public sealed class DecorationAssetComponent : ViewComponent
    {
        public string Path = null!;
    }

    /// <summary>The point of the owner's avatar at which the decoration sits.</summary>
    [ViewThing(32)]
    public sealed class DecorationBindPointComponent : ViewComponent
    {
        public AvatarBindPointType BindPoint { get; set; }
    }

    /// <summary>The decoration object takes over the owner's avatar data.</summary>
    [ViewThing(33)]
    public sealed class DecorationCopyOwnerAvatarDataComponent : ViewComponent
    {
    }

    /// <summary>Seconds over which the decoration fades out when its owner dies.</summary>
    [ViewThing(34)]
    public sealed class DecorationFadeOutDurationComponent : ViewComponent
    {
        public float Value;
    }

    /// <summary>Fade the decoration's sprite out when the owner dies.</summary>
    [ViewThing(35)]
    public sealed class DecorationFadeOutSpriteWhenOwnerDeadComponent : ViewComponent
    {
    }

    /// <summary>Engine layer of the decoration object.</summary>
    [ViewThing(36)]
    public sealed class DecorationLayerComponent : ViewComponent
    {
        public int Value;
    }

    /// <summary>Path of the child of the owner's model at which the decoration is placed.</summary>
    [ViewThing(37)]
    public sealed class DecorationMountPointComponent : ViewComponent
    {
        public string Path = null!;
    }

    /// <summary>Offset added to the decoration's position.</summary>
    [ViewThing(38)]
    public sealed class DecorationOffsetComponent : ViewComponent
    {
        public Vector3 Value;
    }

    /// <summary>Id of the owner thing.</summary>
    [ViewThing(39)]
    public sealed class DecorationOwnerComponent : ViewComponent
    {
        [EntityIndex]
        public ulong Id;
    }

    /// <summary>The decoration is its owner's shadow.</summary>
    [ViewThing(40)]
    public sealed class DecorationShadowComponent : ViewComponent
    {
    }

    /// <summary>The spawned decoration object.</summary>
    [ViewThing(41)]
    public sealed class DecorationViewComponent : ViewComponent
    {
        public GameObject Value = null!;
    }
}

namespace Battle.View.Thing.Component.Decoration.Shadows
{
    /// <summary>The thing gets a shadow decoration.</summary>
    [ViewThing(42)]
    public sealed class CastShadowComponent : ViewComponent
    {
    }

    /// <summary>Id of the thing's shadow decoration entity while the shadow is shown.</summary>
    [ViewThing(43)]
    public sealed class ShadowIdComponent : ViewComponent
    {
        public ulong Value;
    }

    /// <summary>Layer mask computed from the owner's move type when the shadow is made.</summary>
    [ViewThing(44)]
    public sealed class ShadowIgnoreLayerComponent : ViewComponent
    {
        public int Value;
    }
}
