using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Vexa.Platform.Input;

namespace Vexa.Desktop.Input;

/// <summary>
/// Hears the mouse button's presses and releases as the windowing library delivers them, so a tap
/// shorter than a frame reaches the <see cref="ButtonLatch"/>. Raylib keeps only the button's last
/// state per frame and exports nothing finer; its library carries GLFW inside, unexported, so on
/// Linux the GLFW call is found in the library's symbol table and raylib's own callback is chained
/// after ours. Where that cannot be done the latch runs on raylib's per-frame flags.
/// </summary>
internal static unsafe class ButtonEdges
{
    private static ButtonLatch? _latch;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static bool _tried;

    /// <summary>Starts feeding <paramref name="latch"/>; false when this platform gives no edges.</summary>
    public static bool Attach(ButtonLatch latch)
    {
        if (_tried) { _latch = latch; return _previous != null; }
        _tried = true;
        _latch = latch;
        try
        {
            if (!OperatingSystem.IsLinux() || FindSetCallback() is not { } set) return false;
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)set;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: button 0 is the left one; action 1 press, 0 release (2, repeat, is not sent for buttons).
        if (button == 0 && action is 0 or 1) _latch?.Edge(action == 1);
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>The address of glfwSetMouseButtonCallback inside the loaded raylib library, or null.</summary>
    private static nint? FindSetCallback()
    {
        string? path = null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int at = line.IndexOf('/');
            if (at < 0) continue;
            var file = line[at..].Trim();
            if (Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal)) { path = file; break; }
        }
        if (path is null || !NativeLibrary.TryLoad(path, out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported)) return null;
        var symbols = ReadSymbols(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback");
        if (symbols.Count != 2) return null;
        // The symbol table's values are relative to where the library was loaded; an exported one gives that place.
        nint loadedAt = exported - (nint)symbols["GetWindowHandle"];
        return loadedAt + (nint)symbols["glfwSetMouseButtonCallback"];
    }

    /// <summary>The values of the named functions in a 64-bit little-endian ELF file's .symtab.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var span = elf.AsSpan();
        ulong sectionsAt = BitConverter.ToUInt64(span[0x28..]);
        int sectionSize = BitConverter.ToUInt16(span[0x3A..]), sectionCount = BitConverter.ToUInt16(span[0x3C..]);
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < sectionCount; i++)
        {
            var sh = span.Slice(checked((int)sectionsAt + i * sectionSize), sectionSize);
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue; // SHT_SYMTAB
            long offset = (long)BitConverter.ToUInt64(sh[0x18..]), size = (long)BitConverter.ToUInt64(sh[0x20..]);
            int link = (int)BitConverter.ToUInt32(sh[0x28..]);
            long entry = (long)BitConverter.ToUInt64(sh[0x38..]);
            var strings = span.Slice(checked((int)sectionsAt + link * sectionSize), sectionSize);
            long stringsAt = (long)BitConverter.ToUInt64(strings[0x18..]);
            for (long e = offset; e + 24 <= offset + size && entry >= 24; e += entry)
            {
                var sym = span.Slice((int)e, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                int nameAt = (int)(stringsAt + BitConverter.ToUInt32(sym));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (wanted.Contains(name)) found[name] = BitConverter.ToUInt64(sym[8..]);
            }
        }
        return found;
    }
}
