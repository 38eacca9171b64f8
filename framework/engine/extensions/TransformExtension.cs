using System.Text;
using nLoom.Core.Behaviours;
using nLoom.Core.ObjectPools.Builtin;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.Core.Extensions.RunaEngine;

/// <summary>
/// Operations over a transform's own object and all its descendants, inactive ones included, in hierarchy order
/// (the object first, then depth first).
/// </summary>
public static class TransformExtension
{
    /// <summary>Calls <paramref name="traveller"/> on every component of type <typeparamref name="T"/> below the transform, in hierarchy order.</summary>
    public static void TravelSelfAndChildren<T>(this Transform transform, Action<T> traveller) where T : class
    {
        ArgumentNullException.ThrowIfNull(traveller);
        List<T> components = ListPool<T>.Shared.Get();
        try
        {
            transform.GetComponentsInChildren(true, components);
            foreach (T component in components) traveller(component);
        }
        finally
        {
            ListPool<T>.Shared.Return(components);
        }
    }

    public static void EnableComponents<T>(this Transform transform) where T : Behaviour =>
        transform.TravelSelfAndChildren<T>(static b => b.Enabled = true);

    public static void DisableComponents<T>(this Transform transform) where T : Behaviour =>
        transform.TravelSelfAndChildren<T>(static b => b.Enabled = false);

    public static void EnableAllRenderer(this Transform transform) =>
        transform.TravelSelfAndChildren<Renderer>(static r => r.Enabled = true);

    /// <summary>Enables every renderer whose exact type is not <paramref name="exceptType"/> (renderers of a type derived from it are enabled too).</summary>
    public static void EnableAllRenderer(this Transform transform, Type exceptType)
    {
        ArgumentNullException.ThrowIfNull(exceptType);
        transform.TravelSelfAndChildren<Renderer>(r =>
        {
            if (r.GetType() != exceptType) r.Enabled = true;
        });
    }

    public static void DisableAllRenderer(this Transform transform) =>
        transform.TravelSelfAndChildren<Renderer>(static r => r.Enabled = false);

    public static void EnableAllGraphic(this Transform transform) =>
        transform.TravelSelfAndChildren<Graphic>(static g => g.Enabled = true);

    public static void DisableAllGraphic(this Transform transform) =>
        transform.TravelSelfAndChildren<Graphic>(static g => g.Enabled = false);

    public static void StartAllParticleSystems(this Transform transform) =>
        transform.TravelSelfAndChildren<ParticleSystem>(static p => p.Play());

    /// <summary>Stops every particle system with its children and clears what they emitted: nothing stays visible.</summary>
    public static void StopAllParticleSystems(this Transform transform) =>
        transform.TravelSelfAndChildren<ParticleSystem>(static p => p.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear));

    /// <summary>Removes the particles of every system (children included); the systems go on emitting.</summary>
    public static void ClearAllParticleSystems(this Transform transform) =>
        transform.TravelSelfAndChildren<ParticleSystem>(static p => p.Clear(true));

    public static void EnableAllAnimations(this Transform transform) =>
        transform.TravelSelfAndChildren<Animation>(static a => a.Enabled = true);

    public static void DisableAllAnimations(this Transform transform) =>
        transform.TravelSelfAndChildren<Animation>(static a => a.Enabled = false);

    public static void EnableAllAnimators(this Transform transform) =>
        transform.TravelSelfAndChildren<Animator>(static a => a.Enabled = true);

    public static void DisableAllAnimators(this Transform transform) =>
        transform.TravelSelfAndChildren<Animator>(static a => a.Enabled = false);

    public static void StopAllAnimations(this Transform transform) =>
        transform.TravelSelfAndChildren<Animation>(static a => a.Stop());

    /// <summary>Disables every animator, as <see cref="DisableAllAnimators"/> does.</summary>
    public static void StopAllAnimators(this Transform transform) =>
        transform.TravelSelfAndChildren<Animator>(static a => a.Enabled = false);

    public static void EnableAllTrailRenderers(this Transform transform) =>
        transform.TravelSelfAndChildren<TrailRenderer>(static t => t.Enabled = true);

    public static void DisableAllTrailRenderers(this Transform transform) =>
        transform.TravelSelfAndChildren<TrailRenderer>(static t => t.Enabled = false);

    public static void EnableAndClearAllTrailRenderers(this Transform transform) =>
        transform.TravelSelfAndChildren<TrailRenderer>(static t =>
        {
            t.Enabled = true;
            t.Clear();
        });

    public static void DisableAndClearAllTrailRenderers(this Transform transform) =>
        transform.TravelSelfAndChildren<TrailRenderer>(static t =>
        {
            t.Enabled = false;
            t.Clear();
        });

    public static void ClearAllTrailRenderers(this Transform transform) =>
        transform.TravelSelfAndChildren<TrailRenderer>(static t => t.Clear());

    public static void ClearAllTrailRendererEx(this Transform transform) =>
        transform.TravelSelfAndChildren<TrailRendererEx>(static t => t.Clear());

    /// <summary>
    /// A box that starts at the world origin with no size and grows around the world bounds of every renderer
    /// below the transform, each bound's centre and extents first multiplied by its object's world scale. The
    /// box therefore always holds the origin.
    /// </summary>
    public static Bounds CalculateBounds(this Transform transform)
    {
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        GrowBounds(transform, ref bounds);
        return bounds;
    }

    private static void GrowBounds(Transform node, ref Bounds bounds)
    {
        Renderer? renderer = node.GetComponent<Renderer>();
        if (renderer != null)
        {
            Bounds b = renderer.Bounds;
            Vector3 scale = node.LossyScale;
            b.Center = Vector3.Scale(b.Center, scale);
            b.Extents = Vector3.Scale(b.Extents, scale);
            bounds.Encapsulate(b);
        }
        foreach (Transform child in node) GrowBounds(child, ref bounds);
    }

    /// <summary>The names from the root ancestor down to the transform, joined with "/".</summary>
    public static string GetHierarchyPath(this Transform transform)
    {
        var path = new StringBuilder(transform.GameObject.Name);
        for (Transform? t = transform.Parent; t != null; t = t.Parent) path.Insert(0, '/').Insert(0, t.GameObject.Name);
        return path.ToString();
    }

    /// <summary>The number of all descendants; the transform itself is not counted.</summary>
    public static int GetAllChildrenCount(this Transform transform)
    {
        int count = 0;
        foreach (Transform child in transform) count += 1 + child.GetAllChildrenCount();
        return count;
    }
}
