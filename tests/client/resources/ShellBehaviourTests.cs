/*
 * Checks behaviours whose effect depends on engine lifecycle: launching sequence copies, finding
 * or creating root objects, and warming up shaders on activation. Each test starts its own engine
 * host and disposes it at the end, so scene objects do not carry over. Changes to flags and
 * delayed destruction take effect only when the host steps a frame, so the tests step between a
 * change and its check. The class shares the shell collection, which keeps it from running beside
 * that collection's other tests.
 */
using Game.Base;
using nLoom.Dorvi.Runtime;
using RunaEngine;
using RunaEngine.Testing;

namespace Game.Tests.Resources;

[Collection(ShellCollection.Name)]
public sealed class ShellBehaviourTests
{
    [Fact]
    public void A_parallel_launcher_plays_a_copy_per_launch_and_stops_every_copy()
    {
        using EngineTestHost engine = EngineTestHost.Start();
        var parent = new GameObject("parent");
        var original = new GameObject("sequence");
        original.Transform.SetParent(parent.Transform, false);
        FSequence sequence = original.AddComponent<FSequence>();
        // Long enough to outlast the few frames stepped here, so a stopped copy was stopped by the
        // launcher and did not simply run out.
        sequence.Length = 100;
        DorviSingleLauncher launcher = new GameObject("launcher").AddComponent<DorviSingleLauncher>();
        launcher.Sequence = sequence;
        launcher.Parallel = true;

        // Each value gets its own frame so that the launcher sees the change. The two switches to
        // true give two copies; the false between them stops the first.
        foreach (bool launch in new[] { true, false, true })
        {
            launcher.Launch = launch;
            engine.Step();
        }

        Assert.Equal(2, launcher.LaunchedSequences.Count);
        // Copies are placed beside the original, under the same parent.
        Assert.All(launcher.LaunchedSequences, copy => Assert.Same(parent.Transform, copy.Transform.Parent));
        // The list keeps launch order and keeps stopped copies too: the first was stopped by the
        // false, the second still plays.
        Assert.Equal([true, false], launcher.LaunchedSequences.Select(s => s.IsStopped));
        launcher.Launch = false;
        engine.Step();
        Assert.All(launcher.LaunchedSequences, copy => Assert.True(copy.IsStopped));
        // Only copies play; the original serves as the template.
        Assert.True(sequence.IsStopped);

        // A change undone before the next frame is not seen.
        launcher.Launch = true;
        launcher.Launch = false;
        engine.Step();
        Assert.Equal(2, launcher.LaunchedSequences.Count);
    }

    [Fact]
    public void Dynamic_roots_adopt_a_child_of_the_scene_and_are_built_again_after_their_parent_went()
    {
        using EngineTestHost engine = EngineTestHost.Start();
        var parent = new GameObject(GameObjectRoots.RootParentName);
        var hud = new GameObject("HUD");
        hud.Transform.SetParent(parent.Transform, false);

        // The HUD already hangs below the root parent and is found by name instead of being
        // created twice.
        Assert.Same(hud, GameObjectRoots.GetRoot("HUD"));
        // There is no such child yet, so it is created under the existing parent, and the next
        // call returns the same object.
        GameObject effects = GameObjectRoots.GetRoot("Effects");
        Assert.Same(parent.Transform, effects.Transform.Parent);
        Assert.Same(effects, GameObjectRoots.GetRoot("Effects"));

        EngineObject.Destroy(parent);
        // Destroy is delayed, so a frame has to pass before the old roots are really gone. A
        // remembered root must then not be handed out again.
        engine.Step();
        GameObject again = GameObjectRoots.GetRoot("Effects");
        Assert.NotSame(effects, again);
        Assert.True(again != null);
        Assert.Equal(GameObjectRoots.RootParentName, again.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void The_shader_preloader_warms_its_variant_collection_up_when_created_in_a_timed_section()
    {
        using EngineTestHost engine = EngineTestHost.Start();
        // Capturing starts before the preloader wakes, or the log line of the timed section would
        // be missed.
        using var log = new Quarn.Testing.LogCapture(nLoom.Core.Loggers.LogLevelDef.Info);
        ShaderVariantCollection variants = DataAsset.Create<ShaderVariantCollection>();
        Assert.True(variants.Add(new ShaderVariant("Unlit/Color")));
        // A variant already in the collection is refused, so the three Add calls leave two
        // variants.
        Assert.False(variants.Add(new ShaderVariant("Unlit/Color")));
        variants.Add(new ShaderVariant("Sprites/Default", "ETC1_EXTERNAL_ALPHA"));
        var go = new GameObject("preloader");
        // While the object is inactive the preloader does not wake, which leaves time to assign
        // its collection. Added to an active object, it would wake without one.
        go.SetActive(false);
        PreloadShaders preloader = go.AddComponent<PreloadShaders>();
        preloader.ShaderVariantCollection = variants;
        Assert.False(variants.IsWarmedUp);

        go.SetActive(true);

        Assert.True(variants.IsWarmedUp);
        Assert.Equal((2, 2), (variants.VariantCount, variants.ShaderCount));
        Assert.Single(log.Contents(nLoom.Core.Profiles.PerfProfile.LogTag), l => l.Contains(PreloadShaders.WarmUpSection + ": ", StringComparison.Ordinal));
    }
}
