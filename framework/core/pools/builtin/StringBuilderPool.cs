/*
 * Binds StringBuilder to the object pool through an allocator whose builders start with room for
 * 1024 characters unless PresetLength is changed.
 */
using System.Text;

namespace nLoom.Core.ObjectPools.Builtin;

public class StringBuilderAllocator : IPoolObjectAllocator<StringBuilder>
{
    public static int PresetLength = 1024;

    public StringBuilder Alloc() => new(PresetLength);

    /// <summary>Empties the buffer and keeps its grown storage.</summary>
    public void Reset(StringBuilder obj) => obj.Length = 0;
}

public class StringBuilderPool : ObjectPool<StringBuilder, StringBuilderAllocator>
{
}
