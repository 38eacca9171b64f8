/*
 * Checks that ParticleCulling stops and hides a particle effect while its bounding sphere is out
 * of the main camera's view and brings it back when it returns. The constructor places the camera,
 * Effect builds the object, and the tests move it along the z axis: positive z is in view,
 * negative z is behind the camera. Visibility changes when a frame is stepped, so each move is
 * followed by a step.
 */
using nLoom.Core.Behaviours.Culling;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class CullingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up when the camera is
    /// created.
    /// </summary>
    private readonly EngineTestHost _host = EngineTestHost.Start();

    public CullingTests()
    {
        // The main camera at the origin looks along +z.
        new GameObject("camera", typeof(Camera)).Tag = Camera.MainCameraTag;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the renderer of the child, not that of the effect, so the tests can see that
    /// children are hidden too. The culling component is added last, when the child is already in
    /// place.
    /// </summary>
    private static (GameObject Effect, ParticleSystem Particles, Renderer Renderer, ParticleCulling Culling) Effect(Vector3 at)
    {
        var effect = new GameObject("effect", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        effect.Transform.Position = at;
        var glow = new GameObject("glow", typeof(MeshRenderer));
        glow.Transform.SetParent(effect.Transform, false);
        return (effect, effect.GetComponent<ParticleSystem>()!, glow.GetComponent<MeshRenderer>()!, effect.AddComponent<ParticleCulling>());
    }

    [Fact]
    public void An_effect_made_out_of_view_starts_stopped_and_hidden_and_follows_the_view_from_then_on()
    {
        (GameObject effect, ParticleSystem particles, Renderer glow, ParticleCulling culling) = Effect(new Vector3(0, 0, -50));
        var changes = new List<bool>();
        culling.onCullingStateChanged += changes.Add;
        // Creating the effect out of view does not stop it at once; that happens when frames run.
        Assert.True(particles.IsEmitting);

        _host.Frames(3);
        Assert.Equal((false, false, false), (particles.IsEmitting, glow.Enabled, effect.GetComponent<ParticleSystemRenderer>()!.Enabled));
        // The first hiding is the starting state, not a change, so it raises no event.
        Assert.Empty(changes);

        effect.Transform.Position = new Vector3(0, 0, 10);
        _host.Step();
        // The event passes true when the effect is culled, so coming into view reports false.
        Assert.Equal([false], changes);
        Assert.Equal((true, true, true), (particles.IsEmitting, glow.Enabled, culling.IsVisible()));

        effect.Transform.Position = new Vector3(0, 0, -10);
        _host.Step();
        Assert.Equal([false, true], changes);
        Assert.Equal((false, false), (particles.IsEmitting, glow.Enabled));
    }

    [Fact]
    public void Without_auto_update_the_sphere_stays_where_it_was_last_computed()
    {
        (GameObject effect, _, _, ParticleCulling culling) = Effect(new Vector3(0, 0, -50));
        _host.Step();
        culling.AutoUpdate = false;
        effect.Transform.Position = new Vector3(0, 0, 10);
        _host.Frames(2);
        // The object is in view, but the sphere still lies at z = -50, where it was last computed.
        Assert.False(culling.IsVisible());

        culling.UpdateCullingGroup();
        // Recomputing the sphere is not enough by itself: the visibility is read after the next
        // frame.
        _host.Step();
        Assert.True(culling.IsVisible());

        // The offset is carried by the object's transform; the radius is not scaled.
        effect.Transform.LocalScale = new Vector3(100, 100, 100);
        // Scaled by 100, the offset of -0.2 becomes -20 and moves the centre from z = 10 to -10,
        // behind the camera. Unscaled it would be at 9.8, still in view.
        culling.Offset = new Vector3(0, 0, -0.2f);
        culling.UpdateCullingGroup();
        _host.Step();
        Assert.False(culling.IsVisible());

        culling.Enabled = false;
        Assert.False(culling.IsVisible());
    }
}
