using System.Runtime.CompilerServices;

namespace nLoom.Core.ObjectPools.ArrayPools;

/// <summary>
/// One size class of an array pool: lends at most a fixed number of arrays of one length, makes each array only
/// when its slot is first lent, and lends the most recently returned array first. Safe for any thread.
/// </summary>
public sealed class Bucket<T>
{
    private readonly int _bufferLength;
    private readonly T[]?[] _buffers;
    private SpinLock _lock = new(false);
    private int _index;

    public Bucket(int bufferLength, int numberOfBuffers)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bufferLength);
        ArgumentOutOfRangeException.ThrowIfNegative(numberOfBuffers);
        _bufferLength = bufferLength;
        _buffers = new T[]?[numberOfBuffers];
    }

#pragma warning disable RS0030 // a name of the bucket for diagnostics; nothing orders by it
    public int Id => RuntimeHelpers.GetHashCode(this);
#pragma warning restore RS0030

    /// <summary>An array of exactly the bucket's length, or null when every array is lent out.</summary>
    public T[]? Rent()
    {
        T[]? buffer = null;
        bool lent = false;
        bool taken = false;
        try
        {
            _lock.Enter(ref taken);
            if (_index < _buffers.Length)
            {
                buffer = _buffers[_index];
                _buffers[_index++] = null;
                lent = true;
            }
        }
        finally
        {
            if (taken)
            {
                _lock.Exit(false);
            }
        }

        if (lent && buffer == null)
        {
            buffer = new T[_bufferLength];
        }

        return buffer;
    }

    /// <summary>Takes an array back; with nothing lent out the array is dropped. The array is not cleared.</summary>
    public void Return(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length != _bufferLength)
        {
            throw new ArgumentException("Buffer not from pool", nameof(array));
        }

        bool taken = false;
        try
        {
            _lock.Enter(ref taken);
            if (_index > 0)
            {
                _buffers[--_index] = array;
            }
        }
        finally
        {
            if (taken)
            {
                _lock.Exit(false);
            }
        }
    }
}
