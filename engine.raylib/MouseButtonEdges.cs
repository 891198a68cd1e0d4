using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system reports them. raylib
/// keeps only each button's state as of its last poll, so a click whose press and release both come
/// between two polls (a quick tap while a frame is drawn) leaves no trace there. The window library
/// underneath (GLFW) reports each of them to a callback, which raylib sets and keeps to itself: its
/// library does not export GLFW's functions, but its symbol table names them, so the callback setter is
/// found there, at its distance from a function the library does export. Ours notes the edge and hands
/// it on to raylib's, so raylib sees everything as before. Where the library has no symbol table (a
/// stripped build, a platform other than Linux) nothing is installed and the edges come from the state.
/// </summary>
public static unsafe class MouseButtonEdges
{
    const int LeftButton = 0;
    const int Release = 0;

    static readonly List<bool> Pending = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibCallback;
    static nint s_window;

    /// <summary>Whether the edges are being noted for the current window.</summary>
    public static bool Installed => s_window != 0;

    /// <summary>Notes the edges for the window raylib has just opened; false, leaving raylib as it was, where it cannot.</summary>
    public static bool Install()
    {
        if (Installed || !OperatingSystem.IsLinux()) return Installed;
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out nint library)) return false;
        if (!NativeLibrary.TryGetExport(library, nameof(RL.GetWindowHandle), out nint exported)) return false;
        if (LibraryFile(exported) is not { } file) return false;
        var symbols = LocalSymbols(file, nameof(RL.GetWindowHandle), "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "MouseButtonCallback");
        if (symbols is null) return false;
        nint Address(string name) => exported + (nint)(long)(symbols[name] - symbols[nameof(RL.GetWindowHandle)]);

        // raylib's window is the current context of its thread, which is this one.
        var currentContext = (delegate* unmanaged[Cdecl]<nint>)Address("glfwGetCurrentContext");
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)Address("glfwSetMouseButtonCallback");
        nint window = currentContext();
        if (window == 0) return false;
        nint previous = setCallback(window, &OnButton);
        // Only over raylib's own callback: anything else means the symbols were not what they say.
        if (previous != Address("MouseButtonCallback"))
        {
            setCallback(window, (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous);
            return false;
        }
        s_raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        s_window = window;
        Pending.Clear();
        return true;
    }

    /// <summary>Hands the edges noted since the last call to the frame, in order.</summary>
    public static void TakeInto(InputFrame frame)
    {
        foreach (bool down in Pending) frame.AddPointerEdge(down);
        Pending.Clear();
    }

    /// <summary>Forgets the window, which is closing; raylib's callback goes with it.</summary>
    public static void Uninstall()
    {
        s_window = 0;
        s_raylibCallback = null;
        Pending.Clear();
    }

    // Called by GLFW on the main thread, inside raylib's poll of the window's events.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (window == s_window && button == LeftButton) Pending.Add(action != Release);
        if (s_raylibCallback != null) s_raylibCallback(window, button, action, mods);
    }

    /// <summary>The file the loaded library was mapped from, found by the address of one of its functions.</summary>
    static string? LibraryFile(nint address)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path"
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6) continue;
                var range = parts[0].Split('-');
                ulong start = Convert.ToUInt64(range[0], 16), end = Convert.ToUInt64(range[1], 16);
                if ((ulong)address >= start && (ulong)address < end) return parts[5].Trim();
            }
        }
        catch (IOException) { }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit ELF file's symbol table; null unless all are there.</summary>
    static Dictionary<string, ulong>? LocalSymbols(string file, params string[] names)
    {
        byte[] elf;
        try { elf = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return null;
        var span = elf.AsSpan();
        ulong U64(int at) => BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(elf.AsSpan(at));
        int sections = (int)U64(0x28), sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]), count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        const uint SymbolTable = 2;
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < count; i++)
        {
            int header = sections + i * sectionSize;
            if (U32(header + 4) != SymbolTable) continue;
            int table = (int)U64(header + 0x18), size = (int)U64(header + 0x20), entry = (int)U64(header + 0x38);
            int strings = (int)U64(sections + (int)U32(header + 0x28) * sectionSize + 0x18);
            for (int at = table; entry > 0 && at + entry <= table + size; at += entry)
            {
                int nameAt = strings + (int)U32(at);
                int length = span[nameAt..].IndexOf((byte)0);
                if (length <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, length));
                if (Array.IndexOf(names, name) >= 0 && U64(at + 8) != 0) found.TryAdd(name, U64(at + 8));
            }
        }
        return found.Count == names.Length ? found : null;
    }
}
