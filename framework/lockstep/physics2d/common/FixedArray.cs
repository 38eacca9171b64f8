/*
 * Stores two, three, four or eight elements directly in struct fields, so that no separate array
 * is allocated, and reaches them through an indexer. The four types differ only in size and share
 * one pattern: a switch maps the index to a field. Being structs, they copy all their elements on
 * assignment, and a write to a copy leaves the source unchanged.
 */
namespace nLoom.Lockstep.Core.Physics2D.Common;

/// <summary>Two inline elements; an index outside 0..1 throws.</summary>
public struct FixedArray2<T>
{
    private T _value0;
    private T _value1;

    /// <summary>
    /// Returns the element by value. When T is a struct, changing part of an element means reading
    /// it, editing the copy and assigning it back.
    /// </summary>
    public T this[int index]
    {
        // Marked readonly so that reading through a readonly field or an in parameter needs no
        // defensive copy; the setter cannot be used there.
        readonly get => index switch
        {
            0 => _value0,
            1 => _value1,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (index)
            {
                case 0: _value0 = value; break;
                case 1: _value1 = value; break;
                // Thrown before any field is written, so a bad index leaves the contents as they
                // were.
                default: throw new IndexOutOfRangeException();
            }
        }
    }
}

/// <summary>Three inline elements; an index outside 0..2 throws.</summary>
public struct FixedArray3<T>
{
    private T _value0;
    private T _value1;
    private T _value2;

    public T this[int index]
    {
        // Index 2 is valid here but throws in FixedArray2; negative indices also fall to the last
        // arm.
        readonly get => index switch
        {
            0 => _value0,
            1 => _value1,
            2 => _value2,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (index)
            {
                case 0: _value0 = value; break;
                case 1: _value1 = value; break;
                case 2: _value2 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }
}

/// <summary>Four inline elements; an index outside 0..3 throws.</summary>
public struct FixedArray4<T>
{
    /// <summary>
    /// Elements start as default(T) in a default instance.
    /// </summary>
    private T _value0;
    private T _value1;
    private T _value2;
    private T _value3;

    public T this[int index]
    {
        readonly get => index switch
        {
            0 => _value0,
            1 => _value1,
            2 => _value2,
            3 => _value3,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (index)
            {
                case 0: _value0 = value; break;
                case 1: _value1 = value; break;
                case 2: _value2 = value; break;
                case 3: _value3 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }
}

/// <summary>Eight inline elements; an index outside 0..7 throws.</summary>
public struct FixedArray8<T>
{
    /// <summary>
    /// Passing this by value copies all eight elements, so by ref is cheaper for large T.
    /// </summary>
    private T _value0;
    private T _value1;
    private T _value2;
    private T _value3;
    private T _value4;
    private T _value5;
    private T _value6;
    private T _value7;

    public T this[int index]
    {
        readonly get => index switch
        {
            0 => _value0,
            1 => _value1,
            2 => _value2,
            3 => _value3,
            4 => _value4,
            5 => _value5,
            6 => _value6,
            7 => _value7,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (index)
            {
                case 0: _value0 = value; break;
                case 1: _value1 = value; break;
                case 2: _value2 = value; break;
                case 3: _value3 = value; break;
                case 4: _value4 = value; break;
                case 5: _value5 = value; break;
                case 6: _value6 = value; break;
                case 7: _value7 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }
}
