/*
 * Replays the track's events once over the whole sequence and stores a copy of the particles after
 * each frame, so that scrubbing can hand a copy back without a replay. List position equals frame
 * number; building keeps this and playback relies on it.
 */
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tracks.Caches;

/// <summary>The particles of a particle track recorded frame by frame, handed back to the particle system when scrubbing.</summary>
public class FParticleTrackCache : FTrackCache
{
    private readonly List<(int Count, Particle[] Particles)> _particles = new();

    public FParticleTrackCache(FParticleTrack track) : base(track)
    {
    }

    public int FrameCount => _particles.Count;

    protected override bool BuildInternal()
    {
        var track = (FParticleTrack)Track;
        FSequence sequence = track.Sequence;
        float time = sequence.CurrentTime;
        if (time >= 0) sequence.Stop();
        _particles.Clear();
        float dt = sequence.InverseFrameRate;
        // The last frame is included, so a Length of 60 gives 61 entries.
        for (int f = 0; f <= sequence.Length; f++)
        {
            track.UpdateEvents(f, f * dt);
            ParticleSystem? system = track.ParticleSystem;
            if (system == null)
            {
                // An empty entry keeps later frames at their own index.
                _particles.Add((0, []));
                continue;
            }
            var particles = new Particle[Math.Max(0, system.Main.MaxParticles)];
            _particles.Add((system.GetParticles(particles), particles));
        }
        sequence.Stop();
        if (time >= 0) sequence.SetCurrentTime(time);
        return true;
    }

    public override void GetPlaybackAt(float sequenceTime)
    {
        var track = (FParticleTrack)Track;
        // Truncates: at 30 frames per second, 0.05 s gives 1.5, so entry 1.
        int index = (int)(track.Sequence.FrameRate * sequenceTime);
        ParticleSystem? system = track.ParticleSystem;
        // As unsigned, a negative index becomes huge, so one comparison rejects both ends.
        if (system == null || (uint)index >= (uint)_particles.Count) return;
        (int count, Particle[] particles) = _particles[index];
        system.SetParticles(particles, count);
    }

    protected override bool ClearInternal()
    {
        _particles.Clear();
        return true;
    }
}
