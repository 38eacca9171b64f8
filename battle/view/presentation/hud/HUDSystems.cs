using System.Globalization;
using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.BattleState;
using Battle.View.Constants;
using Battle.View.HUD.Component;
using Battle.View.HUD.Views;
using nLoom.Core.Extensions.RunaEngine;
using nLoom.Core.SpawnPools;
using Platform.Ecs;
using Platform.Tween;
using Quarn.Battle.View;
using RunaEngine;
using RunaEngine.UI;

namespace Battle.View.HUD;

/// <summary>
/// The displays over things: widgets spawned and placed first, so that the value systems of the same frame fill
/// the widgets the pipeline made; then the per-frame following, and last the cleanup.
/// </summary>
public class HUDSystems : Feature
{
    public HUDSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Add(new HUDCleanupWhenOwnerDestroySystem(contexts));
        Add(new AddHUDViewSystem(contexts));
        Add(new AssignHUDDamageSystem(contexts));
        Add(new AssignHUDHPSystem(contexts));
        Add(new AssignHUDNameSystem(contexts));
        Add(new AssignHUDAngerSystem(contexts));
        Add(new AssignHUDSkillEffectDurationSystem(contexts));
        Add(new AssignHUDChargeCountSystem(contexts));
        Add(new HUDBuffLayerUpdateSystem(contexts));
        Add(new HUDSyncPositionSystem(contexts));
        Add(new RemoveHUDViewSystem(contexts));
    }
}

/// <summary>
/// Puts widgets over world points: the point is projected by the battle's scene camera to the screen, and that
/// screen point is taken into the HUD canvas as the HUD camera sees it.
/// </summary>
internal static class HUDPlacement
{
    /// <summary>The HUD canvas; a battle that shows displays must have one.</summary>
    public static GameObject Root(ViewContexts contexts)
    {
        GameObject? root = contexts.GetBattleContext().HUDRoot;
        return root != null ? root : throw new InvalidOperationException("The battle context has no HUDRoot to show displays in.");
    }

