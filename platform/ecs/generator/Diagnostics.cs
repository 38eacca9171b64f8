/*
 * Declares the diagnostic descriptors that EcsGenerator reports while it groups and checks
 * components. Each is built through Error, so they share one category, error severity and default
 * enablement, and a single report is enough to keep the generator from adding source. The
 * placeholders are filled by position from the arguments passed to Diagnostic.Create, so a changed
 * message needs its reporting call checked too.
 */
using Microsoft.CodeAnalysis;

namespace Platform.Ecs.Generator
{
    /// <summary>The generator's errors; each names the component or context it is about.</summary>
    internal static class Diagnostics
    {
        private const string Category = "Platform.Ecs";

        public static readonly DiagnosticDescriptor MissingMarker = Error(
            "ECS001", "Component without context", "Component '{0}' carries no context marker");

        /// <summary>
        /// {1} is the missing slot and {2} the number of distinct slots minus one: with slots 0, 1
        /// and 3 taken, slot 2 is reported and the range reads 0 to 2.
        /// </summary>
        public static readonly DiagnosticDescriptor SlotGap = Error(
            "ECS002", "Gap in component slots", "Context '{0}' has no component at slot {1}; slots must run from 0 to {2} without gaps");

        public static readonly DiagnosticDescriptor DuplicateSlot = Error(
            "ECS003", "Duplicate component slot", "Components '{0}' and '{1}' both take slot {2} of context '{3}'");

        public static readonly DiagnosticDescriptor DuplicateName = Error(
            "ECS004", "Duplicate component name", "Components '{0}' and '{1}' both have the name '{2}' in context '{3}'");

        public static readonly DiagnosticDescriptor NotConstructible = Error(
            "ECS005", "Component cannot be made", "Component '{0}' must be a non-abstract class with a public parameterless constructor");

        public static readonly DiagnosticDescriptor SeveralIndexMembers = Error(
            "ECS006", "Several index keys", "Component '{0}' marks more than one member as an entity index key");

        public static readonly DiagnosticDescriptor BadMarkerName = Error(
            "ECS007", "Marker name", "Context marker '{0}' must have a name ending in 'Attribute'");

        /// <summary>
        /// {1} takes the text returned by UnsupportedReason, which is worded to read on after the
        /// colon.
        /// </summary>
        public static readonly DiagnosticDescriptor Unsupported = Error(
            "ECS008", "Component not supported", "Component '{0}' cannot be generated: {1}");

        /// <summary>
        /// Also reported when a marker passes no integer, because Inspect then records slot -1.
        /// </summary>
        public static readonly DiagnosticDescriptor NegativeSlot = Error(
            "ECS009", "Negative component slot", "Component '{0}' takes slot {1} of context '{2}'; slots start at 0");

        public static readonly DiagnosticDescriptor UnknownHotComponent = Error(
            "ECS010", "Unknown hot component", "Context '{0}' lists '{1}' among its hot components but has no component of that name");

        public static readonly DiagnosticDescriptor RepeatedHotComponent = Error(
            "ECS011", "Hot component listed twice", "Context '{0}' lists '{1}' among its hot components more than once");

        private static DiagnosticDescriptor Error(string id, string title, string message) =>
            new(id, title, message, Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
    }
}
