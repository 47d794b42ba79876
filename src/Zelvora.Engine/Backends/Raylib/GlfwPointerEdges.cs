using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Engine.Backends.Raylib;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system delivers them.
/// raylib keeps only the button's state, read once a frame, so a press and its release that both
/// arrive between two frames (a touchpad tap, a fast click) leave no trace in it. Its window layer
/// (GLFW, linked into the raylib library but not exported) has a per-event callback: this finds it
/// by name in the library's symbol table, puts a listener in front of raylib's own and hands that
/// one every event unchanged. Where it cannot be found the window falls back to the sampled state.
/// </summary>
internal static unsafe class GlfwPointerEdges
{
    private const int LeftButton = 0, Release = 0, Press = 1;

    private static readonly List<bool> Edges = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;

    /// <summary>True once the listener sits in the window's event path.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the listener on the window raylib has opened; false (with a log line) where this platform offers no way.</summary>
    public static bool Install(IntPtr glfwWindow)
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux() || glfwWindow == IntPtr.Zero) return Unavailable("not a Linux window");
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library))
                return Unavailable("the raylib library is not loaded");
            var path = LoadedPath("libraylib") ?? LoadedPath("raylib");
            if (path == null) return Unavailable("the raylib library's file was not found");
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols is null || !symbols.TryGetValue("GetWindowHandle", out var anchor)
                || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter))
                return Unavailable("the window layer's callback is not in the library's symbol table");
            // an exported function tells where the library was loaded; the local one sits at its own offset from it
            var bias = (long)NativeLibrary.GetExport(library, "GetWindowHandle") - (long)anchor;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(bias + (long)setter);
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> listener = &OnMouseButton;
            _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(glfwWindow, (IntPtr)listener);
            Installed = true;
            return true;
        }
        catch (Exception e)
        {
            return Unavailable(e.Message);
        }
    }

    private static bool Unavailable(string why)
    {
        Log.Warning($"[input] quick clicks may be missed: the mouse's own events are out of reach ({why}); the button is sampled once a frame");
        return false;
    }

    /// <summary>The edges since the last call, oldest first; the list is emptied.</summary>
    public static void TakeInto(List<bool> into)
    {
        into.Clear();
        into.AddRange(Edges);
        Edges.Clear();
    }

    /// <summary>The window closes: its listener goes with it, and the edges nobody took.</summary>
    public static void Uninstall()
    {
        Installed = false;
        _previous = null;
        Edges.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // called on the main thread, from inside raylib's event polling
        if (button == LeftButton && action is Press or Release) Edges.Add(action == Press);
        if (_previous != null) _previous(window, button, action, mods);
    }

    private static string? LoadedPath(string name)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                var path = line[slash..];
                var file = Path.GetFileName(path);
                if (file.StartsWith(name + ".so", StringComparison.Ordinal)) return path;
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}

/// <summary>Reads named entries of a 64-bit ELF file's full symbol table (the one that also lists local functions).</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != 'E' || span[2] != 'L' || span[3] != 'F' || span[4] != 2 || span[5] != 1)
            return null; // not a little-endian 64-bit ELF file
        ulong sectionsAt = BitConverter.ToUInt64(data, 0x28);
        int sectionSize = BitConverter.ToUInt16(data, 0x3A), sections = BitConverter.ToUInt16(data, 0x3C);
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < sections; i++)
        {
            int header = checked((int)sectionsAt + i * sectionSize);
            if (BitConverter.ToUInt32(data, header + 4) != SymbolTable) continue;
            long offset = (long)BitConverter.ToUInt64(data, header + 0x18), size = (long)BitConverter.ToUInt64(data, header + 0x20);
            int link = (int)BitConverter.ToUInt32(data, header + 0x28);
            long entry = (long)BitConverter.ToUInt64(data, header + 0x38);
            int strings = checked((int)sectionsAt + link * sectionSize);
            long stringsAt = (long)BitConverter.ToUInt64(data, strings + 0x18);
            if (entry < 24) return null;
            for (long at = offset; at + entry <= offset + size; at += entry)
            {
                int nameAt = (int)(stringsAt + BitConverter.ToUInt32(data, (int)at));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(data, nameAt, end);
                if (wanted.Contains(name)) found[name] = BitConverter.ToUInt64(data, (int)at + 8);
            }
        }
        return found;
    }
}
