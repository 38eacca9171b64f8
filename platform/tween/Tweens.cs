using RunaEngine;

namespace Platform.Tween;

/// <summary>
/// The running tweens of the process. They are stepped in the engine's per-frame callbacks, after every
/// behaviour's frame call, by the frame's game time. The library ties itself to the running engine through a
/// hidden object kept across scene loads: when the engine shuts down (or the object is destroyed) the callback is
/// removed and every running tween is dropped, so the next engine starts clean. Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> s_running = new();
    private static readonly Action s_update = Update;
    private static TweenDriver? s_driver;
    private static bool s_updating;

    /// <summary>The ease the transform moves start with; quadratic ease-out unless changed.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>The number of tweens playing now.</summary>
    public static int PlayingCount
    {
        get
        {
            int count = 0;
            foreach (Tween tween in s_running)
            {
                if (tween.IsPlaying)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Starts <paramref name="tween"/>; its first step comes with the next per-frame callback.</summary>
    /// <exception cref="InvalidOperationException">The tween was played or killed before, or no engine runs.</exception>
    public static T Play<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        // The engine hook first: when there is no engine to step it, the tween is left unplayed, not playing forever.
        EnsureDriver();
        tween.Start();
        s_running.Add(tween);
        return tween;
    }

    /// <summary>
    /// Kills every playing tween whose <see cref="Tween.Target"/> is <paramref name="target"/> (the same object);
    /// with <paramref name="complete"/> each is moved to its end and its completion callback runs. Returns how many.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        // By index: a completion callback may start new tweens, which are not among the ones asked for.
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            Tween tween = s_running[i];
            if (tween.IsPlaying && ReferenceEquals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>
    /// Kills every playing tween whose <see cref="Tween.Id"/> is <paramref name="id"/>, as <see cref="Kill(object, bool)"/>
    /// does; id 0 names no tween. Returns how many.
    /// </summary>
    public static int KillById(ulong id, bool complete = false)
    {
        if (id == 0)
        {
            return 0;
        }

        int killed = 0;
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            Tween tween = s_running[i];
            if (tween.IsPlaying && tween.Id == id)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>One step of every tween that was playing when the step began; finished tweens then leave the list.</summary>
    private static void Update()
    {
        if (s_updating)
        {
            return;
        }

        s_updating = true;
        try
        {
            float delta = Time.DeltaTime;
            int count = s_running.Count;
            for (int i = 0; i < count; i++)
            {
                Tween tween = s_running[i];
                if (!tween.IsPlaying)
                {
                    continue;
                }

                try
                {
                    tween.Step(delta);
                }
                catch (Exception e)
                {
                    // A tween that fails is ended, so it does not fail again every frame; the others go on.
                    tween.Kill();
                    EngineLog.Exception(e);
                }
            }

            s_running.RemoveAll(static t => t.IsFinished);
        }
        finally
        {
            s_updating = false;
        }
    }

    private static void EnsureDriver()
    {
        if (s_driver != null)
        {
            return;
        }

        var holder = new GameObject("Tweens") { HideFlags = HideFlags.HideAndDontSave };
        EngineObject.KeepAcrossSceneLoads(holder);
        s_driver = holder.AddComponent<TweenDriver>();
        Engine.AddFrameCallback(s_update);
    }

    internal static void Detach(TweenDriver driver)
    {
        if (!ReferenceEquals(s_driver, driver))
        {
            return;
        }

        s_driver = null;
        Engine.RemoveFrameCallback(s_update);
        foreach (Tween tween in s_running)
        {
            tween.Kill();
        }

        s_running.Clear();
    }
}

/// <summary>The library's hold on the running engine: its destruction unhooks the library.</summary>
internal sealed class TweenDriver : ScriptBehaviour
{
    protected override void OnDestroyed() => Tweens.Detach(this);
}