    /// <summary>
    /// Moves <paramref name="widget"/> to the canvas point over <paramref name="anchor"/>, plus <paramref name="offset"/>
    /// in the canvas's world space. When the screen point does not meet the canvas the widget stays where it is.
    /// </summary>
    public static void Place(ViewContexts contexts, Transform widget, Vector3 anchor, Vector3 offset)
    {
        Base.BattleContext battle = contexts.GetBattleContext();
        GameObject? root = battle.HUDRoot;
        if (root == null || root.Transform is not RectTransform canvas)
        {
            return;
        }

        Vector2 screen = RectTransformUtility.WorldToScreenPoint(battle.SceneCamera, anchor);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, screen, battle.HUDCamera, out Vector2 local))
        {
            widget.Position = canvas.TransformPoint(new Vector3(local.X, local.Y, 0f)) + offset;
        }
    }

    /// <summary>The fill image named <paramref name="name"/> directly under the widget, or null.</summary>
    public static Image? ChildImage(HUDViewComponent view, string name) => Child<Image>(view, name);

    /// <summary>The text named <paramref name="name"/> directly under the widget, or null.</summary>
    public static Text? ChildText(HUDViewComponent view, string name) => Child<Text>(view, name);

    private static T? Child<T>(HUDViewComponent view, string name) where T : RunaEngine.Component
    {
        HUDView widget = view.Value;
        if (widget == null)
        {
            return null;
        }

        // A walk over the direct children rather than the engine's path lookup, which splits its path into a new
        // array on every call: the countdown looks its bar up every frame and must not allocate.
        foreach (Transform child in widget.Transform)
        {
            if (child.GameObject.Name == name)
            {
                return child.GetComponent<T>();
            }
        }

        return null;
    }

    public static void SetFill(Image? image, float fill)
    {
        if (image != null)
        {
            image.FillAmount = fill;
        }
    }

    public static void SetText(Text? text, int value)
    {
        if (text != null)
        {
            text.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>Spawns each new widget under the HUD canvas, places it over its owner's anchor and starts its animation.</summary>
public sealed class AddHUDViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewHUDEntity>(contexts, contexts.viewHUD)
{
    protected override Collector<ViewHUDEntity> GetTrigger(Context<ViewHUDEntity> context) => context.CreateCollector(ViewHUDMatcher.HUDAsset);

    protected override bool Filter(ViewHUDEntity e) => e.hasHUDPosition && e.hasHUDOffset && e.hasHUDBindPoint;

    protected override void OnExecute(List<ViewHUDEntity> entities)
    {
        Transform root = HUDPlacement.Root(Contexts).Transform;
        ISpawnPools pools = BattleStateExtensions.SpawnPools(Contexts);
        BattleViewConfigs configs = ViewConfigs;
        foreach (ViewHUDEntity entity in entities)
        {
            string asset = entity.hUDAsset.Value;
            GameObject? widget = pools[asset]?.Spawn();
            if (widget == null)
            {
                LogError(LogTagDef.HUDLogTag, "HUD spawn failed, path: {0}", asset);
                continue;
            }

            widget.Transform.SetParent(root, false);
            widget.Name = asset;
            Vector3 anchor = entity.hUDPosition.Value + AvatarBindPoint.GetBindPoint(configs, entity.hUDBindPoint.Value);
            HUDPlacement.Place(Contexts, widget.Transform, anchor, entity.hUDOffset.Value);

            HUDView view = widget.GetOrAddComponent<HUDView>();
            view.Link(entity);
            view.PlayAnimation(entity.isHUDAutoDestroyWhenPlayFinished);
            entity.ReplaceHUDView(view);
        }
    }
}

/// <summary>Keeps each following widget over its owner's container every frame; a widget whose owner is gone stays where it is.</summary>
public sealed class HUDSyncPositionSystem : ViewExecuteSystem
{
    private readonly Group<ViewHUDEntity> _group;

    public HUDSyncPositionSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewHUD.GetGroup(ViewHUDMatcher.AllOf(ViewHUDMatcher.HUDView, ViewHUDMatcher.HUDOwner, ViewHUDMatcher.HUDBindPoint,
            ViewHUDMatcher.HUDOffset, ViewHUDMatcher.HUDPositionSyncWithOwner));
    }

    public override void Execute()
    {
        if (_group.count == 0)
        {
            return;
        }

        BattleViewConfigs configs = ViewConfigs;
        ViewThingContext things = Contexts.viewThing;
        // Placing moves scene objects only, so the group does not change during the walk.
        foreach (ViewHUDEntity entity in _group)
        {
            ViewThingEntity? owner = things.GetEntityWithId(entity.hUDOwner.Id);
            if (owner is null || !owner.hasAvatarView || entity.hUDView.Value == null)
            {
                continue;
            }

            Vector3 anchor = owner.avatarView.Container.Transform.Position + AvatarBindPoint.GetBindPoint(configs, entity.hUDBindPoint.Value);
            HUDPlacement.Place(Contexts, entity.hUDView.Value.Transform, anchor, entity.hUDOffset.Value);
        }
    }
}

/// <summary>Writes a damage or heal number into the first active text of its widget.</summary>
public sealed class AssignHUDDamageSystem(ViewContexts contexts) : ViewReactiveSystem<ViewHUDEntity>(contexts, contexts.viewHUD)
{
    protected override Collector<ViewHUDEntity> GetTrigger(Context<ViewHUDEntity> context) => context.CreateCollector(ViewHUDMatcher.HUDDamageValue);

    protected override bool Filter(ViewHUDEntity e) => e.hasHUDView;

    protected override void OnExecute(List<ViewHUDEntity> entities)
    {
        foreach (ViewHUDEntity entity in entities)
        {
            HUDView widget = entity.hUDView.Value;
            if (widget != null && entity.hasHUDDamageValue)
            {
                HUDPlacement.SetText(widget.GetComponentInChildren<Text>(), entity.hUDDamageValue.Value);
            }
        }
    }
}

/// <summary>
/// Fills a health bar: "hp" at once, and the delayed "midHp" in a 0.5-second tween that a newer update restarts
/// from where it stands.
/// </summary>
public sealed class AssignHUDHPSystem(ViewContexts contexts) : ViewReactiveSystem<ViewHUDEntity>(contexts, contexts.viewHUD)
{
    public const float MidHpTweenDuration = 0.5f;

    protected override Collector<ViewHUDEntity> GetTrigger(Context<ViewHUDEntity> context) => context.CreateCollector(ViewHUDMatcher.HUDHP);

    protected override bool Filter(ViewHUDEntity e) => e.hasHUDView && e.hasHUDHP;

    protected override void OnExecute(List<ViewHUDEntity> entities)
    {
        foreach (ViewHUDEntity entity in entities)
        {
            float fill = HUDExtension.Fill(entity.hUDHP.Current, entity.hUDHP.Maximum);
            HUDPlacement.SetFill(HUDPlacement.ChildImage(entity.hUDView, "hp"), fill);
            Image? delayed = HUDPlacement.ChildImage(entity.hUDView, "midHp");
            if (delayed != null)
            {
                Tweens.Kill(delayed);
                Tweens.Play(new FillTween(delayed, fill, MidHpTweenDuration));
            }
        }
    }

    /// <summary>A tween of an image's fill from where it stands to an end value.</summary>
    internal sealed class FillTween : Tween
    {
        private readonly Image _image;
        private readonly float _end;
        private float _start;

        public FillTween(Image image, float end, float duration)
            : base(duration)
        {
            _image = image;
            _end = end;
            Target = image;
            Ease = Tweens.DefaultEase;
        }

        protected override void OnBegin() => _start = _image.FillAmount;

        protected override void Apply(float progress)
        {
            if (_image == null)
            {
                Kill();
                return;
            }

            _image.FillAmount = progress >= 1f ? _end : _start + ((_end - _start) * progress);
        }
    }
}

/// <summary>Writes a name into the widget's "Name" text.</summary>
public sealed class AssignHUDNameSystem(ViewContexts contexts) : ViewReactiveSystem<ViewHUDEntity>(contexts, contexts.viewHUD)
{
    protected override Collector<ViewHUDEntity> GetTrigger(Context<ViewHUDEntity> context) => context.CreateCollector(ViewHUDMatcher.HUDName);

    protected override bool Filter(ViewHUDEntity e) => e.hasHUDView && e.hasHUDName;

    protected override void OnExecute(List<ViewHUDEntity> entities)
    {
        foreach (ViewHUDEntity entity in entities)
        {
            Text? text = HUDPlacement.ChildText(entity.hUDView, "Name");
            if (text != null)
            {
                text.Value = entity.hUDName.Value ?? string.Empty;
            }
        }
    }
}

/// <summary>Fills an anger bar's "Value" image.</summary>
public sealed class AssignHUDAngerSystem(ViewContexts contexts) : ViewReactiveSystem<ViewHUDEntity>(contexts, contexts.viewHUD)
{
    protected override Collector<ViewHUDEntity> GetTrigger(Context<ViewHUDEntity> context) => context.CreateCollector(ViewHUDMatcher.HUDAnger);

    protected override bool Filter(ViewHUDEntity e) => e.hasHUDView;

    protected override void OnExecute(List<ViewHUDEntity> entities)
    {
        foreach (ViewHUDEntity entity in entities)
        {
            if (entity.hasHUDAnger)
            {
                HUDPlacement.SetFill(HUDPlacement.ChildImage(entity.hUDView, "Value"), HUDExtension.Fill(entity.hUDAnger.Current, entity.hUDAnger.Maximum));
            }
        }
    }
}

/// <summary>
/// Counts every skill-effect bar down by frame time times the battle's time scale (held at 0), shows what is left
/// in its "Value" image, and marks it destroyed when nothing is left.
/// </summary>
public sealed class AssignHUDSkillEffectDurationSystem : ViewExecuteSystem
{
    private readonly Group<ViewHUDEntity> _group;
    private readonly List<ViewHUDEntity> _buffer = new();

    public AssignHUDSkillEffectDurationSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewHUD.GetGroup(ViewHUDMatcher.AllOf(ViewHUDMatcher.HUDSkillEffectDuration));
    }

    public override void Execute()
    {
        if (_group.count == 0)
        {
            return;
        }

        ViewBattleStateEntity? timeScale = Contexts.viewBattleState.timeScaleEntity;
        float scale = timeScale != null ? (float)timeScale.timeScale.Scale : 1f;
        float step = scale * Time.DeltaTime;
        _group.GetEntities(_buffer);
        try
        {
            foreach (ViewHUDEntity entity in _buffer)
            {
                var duration = entity.hUDSkillEffectDuration;
                if (duration.Current <= 0f)
                {
                    entity.isDestroyed = true;
                    continue;
                }

                float current = MathF.Max(0f, duration.Current - step);
                float maximum = duration.Maximum;
                if (entity.hasHUDView)
                {
                    HUDPlacement.SetFill(HUDPlacement.ChildImage(entity.hUDView, "Value"), MathF.Max(HUDExtension.Fill(current, maximum), 0f));
                }

                if (current <= 0f)
                {
                    entity.isDestroyed = true;
                }
                else
                {
                    entity.ReplaceHUDSkillEffectDuration(current, maximum);
                }
            }
        }
        finally
        {
            _buffer.Clear();
        }
    }
}

