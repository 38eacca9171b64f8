using System.Runtime.InteropServices;
using Platform.Ecs;
using Xunit;

namespace Platform.Ecs.Tests;

public class MemoryHintTests
{
    // The walks hint at things they may not reach (the last runs, destroyed things' slots), so a hint must never fault
    // and must leave what it points at as it was.
    [Fact]
    public void A_hint_never_faults_and_changes_nothing()
    {
        int[] values = [1, 2, 3];
        object?[] objects = [null, new object(), "text", values];
        foreach (object? value in objects)
        {
            MemoryHint.Prefetch(value);
        }

        foreach (int index in new[] { 0, 2, 3, -1, 1 << 20, int.MinValue })
        {
            MemoryHint.Prefetch(values, index);
        }

        MemoryHint.Prefetch<int>(null, 0);
        Assert.Equal([1, 2, 3], values);
    }

    // The think hints lines past small objects' ends, empty lists' storage and the slots of things destroyed earlier in
    // the same walk, so no hint may fault or change what it points at.
    [Fact]
    public void A_hint_of_lines_or_of_a_location_never_faults_and_changes_nothing()
    {
        int[] values = [1, 2, 3];
        foreach (object? value in new object?[] { null, new object(), "text", values })
        {
            foreach (int bytes in new[] { 0, 1, 64, 200, 1 << 16 })
            {
                MemoryHint.Prefetch(value, bytes);
            }
        }

        foreach (int count in new[] { 0, 1, 3, 4, -1, 1 << 12 })
        {
            MemoryHint.PrefetchFirst(values, count);
        }

        MemoryHint.PrefetchFirst<int>(null, 3);
        MemoryHint.PrefetchStorage(new List<string>());
        MemoryHint.PrefetchStorage(new List<int> { 1 });
        MemoryHint.PrefetchStorage<int>(null);
        MemoryHint.Prefetch(ref values[2]);
        MemoryHint.Prefetch(ref MemoryMarshal.GetReference(Span<int>.Empty));
        MemoryHint.Prefetch(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(new List<string>())));
        Assert.Equal([1, 2, 3], values);
    }
}
