using System.Runtime.InteropServices;

namespace Platform.Lua.Native;

/// <summary>
/// How much of the running thread's machine stack is left, from the thread's stack bounds (read once a thread)
/// and the address of a local: C libraries that recurse by a pattern's size need more than the fixed room
/// <see cref="System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack"/> checks for.
/// </summary>
internal static unsafe class ThreadStack
{
    // The lowest address of the thread's stack; 0 before the first look, 1 where the bounds cannot be read.
    [ThreadStatic] private static nuint t_low;

    /// <summary>Bytes between the caller's frame and the end of the stack, or -1 when the bounds are unknown.</summary>
    public static long Left()
    {
        byte here = 0;
        nuint low = t_low;
        if (low == 0) t_low = low = ReadLow();
        if (low == 1) return -1;
        return (long)((nuint)(&here) - low);
    }

    private static nuint ReadLow()
    {
        if (!OperatingSystem.IsLinux()) return 1;
        try
        {
            // pthread_attr_t is 56 bytes on glibc's 64-bit targets; the buffer leaves room for any.
            byte* attr = stackalloc byte[256];
            if (pthread_getattr_np(pthread_self(), attr) != 0) return 1;
            try
            {
                if (pthread_attr_getstack(attr, out nuint address, out nuint size) != 0 || address <= 1) return 1;
                return address;
            }
            finally
            {
                _ = pthread_attr_destroy(attr);
            }
        }
        catch (DllNotFoundException)
        {
            return 1;
        }
        catch (EntryPointNotFoundException)
        {
            return 1;
        }
    }

    [DllImport("libc", ExactSpelling = true)] private static extern nuint pthread_self();
    [DllImport("libc", ExactSpelling = true)] private static extern int pthread_getattr_np(nuint thread, byte* attr);
    [DllImport("libc", ExactSpelling = true)] private static extern int pthread_attr_getstack(byte* attr, out nuint address, out nuint size);
    [DllImport("libc", ExactSpelling = true)] private static extern int pthread_attr_destroy(byte* attr);
}