/// <summary>Writes a charge count into the widget's "TextCount" text.</summary>
public sealed class AssignHUDChargeCountSystem(ViewContexts contexts) : ViewReactiveSystem<ViewHUDEntity>(contexts, contexts.viewHUD)
{
    protected override Collector<ViewHUDEntity> GetTrigger(Context<ViewHUDEntity> context) => context.CreateCollector(ViewHUDMatcher.HUDChargeCount);

    protected override bool Filter(ViewHUDEntity e) => e.hasHUDView && e.hasHUDChargeCount;

    protected override void OnExecute(List<ViewHUDEntity> entities)
    {
        foreach (ViewHUDEntity entity in entities)
        {
            HUDPlacement.SetText(HUDPlacement.ChildText(entity.hUDView, "TextCount"), entity.hUDChargeCount.Current);
        }
    }
}

/// <summary>Writes a buff layer count into the widget's "number" text.</summary>
public sealed class HUDBuffLayerUpdateSystem(ViewContexts contexts) : ViewReactiveSystem<ViewHUDEntity>(contexts, contexts.viewHUD)
{
    protected override Collector<ViewHUDEntity> GetTrigger(Context<ViewHUDEntity> context) => context.CreateCollector(ViewHUDMatcher.HUDBuffLayerCount);

