using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RunaEngine.Backend;

/// <summary>
/// The mouse buttons' presses and releases as the window system delivers them, queued between two polls. Raylib
/// keeps only each button's state at the end of its event poll, so a click whose press and release both arrive
/// within one frame (a tap on a touch pad, a test's synthetic click) leaves no trace there. The window library
/// inside Raylib delivers every press and release to a callback; this class puts its own callback in front of
/// Raylib's (which it then calls, so Raylib sees everything as before) and counts the edges per button.
/// The window library is linked into Raylib's native library without exports, so the callback setter is found
/// by name in that library's symbol table and relocated by the load address of an exported function. Where that
/// is not possible (another platform, a stripped library) <see cref="Installed"/> stays false and the input is
/// only sampled, as before.
/// </summary>
internal static unsafe class ButtonQueue
{
    private const string Setter = "glfwSetMouseButtonCallback";

    // An exported function of the same library, whose symbol-table value and run-time address give the load address.
    private const string Anchor = "GetWindowHandle";

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_next;
    private static int s_pressed;
    private static int s_released;

    /// <summary>Whether the callback is in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in front of Raylib's for its window; false (nothing changed) when the setter cannot be found.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            nint library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(library, Anchor);
            if (dladdr(anchor, out DlInfo info) == 0 || info.FileName == 0) return false;
            string? file = Marshal.PtrToStringUTF8(info.FileName);
            if (file == null || !ElfSymbols.TryFind(file, [Anchor, Setter], out ulong[] values)) return false;
            nint setter = (nint)((ulong)anchor - values[0] + values[1]);
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            s_next = set((nint)Raylib.GetWindowHandle(), &OnButton);
            s_pressed = s_released = 0;
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The window is gone: its callbacks with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        s_next = null;
        s_pressed = s_released = 0;
    }

    /// <summary>The buttons pressed and released since the last call (bit 0 left, 1 right, 2 middle), also those pressed and let go again.</summary>
    public static (int Pressed, int Released) Take()
    {
        (int, int) edges = (s_pressed, s_released);
        s_pressed = s_released = 0;
        return edges;
    }

    // The window library's button actions: release 0, press 1. It calls back on the main thread, inside Raylib's poll.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < 3)
        {
            if (action == 1) s_pressed |= 1 << button;
            else if (action == 0) s_released |= 1 << button;
        }

        if (s_next != null) s_next(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Looks names up in the static symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    /// <summary>The symbol values of <paramref name="names"/>, in their order; false when the file is no such ELF file or lacks one of them.</summary>
    public static bool TryFind(string file, string[] names, out ulong[] values)
    {
        values = new ulong[names.Length];
        byte[] elf = File.ReadAllBytes(file);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return false;
        ulong sectionsAt = BitConverter.ToUInt64(elf, 0x28);
        int sectionSize = BitConverter.ToUInt16(elf, 0x3A), sections = BitConverter.ToUInt16(elf, 0x3C);
        var found = new bool[names.Length];
        for (int s = 0; s < sections; s++)
        {
            long header = (long)sectionsAt + (s * sectionSize);
            if (header + 64 > elf.Length || BitConverter.ToUInt32(elf, (int)header + 4) != SymbolTable) continue;
            long at = (long)BitConverter.ToUInt64(elf, (int)header + 24), size = (long)BitConverter.ToUInt64(elf, (int)header + 32);
            long entry = (long)BitConverter.ToUInt64(elf, (int)header + 56);
            long strings = (long)sectionsAt + (BitConverter.ToUInt32(elf, (int)header + 40) * sectionSize);
            long stringsAt = (long)BitConverter.ToUInt64(elf, (int)strings + 24);
            if (entry < 24 || at + size > elf.Length) return false;
            for (long e = at; e + entry <= at + size; e += entry)
            {
                long name = stringsAt + BitConverter.ToUInt32(elf, (int)e);
                for (int i = 0; i < names.Length; i++)
                {
                    if (!found[i] && Named(elf, name, names[i]))
                    {
                        values[i] = BitConverter.ToUInt64(elf, (int)e + 8);
                        found[i] = values[i] != 0;
                    }
                }
            }
        }

        return Array.TrueForAll(found, f => f);
    }

    private static bool Named(byte[] elf, long at, string name)
    {
        if (at + name.Length >= elf.Length) return false;
        for (int i = 0; i < name.Length; i++)
        {
            if (elf[at + i] != (byte)name[i]) return false;
        }

        return elf[at + name.Length] == 0;
    }
}
