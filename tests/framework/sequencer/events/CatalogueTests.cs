/*
 * Guards the link between stored content and code by reflecting over the assembly that holds the
 * event base class. Registration runs once, in the static constructor, and the tests then compare
 * the concrete event types with the type registry and with their menu attributes. A new, renamed
 * or removed event class therefore shows up here first.
 */
using System.Reflection;
using nLoom.Dorvi.Runtime.Events.Custom;
using nLoom.Dorvi.Runtime.Events.Game_Object;
using nLoom.Dorvi.Runtime.Events.Skill.Behaviours;
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests.Events;

/// <summary>The event classes content can name: all registered for content under their full names, each on its menu and track.</summary>
public sealed class CatalogueTests
{
    static CatalogueTests() => FUtility.RegisterTypes();

    /// <summary>
    /// Abstract classes are left out because content can only name a class that can be created.
    /// </summary>
    private static readonly Type[] s_events = typeof(FEvent).Assembly.GetTypes()
        .Where(t => typeof(FEvent).IsAssignableFrom(t) && !t.IsAbstract).ToArray();

    [Fact]
    public void Every_event_class_and_behaviour_is_registered_for_content_under_its_full_name()
    {
        // These are not events, so the scan misses them and they are listed by hand.
        Type[] behaviours = [typeof(FFollowTarget), typeof(FGameObjectLayerSnapshot), typeof(FGameObjectSnapshot), typeof(FInstantiateEvent.FollowOwner)];

        foreach (Type type in s_events.Concat(behaviours)) Assert.Same(type, TypeRegistry.Resolve(type.FullName!));
    }

    [Fact]
    public void Every_event_class_but_the_custom_bases_has_its_own_menu_path_and_a_track_class()
    {
        Type[] bases = [typeof(FCustomCallbackEvent), typeof(FCustomPlayAnimationEvent), typeof(FCustomResetAnimation)];
        var menus = new List<string>();
        foreach (Type type in s_events.Except(bases))
        {
            // Without inheritance, a class cannot pass on the attribute of its base.
            FEventAttribute? attribute = type.GetCustomAttribute<FEventAttribute>(inherit: false);
            Assert.True(attribute != null, type.FullName + " has no menu path");
            Assert.True(typeof(FTrack).IsAssignableFrom(attribute.trackType), type.FullName);
            menus.Add(attribute.menu);
        }

        // Both totals are fixed on purpose: adding an event with a new path means raising them
        // here.
        Assert.Equal(53, menus.Distinct().Count());
        Assert.Equal(13, menus.Count(m => m.StartsWith("Skill/", StringComparison.Ordinal)));
        Assert.All(bases, b => Assert.Null(b.GetCustomAttribute<FEventAttribute>(inherit: false)));
    }
}