    protected override bool Filter(ViewHUDEntity e) => e.hasHUDView && e.hasHUDBuffLayerCount;

    protected override void OnExecute(List<ViewHUDEntity> entities)
    {
        foreach (ViewHUDEntity entity in entities)
        {
            HUDPlacement.SetText(HUDPlacement.ChildText(entity.hUDView, "number"), entity.hUDBuffLayerCount.Value);
        }
    }
}

/// <summary>
/// Marks the widgets that go with their owner destroyed the moment the owner is (subscribed from initialisation to
/// tear-down); floating numbers are not among them and play out.
/// </summary>
public sealed class HUDCleanupWhenOwnerDestroySystem : ViewBaseSystem, IInitializeSystem, ITearDownSystem
{
    private readonly Group<ViewThingEntity> _destroyedOwners;
    private readonly GroupChanged<ViewThingEntity> _onOwnerDestroyed;
    private readonly List<ViewHUDEntity> _widgets = new();

    public HUDCleanupWhenOwnerDestroySystem(ViewContexts contexts)
        : base(contexts)
    {
        _destroyedOwners = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.Id, ViewThingMatcher.Destroyed));
        _onOwnerDestroyed = OnOwnerDestroyed;
    }

    public void Initialize() => _destroyedOwners.OnEntityAdded += _onOwnerDestroyed;

    public void TearDown() => _destroyedOwners.OnEntityAdded -= _onOwnerDestroyed;

    private void OnOwnerDestroyed(Group<ViewThingEntity> group, ViewThingEntity owner, int index, IComponent component)
    {
        int start = _widgets.Count;
        foreach (ViewHUDEntity widget in Contexts.viewHUD.GetEntitiesWithHUDOwner(owner.id.Value))
        {
            if (widget.isHUDAutoDestroyWithOwner)
            {
                _widgets.Add(widget);
            }
        }

        try
        {
            for (int i = start; i < _widgets.Count; i++)
            {
                _widgets[i].isDestroyed = true;
            }
        }
        finally
        {
            _widgets.RemoveRange(start, _widgets.Count - start);
        }
    }
}

/// <summary>Gives the widgets of the displays marked destroyed back to their pools and destroys the entities; at tear-down every display.</summary>
public sealed class RemoveHUDViewSystem(ViewContexts contexts)
    : RemoveDestroyedViewsSystem<ViewHUDEntity>(contexts, contexts.viewHUD, ViewHUDMatcher.Destroyed)
{
    protected override void Release(ViewHUDEntity entity) => entity.RecycleHUDView();
}
