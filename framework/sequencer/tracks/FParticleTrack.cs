using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tracks;

/// <summary>A track whose events drive the first particle system on the owner or below it. It allows no cache.</summary>
public class FParticleTrack : FTrack
{
    public ParticleSystem? ParticleSystem { get; private set; }

    public override CacheMode RequiredCacheMode => 0;

    public override CacheMode AllowedCacheMode => 0;

    public override void Init()
    {
        Transform? owner = Owner;
        ParticleSystem = owner != null ? owner.GetComponentInChildren<ParticleSystem>(true) : null;
        base.Init();
    }
}
