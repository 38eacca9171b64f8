/*
 * Drives a particle system in one of two ways, chosen anew on each update. During forward play the
 * system advances by itself and the update only passes on speed changes; otherwise the update
 * computes the particles with Simulate. Initialisation must come first, because it takes the
 * system from the track and sets its seed and speed. On a track without a system the later
 * callbacks do nothing.
 */
namespace nLoom.Dorvi.Runtime.Events.Particle;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// Plays the particle track's system. While the sequence plays forward the system runs by itself at the
/// sequence's speed; when the sequence is scrubbed or plays backwards the system is simulated to the event's
/// time instead (stretched over the event when normalised to its length).
/// </summary>
[FEvent("Particle System/Play Particle", typeof(FParticleTrack))]
public class FPlayParticleEvent : FEvent
{
    [Persist] private bool _normalizeToEventLength;

    // 0 lets the system draw a fresh seed on every start.
    [Persist] private uint _randomSeed = 1;
    private ParticleSystem? _particleSystem;
    private float _previousTimeSinceTrigger;
    private float _previousSpeed;

    public bool NormalizeToEventLength
    {
        get => _normalizeToEventLength;
        set => _normalizeToEventLength = value;
    }

    public uint RandomSeed
    {
        get => _randomSeed;
        set => _randomSeed = value;
    }

    protected override void OnInit()
    {
        if (Track is not FParticleTrack track)
            throw new InvalidOperationException($"the particle event '{Name}' is on the track '{(Track != null ? Track.Name : "none")}', which is not a particle track");
        FSequence sequence = Sequence;
        _particleSystem = track.ParticleSystem;
        if (_particleSystem != null)
        {
            // A nonzero seed makes each restart in OnUpdateEvent produce the same particles, so
            // scrubbing back to a time shows the same picture again.
            _particleSystem.UseAutoRandomSeed = _randomSeed == 0;
            _particleSystem.RandomSeed = _randomSeed;
            _particleSystem.Main.SimulationSpeed = sequence.Speed;
        }
        _previousTimeSinceTrigger = 0;
        _previousSpeed = sequence.Speed;
    }

    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (_particleSystem != null) _particleSystem.Play(true);
    }

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        ParticleSystem? system = _particleSystem;
        if (system == null) return;
        FSequence sequence = Sequence;
        bool forward = sequence.IsPlayingForward;
        if (sequence.IsPlaying && forward)
        {
            float speed = sequence.Speed;
            // The scrubbing branch leaves 1 in both this field and the system, so a return to
            // forward play at speed 2 counts as a change and is written again.
            if (speed != _previousSpeed)
            {
                _previousSpeed = speed;
                system.Main.SimulationSpeed = MathF.Abs(speed);
            }
            return;
        }
        _previousSpeed = 1;
        system.Main.SimulationSpeed = 1;
        float d = timeSinceTrigger - _previousTimeSinceTrigger;
        _previousTimeSinceTrigger = timeSinceTrigger;
        // A step forward from 0.5 to 0.75 simulates only the 0.25 between them on top of the
        // current particles. A step back, or none, cannot be added on and restarts the simulation
        // from zero below.
        if (d > 0 && forward)
        {
            system.Simulate(d, true, false);
            return;
        }
        float duration = system.Main.Duration;
        // With a 2 second system on a 4 second event, time 3 gives 3 / 4 * 2 = 1.5 when normalised
        // and is clamped to 2 when not.
        float to = _normalizeToEventLength ? timeSinceTrigger / LengthTime * duration : Math.Clamp(timeSinceTrigger, 0, duration);
        system.Simulate(to, true, true);
    }

    protected override void OnFinish()
    {
        // Particles already emitted live out their time here, whereas OnStop removes them at once.
        if (_particleSystem != null) _particleSystem.Stop(true, ParticleSystemStopBehavior.StopEmitting);
    }

    protected override void OnStop()
    {
        if (_particleSystem != null) _particleSystem.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    protected override void OnPause()
    {
        if (_particleSystem != null) _particleSystem.Pause(true);
    }

    protected override void OnResume()
    {
        // In backward play the system is left paused, since the updates simulate it themselves.
        if (_particleSystem != null && Sequence.IsPlayingForward) _particleSystem.Play(true);
    }
}
