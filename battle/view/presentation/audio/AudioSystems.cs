using Battle.Com.Exceptions;
using Battle.Interface;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using Platform.Ecs;
using Quarn.Battle.View;

namespace Battle.View.Audio;

/// <summary>
/// Plays the view's music, sound and voice requests through the host's audio player, pauses and resumes sounds
/// with the battle's time scale, and stops what still plays when its entity goes.
/// </summary>
public class AudioSystems : Feature
{
    public AudioSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Add(new PlayMusicSystem(contexts));
        Add(new PlaySoundSystem(contexts));
        Add(new ChangeSoundStateWhenTimeScaleChangedSystem(contexts));
        Add(new PauseSoundSystem(contexts));
        Add(new UnPauseSoundSystem(contexts));
        Add(new RemoveSoundSystem(contexts));
    }

    /// <summary>The battle's audio player, read once per run of a system.</summary>
    internal static IAudioPlayer Player(ViewContexts contexts) =>
        contexts.GetBattleContext().AudioPlayer ?? throw new InvalidOperationException("The battle context has no AudioPlayer to play audio with.");
}

/// <summary>Plays each music request; the request keeps no audio id and stays until tear-down.</summary>
public sealed class PlayMusicSystem(ViewContexts contexts) : ViewReactiveSystem<ViewAudioEntity>(contexts, contexts.viewAudio)
{
    protected override Collector<ViewAudioEntity> GetTrigger(Context<ViewAudioEntity> context) =>
        context.CreateCollector(ViewAudioMatcher.MusicConfigId);

    protected override bool Filter(ViewAudioEntity entity) => entity.hasMusicConfigId;

    protected override void OnExecute(List<ViewAudioEntity> entities)
    {
        IAudioPlayer player = AudioSystems.Player(Contexts);
        foreach (ViewAudioEntity entity in entities)
        {
            player.PlayMusic(entity.musicConfigId.Value);
        }
    }
}

/// <summary>
/// Starts each sound or voice request and keeps the id the player returned; a request the player cannot play
/// (an id below 1) is dropped. When the player reports the end, the entity gives up its id (the sound needs no
/// stopping) and is marked destroyed.
/// </summary>
public sealed class PlaySoundSystem(ViewContexts contexts) : ViewReactiveSystem<ViewAudioEntity>(contexts, contexts.viewAudio)
{
    protected override Collector<ViewAudioEntity> GetTrigger(Context<ViewAudioEntity> context) =>
        context.CreateCollector(ViewAudioMatcher.SoundConfigId);

    protected override bool Filter(ViewAudioEntity entity) => entity.hasSoundConfigId && entity.hasSoundType && entity.hasId;

    protected override void OnExecute(List<ViewAudioEntity> entities)
    {
        IAudioPlayer player = AudioSystems.Player(Contexts);
        foreach (ViewAudioEntity entity in entities)
        {
            Action onFinished = FinishAction(Contexts.viewAudio, entity.id.Value);
            SoundType type = entity.soundType.Value;
            int audioId = type switch
            {
                SoundType.System => player.PlaySoundById(entity.soundConfigId.Value, onFinished),
                SoundType.Voice => player.PlayVoiceById(entity.soundConfigId.Value, onFinished),
                _ => throw new EnumValueUnhandledException<SoundType>(type),
            };
            if (audioId < 1)
            {
                entity.isDestroyed = true;
            }
            else
            {
                entity.ReplaceAudioId(audioId);
            }
        }
    }

    private static Action FinishAction(ViewAudioContext context, ulong id) => () =>
    {
        ViewAudioEntity? entity = context.GetEntityWithId(id);
        if (entity is null)
        {
            return;
        }

        // The sound has ended by itself: stopping its id again could stop a newer sound that reuses it.
        if (entity.hasAudioId)
        {
            entity.RemoveAudioId();
        }

        entity.isDestroyed = true;
    };
}

/// <summary>Flags every playing sound and voice paused when the battle's time scale drops to 0 or below, and unflags them when it rises above 0.</summary>
public sealed class ChangeSoundStateWhenTimeScaleChangedSystem : ViewReactiveSystem<ViewBattleStateEntity>
{
    private readonly Group<ViewAudioEntity> _pausedSounds;
    private readonly Group<ViewAudioEntity> _unpausedSounds;

