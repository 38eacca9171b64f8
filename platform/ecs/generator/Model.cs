using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace System.Runtime.CompilerServices
{
    internal static class IsExternalInit
    {
    }
}

namespace Platform.Ecs.Generator
{
    /// <summary>An immutable array compared by its elements, so that the incremental pipeline can cache on it.</summary>
    internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
        where T : IEquatable<T>
    {
        private readonly T[]? _items;

        public EquatableArray(IEnumerable<T> items) => _items = items.ToArray();

        public int Count => _items?.Length ?? 0;

        public T this[int index] => _items![index];

        public bool Equals(EquatableArray<T> other) =>
            (_items ?? Array.Empty<T>()).SequenceEqual(other._items ?? Array.Empty<T>());

        public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

        public override int GetHashCode()
        {
            var hash = 17;
            foreach (var item in this)
            {
                hash = unchecked((hash * 31) + item.GetHashCode());
            }

            return hash;
        }

        public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_items ?? Array.Empty<T>())).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>A source location that compares by value.</summary>
    internal sealed record SourceSpot(string Path, TextSpan Span, LinePositionSpan Lines)
    {
        public static SourceSpot? From(Location? location) =>
            location == null || !location.IsInSource
                ? null
                : new SourceSpot(location.SourceTree!.FilePath, location.SourceSpan, location.GetLineSpan().Span);

        public Location ToLocation() => Location.Create(Path, Span, Lines);
    }

    /// <summary>A context marker class found in the source, with the names its hot-components attribute lists.</summary>
    internal sealed record MarkerInfo(string ClassName, SourceSpot? Spot, EquatableArray<string> HotComponents);

    /// <summary>One context marker on a component: the context it names and the slot it gives.</summary>
    internal sealed record MarkerUse(string MarkerClassName, int Slot);

    /// <summary>A public settable member of a component, base members first.</summary>
    internal sealed record MemberInfo(string Name, string Type);

    internal enum IndexKind
    {
        Primary,
        Multi,
    }

    /// <summary>A member that carries an index attribute.</summary>
    internal sealed record IndexMember(string MemberName, IndexKind Kind, string KeyType);

    /// <summary>Everything the generator needs of one component class.</summary>
    internal sealed record ComponentInfo(
        string FullName,
        string QualifiedName,
        string ClassName,
        bool IsAbstract,
        bool HasPublicParameterlessConstructor,
        string? UnsupportedReason,
        bool IsUnique,
        bool IsCleanup,
        EquatableArray<MarkerUse> Markers,
        EquatableArray<MemberInfo> Members,
        EquatableArray<IndexMember> IndexMembers,
        SourceSpot? Spot)
    {
        public string Name => Naming.ComponentName(ClassName);

        public bool IsFlag => Members.Count == 0;
    }
}
