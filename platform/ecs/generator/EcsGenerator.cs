/*
 * Finds component and context marker classes in a compilation, checks how they fit together and
 * adds the generated source for each context. Initialize wires the pipeline: Inspect turns each
 * candidate symbol into a MarkerInfo or ComponentInfo, and BuildContexts groups these into
 * ContextModel objects. For each context CheckSlots must run before OrderStorage, because it fills
 * the component list that OrderStorage numbers. Problems are gathered in one shared list of
 * diagnostics, and Emitter is called only when that list stays empty.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Platform.Ecs.Generator
{
    /// <summary>
    /// Writes the contexts of an assembly from its component classes: lookup tables, contexts, entities with their
    /// accessors, matchers, unique members, cleanup systems, the root and the index lookups.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class EcsGenerator : IIncrementalGenerator
    {
        /// <summary>
        /// The runtime types are matched by their display text, so renaming or moving one of them
        /// without changing its constant here makes the generator stop recognising it, with no
        /// error from the lookup itself.
        /// </summary>
        internal const string ComponentInterface = "Platform.Ecs.IComponent";
        internal const string ContextAttributeName = "Platform.Ecs.ContextAttribute";
        private const string UniqueAttributeName = "Platform.Ecs.UniqueAttribute";
        private const string CleanupAttributeName = "Platform.Ecs.DestroyEntityCleanupAttribute";
        private const string PrimaryIndexAttributeName = "Platform.Ecs.PrimaryEntityIndexAttribute";
        private const string MultiIndexAttributeName = "Platform.Ecs.EntityIndexAttribute";
        private const string NamespaceAttributeName = "Platform.Ecs.EcsGeneratedNamespaceAttribute";
        private const string HotComponentsAttributeName = "Platform.Ecs.HotComponentsAttribute";

        /// <summary>
        /// Adds the "global::" prefix and keeps the "?" of nullable reference types, so a type name
        /// means the same in generated code whatever namespace or usings surround it.
        /// </summary>
        private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
            .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            // The syntax test is a cheap filter before the semantic model is asked. A marker needs
            // a base class and a component needs an interface, so a declaration with neither
            // attributes nor a base list can be skipped; a partial class is still found through
            // the part that has them.
            var found = context.SyntaxProvider.CreateSyntaxProvider(
                    // Records and structs are looked at too, so a component written as one is an error, not ignored.
                    static (node, _) => node is ClassDeclarationSyntax or RecordDeclarationSyntax or StructDeclarationSyntax
                        && (((TypeDeclarationSyntax)node).AttributeLists.Count > 0 || ((TypeDeclarationSyntax)node).BaseList != null),
                    static (syntax, token) => Inspect(syntax.SemanticModel.GetDeclaredSymbol((TypeDeclarationSyntax)syntax.Node, token)))
                .Where(static item => item != null)
                .Collect();

            // Reduces the compilation to one string, which compares by value, so a new compilation
            // with the same namespace does not by itself rerun the output step. With no such
            // attribute, or a null argument, the result is the empty string.
            var generatedNamespace = context.CompilationProvider.Select(static (compilation, _) =>
                compilation.Assembly.GetAttributes()
                    .Where(a => a.AttributeClass?.ToDisplayString() == NamespaceAttributeName && a.ConstructorArguments.Length == 1)
                    .Select(a => a.ConstructorArguments[0].Value as string)
                    .FirstOrDefault() ?? string.Empty);

            context.RegisterSourceOutput(found.Combine(generatedNamespace), static (output, input) =>
            {
                // Inspect returns both kinds of record through one stream of objects; they are
                // separated by type here.
                var markers = input.Left.OfType<MarkerInfo>().ToList();
                var components = input.Left.OfType<ComponentInfo>().ToList();
                var diagnostics = new List<Diagnostic>();
                var contexts = BuildContexts(markers, components, diagnostics);
                foreach (var diagnostic in diagnostics)
                {
                    output.ReportDiagnostic(diagnostic);
                }

                // One error stops the output of all contexts, not just the faulty one. Emitter can
                // therefore rely on the checked state: slots without gaps or duplicates, unique
                // names and a complete storage order.
                if (diagnostics.Count != 0)
                {
                    return;
                }

                // The key is the hint name of the generated file, which must be unique within this
                // generator, and the value is its source.
                foreach (var file in Emitter.Emit(input.Right, contexts))
                {
                    output.AddSource(file.Key, file.Value);
                }
            });
        }

        /// <summary>Keeps marker classes and component classes, as small comparable records.</summary>
        private static object? Inspect(ISymbol? declared)
        {
            // The results carry strings, flags and source positions but no symbols. Symbols belong
            // to one compilation and would defeat the pipeline's comparison of old and new
            // results, besides keeping old compilations in memory.
            if (declared is not INamedTypeSymbol type || (type.TypeKind != TypeKind.Class && type.TypeKind != TypeKind.Struct))
            {
                return null;
            }

            // DerivesFrom starts at the base type, so the context attribute class itself is not
            // taken for a marker. An abstract marker is dropped too, as it only serves as a base
            // for others.
            if (type.TypeKind == TypeKind.Class && DerivesFrom(type, ContextAttributeName))
            {
                return type.IsAbstract ? null : new MarkerInfo(type.Name, SourceSpot.From(type.Locations.FirstOrDefault()), new EquatableArray<string>(HotComponents(type)));
            }

            // AllInterfaces includes inherited interfaces, so a class that merely extends a
            // component class counts as a component as well.
            if (!type.AllInterfaces.Any(i => i.ToDisplayString() == ComponentInterface))
            {
                return null;
            }

            var markers = new List<MarkerUse>();
            var unique = false;
            var cleanup = false;
            // GetAttributes returns only what is written on the class itself, so a derived
            // component does not take over the markers, unique flag or cleanup flag of its base.
            foreach (var attribute in type.GetAttributes())
            {
                var attributeClass = attribute.AttributeClass;
                if (attributeClass == null)
                {
                    continue;
                }

                var name = attributeClass.ToDisplayString();
                if (name == UniqueAttributeName)
                {
                    unique = true;
                }
                else if (name == CleanupAttributeName)
                {
                    cleanup = true;
                }
                else if (DerivesFrom(attributeClass, ContextAttributeName))
                {
                    // Takes the first integer among the constructor arguments. If there is none,
                    // FirstOrDefault yields an empty constant whose value is null, and the -1
                    // stored instead makes BuildContexts report NegativeSlot.
                    var slot = attribute.ConstructorArguments.FirstOrDefault(a => a.Value is int).Value as int?;
                    markers.Add(new MarkerUse(attributeClass.Name, slot ?? -1));
                }
            }

            // An abstract class without markers is accepted as a shared base for components. With
            // a marker it goes on, so that BuildContexts can report it as not constructible.
            if (type.IsAbstract && markers.Count == 0)
            {
                return null;
            }

            var (members, indexMembers) = ReadMembers(type);
            // The arguments are positional. The first name, without "global::", is used in
            // messages and to merge duplicates, while the second is fully qualified. The
            // constructor test also accepts the implicit default constructor, since Roslyn lists
            // it among the instance constructors.
            return new ComponentInfo(
                type.ToDisplayString(),
                type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
                type.Name,
                type.IsAbstract,
                type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public),
                UnsupportedReason(type),
                unique,
                cleanup,
                new EquatableArray<MarkerUse>(markers),
                new EquatableArray<MemberInfo>(members),
                new EquatableArray<IndexMember>(indexMembers),
                SourceSpot.From(type.Locations.FirstOrDefault()));
        }

        /// <summary>
        /// The names a marker class's hot-components attribute lists, in its order. A list given as null names none
        /// (its array constant has no values to read).
        /// </summary>
        private static IEnumerable<string> HotComponents(INamedTypeSymbol marker) =>
            marker.GetAttributes()
                .Where(a => a.AttributeClass?.ToDisplayString() == HotComponentsAttributeName && a.ConstructorArguments.Length == 1)
                .SelectMany(a => a.ConstructorArguments[0] is { Kind: TypedConstantKind.Array, IsNull: false } list ? list.Values : ImmutableArray<TypedConstant>.Empty)
                .Select(v => v.Value as string ?? string.Empty);

        /// <summary>Why the generator cannot write accessors for this component, or null when it can.</summary>
        private static string? UnsupportedReason(INamedTypeSymbol type)
        {
            // Tested first, so a generic or non-public struct or record gets this reason rather
            // than the one about visibility.
            if (type.TypeKind == TypeKind.Struct || type.IsRecord)
            {
                return "components are pooled and filled member by member, so it must be a plain class, not a struct or record";
            }

            return type.IsGenericType || IsHidden(type)
                ? "the generated accessors are public, so it must be a public, non-generic class"
                : null;
        }

        /// <summary>The public settable fields and properties, the most basic class first, each in declaration order.</summary>
        private static (List<MemberInfo> Members, List<IndexMember> IndexMembers) ReadMembers(INamedTypeSymbol type)
        {
            // Inserting at the front reverses the walk up the base types: for C deriving from B
            // deriving from A, the chain becomes A, B, C. System.Object is left out.
            var chain = new List<INamedTypeSymbol>();
            for (var current = type; current != null && current.SpecialType != SpecialType.System_Object; current = current.BaseType)
            {
                chain.Insert(0, current);
            }

            var members = new List<MemberInfo>();
            var indexMembers = new List<IndexMember>();
            foreach (var member in chain.SelectMany(t => t.GetMembers()))
            {
                ITypeSymbol memberType;
                bool settable;
                switch (member)
                {
                    // Implicitly declared fields, such as the backing fields of events, are
                    // skipped.
                    case IFieldSymbol field when !field.IsStatic && !field.IsImplicitlyDeclared && field.DeclaredAccessibility == Accessibility.Public:
                        memberType = field.Type;
                        settable = !field.IsReadOnly && !field.IsConst;
                        break;
                    // An override is skipped because the chain already holds the property from the
                    // class that first declared it; listing both would give the component the same
                    // member twice.
                    case IPropertySymbol property when !property.IsStatic && !property.IsIndexer && !property.IsOverride && property.DeclaredAccessibility == Accessibility.Public:
                        memberType = property.Type;
                        // Init-only setters do not count, because pooled components are filled
                        // after construction, when such a setter can no longer be called.
                        settable = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                        break;
                    default:
                        continue;
                }

                // Only settable members are listed, and a component with none of them is a flag.
                // The index attributes below are read either way, so a read-only property can
                // still be an index key.
                if (settable)
                {
                    members.Add(new MemberInfo(member.Name, memberType.ToDisplayString(TypeFormat)));
                }

                foreach (var attribute in member.GetAttributes())
                {
                    var name = attribute.AttributeClass?.ToDisplayString();
                    if (name == PrimaryIndexAttributeName || name == MultiIndexAttributeName)
                    {
                        // The key type loses its nullable annotation, so a member of type string?
                        // gives a key of type string. One entry is added per attribute, so a
                        // member that carries both index attributes counts as two.
                        var keyType = memberType.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeFormat);
                        indexMembers.Add(new IndexMember(member.Name, name == PrimaryIndexAttributeName ? IndexKind.Primary : IndexKind.Multi, keyType));
                    }
                }
            }

            return (members, indexMembers);
        }

        /// <summary>Groups the components by context, sorted by slot, and reports every rule they break.</summary>
        internal static List<ContextModel> BuildContexts(List<MarkerInfo> markers, List<ComponentInfo> components, List<Diagnostic> diagnostics)
        {
            // Keyed by the simple class name of the marker, without its namespace, so markers with
            // equal class names share one context.
            var contexts = new Dictionary<string, ContextModel>(StringComparer.Ordinal);
            // Creates the context on first use, so a component can name a marker that is not
            // declared in this source; Marker then stays null. A badly named marker falls back to
            // its full class name, which lets the remaining checks run and report in the same
            // pass.
            ContextModel ContextOf(string markerClassName) =>
                contexts.TryGetValue(markerClassName, out var model)
                    ? model
                    : contexts[markerClassName] = new ContextModel(Naming.ContextName(markerClassName) ?? markerClassName);

            // Markers go first so that a context without components still exists. Grouping is
            // needed because a partial class yields one item for each declaration that passes the
            // syntax filter.
            foreach (var marker in markers.GroupBy(m => m.ClassName).Select(g => g.First()))
            {
                if (Naming.ContextName(marker.ClassName) == null)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.BadMarkerName, marker.Spot?.ToLocation(), marker.ClassName));
                }

                ContextOf(marker.ClassName).Marker = marker;
            }

            // Merges partial declarations as above; without this a component would collide with
            // itself in CheckSlots.
            foreach (var component in components.GroupBy(c => c.FullName).Select(g => g.First()))
            {
                var location = component.Spot?.ToLocation();
                // From here to the index check, the first broken rule ends the work on this
                // component, so it gets one of these errors at most. A rejected component enters
                // no context, and its slot may then be reported as a gap as well.
                if (component.Markers.Count == 0)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.MissingMarker, location, component.FullName));
                    continue;
                }

                if (component.IsAbstract || !component.HasPublicParameterlessConstructor)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.NotConstructible, location, component.FullName));
                    continue;
                }

                if (component.UnsupportedReason != null)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.Unsupported, location, component.FullName, component.UnsupportedReason));
                    continue;
                }

                if (component.IndexMembers.Count > 1)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.SeveralIndexMembers, location, component.FullName));
                    continue;
                }

                // A component may carry several markers and joins each named context with the slot
                // given there. A negative slot skips that context only.
                foreach (var marker in component.Markers)
                {
                    var context = ContextOf(marker.MarkerClassName);
                    if (marker.Slot < 0)
                    {
                        diagnostics.Add(Diagnostic.Create(Diagnostics.NegativeSlot, location, component.FullName, Text(marker.Slot), context.Name));
                        continue;
                    }

                    context.Entries.Add((marker.Slot, component));
                }
            }

            foreach (var context in contexts.Values)
            {
                // This order matters: CheckSlots fills Components, and OrderStorage sizes and
                // numbers its array from that list.
                CheckSlots(context, diagnostics);
                OrderStorage(context, diagnostics);
            }

            // The ordinal comparison settles names that differ only in case, so the order of
            // contexts does not depend on the order in which classes were found.
            return contexts.Values
                .OrderBy(c => c.Name, StringComparer.OrdinalIgnoreCase)
                .ThenBy(c => c.Name, StringComparer.Ordinal)
                .ToList();
        }

        private static void CheckSlots(ContextModel context, List<Diagnostic> diagnostics)
        {
            // Sorted by slot, which both the search for gaps and the final component order rely
            // on.
            var bySlot = new SortedDictionary<int, ComponentInfo>();
            var byName = new Dictionary<string, ComponentInfo>(StringComparer.Ordinal);
            foreach (var (slot, component) in context.Entries)
            {
                var location = component.Spot?.ToLocation();
                // The first component found keeps the slot. The later one is reported and left out
                // of Components, but its name is still checked below.
                if (bySlot.TryGetValue(slot, out var holder))
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.DuplicateSlot, location, holder.FullName, component.FullName, Text(slot), context.Name));
                }
                else
                {
                    bySlot.Add(slot, component);
                }

                // Names are compared after the "Component" ending is removed, so HealthComponent
                // collides with Health, as do equal class names from different namespaces.
                if (byName.TryGetValue(component.Name, out var named))
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.DuplicateName, location, named.FullName, component.FullName, component.Name, context.Name));
                }
                else
                {
                    byName.Add(component.Name, component);
                }
            }

            // Walks the taken slots upwards and reports each number passed over. With slots 0, 1
            // and 4, expected is 2 on reaching 4, so 2 and 3 are reported at the component holding
            // slot 4, and the message gives 0 to 2 as the range for three components.
            var expected = 0;
            foreach (var slot in bySlot.Keys)
            {
                for (; expected < slot; expected++)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.SlotGap, bySlot[slot].Spot?.ToLocation(), context.Name, Text(expected), Text(bySlot.Count - 1)));
                }

                expected = slot + 1;
            }

            // Without gaps, a component's position in this list equals its slot. With gaps the two
            // differ, but a diagnostic has then been added and nothing is emitted.
            context.Components.AddRange(bySlot.Values);
        }

        /// <summary>
        /// Where each component is stored: the hot components the marker lists first, in its order, then the others in
        /// index order. Fills <see cref="ContextModel.Slots"/> by component index.
        /// </summary>
        private static void OrderStorage(ContextModel context, List<Diagnostic> diagnostics)
        {
            // Assigned through the indexer rather than Add, because components with the same name
            // can still be present after DuplicateName was reported, and Add would throw on the
            // second.
            var indexOf = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < context.Components.Count; i++)
            {
                indexOf[context.Components[i].Name] = i;
            }

            // The value -1 means not placed yet; it tells a repeated hot name from a new one and
            // shows the last loop what is left.
            var slots = Enumerable.Repeat(-1, context.Components.Count).ToArray();
            var next = 0;
            // Without a marker in the source this enumerates a default EquatableArray, which is
            // empty, so storage order equals index order.
            foreach (var name in context.Marker?.HotComponents ?? default)
            {
                var location = context.Marker!.Spot?.ToLocation();
                // The attribute must list names without the "Component" ending, with exact case,
                // since the keys are component names compared ordinally.
                if (!indexOf.TryGetValue(name, out var index))
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.UnknownHotComponent, location, context.Name, name));
                }
                else if (slots[index] >= 0)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.RepeatedHotComponent, location, context.Name, name));
                }
                else
                {
                    // The counter moves only when a component is placed, so the result uses each
                    // number from 0 to the count minus one once. For components A, B, C, D with
                    // hot names C, A, C gets 0 and A gets 1, then B gets 2 and D gets 3, giving
                    // the array 1, 2, 0, 3.
                    slots[index] = next++;
                }
            }

            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] < 0)
                {
                    slots[i] = next++;
                }
            }

            context.Slots = slots;
        }

        /// <summary>
        /// Walks the base classes only, so the type itself does not match, and neither do
        /// interfaces.
        /// </summary>
        private static bool DerivesFrom(INamedTypeSymbol type, string baseName)
        {
            for (var current = type.BaseType; current != null; current = current.BaseType)
            {
                if (current.ToDisplayString() == baseName)
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>True when the class, or a class it is nested in, is not public or is nested in a generic class.</summary>
        private static bool IsHidden(INamedTypeSymbol type)
        {
            // Each enclosing level must be public, because a public class nested in an internal
            // one cannot appear in a public signature. Type parameters of the class itself are not
            // looked at here; UnsupportedReason tests those separately.
            for (INamedTypeSymbol? current = type; current != null; current = current.ContainingType)
            {
                if (current.DeclaredAccessibility != Accessibility.Public)
                {
                    return true;
                }

                if (current.ContainingType != null && current.ContainingType.IsGenericType)
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// The invariant culture keeps numbers in messages, such as the minus sign of a negative
        /// slot, the same on each machine.
        /// </summary>
        private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One context: its name and its components in slot order.</summary>
    internal sealed class ContextModel
    {
        public ContextModel(string name) => Name = name;

        public string Name { get; }

        /// <summary>
        /// Raw pairs in the order BuildContexts met them, which may still hold duplicate slots and
        /// names; CheckSlots reads them to fill Components.
        /// </summary>
        public List<(int Slot, ComponentInfo Component)> Entries { get; } = new();

        /// <summary>
        /// Empty until CheckSlots has run; then one component per distinct slot, in ascending slot
        /// order.
        /// </summary>
        public List<ComponentInfo> Components { get; } = new();

        /// <summary>The marker class, where the source declares it.</summary>
        public MarkerInfo? Marker { get; set; }

        /// <summary>By component index, the slot that stores it (see OrderStorage).</summary>
        public int[] Slots { get; set; } = Array.Empty<int>();
    }
}