    public ChangeSoundStateWhenTimeScaleChangedSystem(ViewContexts contexts)
        : base(contexts, contexts.viewBattleState)
    {
        _pausedSounds = contexts.viewAudio.GetGroup(ViewAudioMatcher.AllOf(ViewAudioMatcher.AudioId, ViewAudioMatcher.Paused)
            .NoneOf(ViewAudioMatcher.Destroyed));
        _unpausedSounds = contexts.viewAudio.GetGroup(ViewAudioMatcher.AllOf(ViewAudioMatcher.AudioId)
            .NoneOf(ViewAudioMatcher.Paused, ViewAudioMatcher.Destroyed));
    }

    protected override Collector<ViewBattleStateEntity> GetTrigger(Context<ViewBattleStateEntity> context) =>
        context.CreateCollector(ViewBattleStateMatcher.TimeScale);

    protected override bool Filter(ViewBattleStateEntity entity) => entity.hasTimeScale;

    protected override void OnExecute(List<ViewBattleStateEntity> entities)
    {
        float scale = (float)entities.SingleEntity().timeScale.Scale;
        if (scale > 0)
        {
            foreach (ViewAudioEntity sound in _pausedSounds.GetEntities())
            {
                sound.isPaused = false;
            }
        }
        else
        {
            foreach (ViewAudioEntity sound in _unpausedSounds.GetEntities())
            {
                sound.isPaused = true;
            }
        }
    }
}

/// <summary>Pauses each newly flagged sound; voices play on while the battle is paused.</summary>
public sealed class PauseSoundSystem(ViewContexts contexts) : SoundPauseStateSystem(contexts, paused: true);

/// <summary>Resumes each sound whose paused flag was taken off.</summary>
public sealed class UnPauseSoundSystem(ViewContexts contexts) : SoundPauseStateSystem(contexts, paused: false);

/// <summary>Passes a change of the paused flag on to the player, for sounds only: voices are never paused.</summary>
public abstract class SoundPauseStateSystem(ViewContexts contexts, bool paused) : ViewReactiveSystem<ViewAudioEntity>(contexts, contexts.viewAudio)
{
    protected override Collector<ViewAudioEntity> GetTrigger(Context<ViewAudioEntity> context) =>
        context.CreateCollector(paused ? ViewAudioMatcher.Paused.Added() : ViewAudioMatcher.Paused.Removed());

    protected override bool Filter(ViewAudioEntity entity) => entity.hasAudioId;

    protected override void OnExecute(List<ViewAudioEntity> entities)
    {
        IAudioPlayer player = AudioSystems.Player(Contexts);
        foreach (ViewAudioEntity entity in entities)
        {
            if (entity.hasSoundType && entity.soundType.Value == SoundType.System)
            {
                if (paused)
                {
                    player.PauseSound(entity.audioId.Value);
                }
                else
                {
                    player.UnPauseSound(entity.audioId.Value);
                }
            }
        }
    }
}

/// <summary>Stops and removes the audio entities marked destroyed in each cleanup step, and every audio entity at tear-down.</summary>
public sealed class RemoveSoundSystem : ViewBaseSystem, ICleanupSystem, ITearDownSystem
{
    private readonly Group<ViewAudioEntity> _destroyed;

    public RemoveSoundSystem(ViewContexts contexts)
        : base(contexts)
    {
        _destroyed = contexts.viewAudio.GetGroup(ViewAudioMatcher.Destroyed);
    }

    public void Cleanup()
    {
        if (_destroyed.count == 0)
        {
            return;
        }

        IAudioPlayer? player = Contexts.GetBattleContext().AudioPlayer;
        foreach (ViewAudioEntity entity in _destroyed.GetEntities())
        {
            Remove(player, entity);
        }
    }

    public void TearDown()
    {
        IAudioPlayer? player = Contexts.GetBattleContext().AudioPlayer;
        foreach (ViewAudioEntity entity in Contexts.viewAudio.GetEntities())
        {
            Remove(player, entity);
        }
    }

    // An entity holds an audio id only after a player gave one, so a battle without a player has nothing to stop.
    private static void Remove(IAudioPlayer? player, ViewAudioEntity entity)
    {
        if (entity.hasAudioId)
        {
            if (entity.hasSoundType && entity.soundType.Value == SoundType.Voice)
            {
                player?.StopVoice(entity.audioId.Value);
            }
            else
            {
                player?.StopSound(entity.audioId.Value);
            }
        }

        entity.Destroy();
    }
}
