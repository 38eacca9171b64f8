/*
 * Checks how a map shows and hides the animated objects of its tiles. Each test builds tile
 * objects under one map, every one with a child model carrying an Animator, then calls the map's
 * play or stop method and reads the show parameter back from the animators. The animators share
 * one controller, which the constructor gives its parameter and state before a tile is built. The
 * engine host starts with each test instance and is disposed after it.
 */
using MapInfoEditor.Runtime;
using Plugins.MapInfoEditor.Runtime.Tiles;
using RunaEngine;
using RunaEngine.Testing;

namespace MapInfoEditor.Tests;

[Collection(EngineCollection.Name)]
public sealed class TileAnimationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host must stay first: the map object below
    /// is created in the engine it starts.
    /// </summary>
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly AnimatorController _controller = new() { Name = "tile" };
    private readonly TileInfoBehaviour _map = new GameObject("map").AddComponent<TileInfoBehaviour>();

    public TileAnimationTests()
    {
        // Shown reads TileBehaviour.ParamShow from the animators, so the controller has to declare
        // that parameter as a Bool.
        _controller.AddParameter("show", AnimatorControllerParameterType.Bool);
        _controller.AddLayer("Base Layer").AddState("Idle");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Showing_reaches_the_land_and_tower_objects_the_flag_names_but_those_of_excluded_tiles_and_inactive_ones()
    {
        Animator land4 = Tile<TileLand>(4), land5 = Tile<TileLand>(5, 11), tower5 = Tile<TileTower>(5), tower9 = Tile<TileTower>(9);
        Animator other = Tile<TileAbstract>(6);
        Animator hidden = Tile<TileLand>(7);
        // Tile returns the model's animator, so the step up to the parent switches off the tile
        // object itself, not just its model.
        hidden.GameObject.Transform.Parent!.GameObject.SetActive(false);

        // Tile 5 is excluded, which leaves out land5, although it also covers tile 11, and tower5.
        // Only land4 and tower9 are shown.
        _map.PlayTileAnimation((int)(TileType.Land | TileType.Tower), [5]);
        Assert.Equal([true, false, false, true, false, false], Shown(land4, land5, tower5, tower9, other, hidden));

        // Without exclusions land5 now shows. tower9 stays true although Tower is not in the flag,
        // so playing adds to what is shown and does not reset the rest.
        _map.PlayTileAnimation((int)TileType.Land);
        Assert.Equal([true, true, false, true, false, false], Shown(land4, land5, tower5, tower9, other, hidden));

        // Excluding 11 matches land5 alone, so tower5 is shown at last. land5 keeps its true:
        // exclusion skips an object but does not hide it.
        _map.PlayTileAnimation((int)TileType.Tower, [11]);
        Assert.Equal([true, true, true, true, false, false], Shown(land4, land5, tower5, tower9, other, hidden));
    }

    [Fact]
    public void Stopping_hides_every_tile_object_of_any_kind_and_every_animator_under_it()
    {
        TileLand land = Tile<TileLand>(4).GameObject.Transform.Parent!.GameObject.GetComponent<TileLand>()!;
        Animator deep = Animated(new GameObject("deep"), land.Transform);
        // The inactive child makes sure that both the land's own play and the later stop reach
        // animators on switched-off objects.
        deep.GameObject.SetActive(false);
        Animator tower = Tile<TileTower>(9);
        Animator other = Tile<TileAbstract>(6);
        land.PlayTileAnimation();
        Assert.True(deep.GetBool(TileBehaviour.ParamShow));
        // Playing Land or Tower leaves a TileAbstract alone, so its parameter is set by hand to
        // give the stop something to clear.
        other.SetBool(TileBehaviour.ParamShow, true);
        _map.PlayTileAnimation((int)TileType.Tower);

        _map.StopAllTileAnimation();

        Assert.Equal([false, false, false, false], Shown(land.GetComponentInChildren<Animator>()!, deep, tower, other));
    }

    /// <summary>A tile object of kind <typeparamref name="TTile"/> under the map, for the given tiles, with an animated child.</summary>
    private Animator Tile<TTile>(params int[] indexes) where TTile : TileBehaviour
    {
        var tileObject = new GameObject(typeof(TTile).Name + string.Join("-", indexes));
        tileObject.Transform.SetParent(_map.Transform);
        tileObject.AddComponent<TTile>().Indexes.AddRange(indexes);
        return Animated(new GameObject("model"), tileObject.Transform);
    }

    /// <summary>
    /// Attaches the model to its parent before adding the animator, and gives it the shared
    /// controller that holds the show parameter.
    /// </summary>
    private Animator Animated(GameObject model, Transform parent)
    {
        model.Transform.SetParent(parent);
        Animator animator = model.AddComponent<Animator>();
        animator.Controller = _controller;
        return animator;
    }

    private static bool[] Shown(params Animator[] animators) => animators.Select(animator => animator.GetBool(TileBehaviour.ParamShow)).ToArray();
}
