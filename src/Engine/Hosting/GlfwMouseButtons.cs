using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Input;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// Hears the window's mouse buttons as they happen, not once a frame. Raylib keeps only whether a
/// button is down when the frame reads it, so a click that goes down and up between two frames is
/// lost; GLFW, under Raylib, calls a button callback for each press and release. Our callback notes
/// the left button's and hands every event on to Raylib's own, which it replaces.
/// </summary>
/// <remarks>
/// The Raylib build we ship links GLFW in without exporting it, so <c>glfwSetMouseButtonCallback</c>
/// is found by name in the library's symbol table and placed by an exported function's address
/// (checked against a second one). This is the one place that reaches past Raylib's API; where it
/// finds nothing (another platform, a stripped build) the pointer is read once a frame as before,
/// and <c>GlfwMouseButtonsTests</c> fails by the symbol's name.
/// </remarks>
internal static unsafe class GlfwMouseButtons
{
    public const string SetterName = "glfwSetMouseButtonCallback";
    const string Anchor = "GetWindowHandle", Check = "InitWindow";

    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibCallback;
    static PointerPresses? s_presses;
    static bool s_inside;

    /// <summary>
    /// Sends the left button's presses and releases to <paramref name="presses"/> from now on;
    /// false, with the reason, where the callback cannot be reached. Call with the window open.
    /// </summary>
    public static bool TryHook(PointerPresses presses, out string why)
    {
        nint setter = FindSetter(out why);
        if (setter == 0) return false;
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            why = "no window is open";
            return false;
        }
        s_presses = presses;
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        var previous = set(window, ours);
        // A window hooked before keeps handing on to Raylib's callback, not to ours.
        if ((nint)previous != (nint)ours) s_raylibCallback = previous;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW's left button is 0; its actions are release (0) and press (1).
        if (button == 0 && action is 0 or 1 && s_presses is { } presses)
        {
            // Raylib has followed the cursor up to this event, so this is where the click was.
            var at = Raylib.GetMousePosition();
            presses.Note(action == 1, new Vector2(at.X, at.Y));
        }
        if (s_raylibCallback == null || s_inside) return;
        s_inside = true;
        s_raylibCallback(window, button, action, mods);
        s_inside = false;
    }

    /// <summary>The address of GLFW's setter inside the loaded Raylib, or 0 with the reason.</summary>
    internal static nint FindSetter(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            why = "only the Linux x64 library is searched";
            return 0;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor)
            || !NativeLibrary.TryGetExport(library, Check, out var check))
        {
            why = "Raylib's library could not be loaded";
            return 0;
        }
        var path = MappedFile(anchor);
        if (path == null)
        {
            why = "Raylib's library file was not found among the process's mappings";
            return 0;
        }
        var symbols = ElfFunctions(path, [Anchor, Check, SetterName]);
        if (symbols == null || symbols.Length != 3 || symbols[2] == 0)
        {
            why = $"{path} has no symbol {SetterName}";
            return 0;
        }
        nint bias = anchor - (nint)symbols[0];
        if (symbols[0] == 0 || symbols[1] == 0 || check - (nint)symbols[1] != bias)
        {
            why = $"{path}'s symbol table does not match the library loaded";
            return 0;
        }
        return bias + (nint)symbols[2];
    }

    /// <summary>The file mapped at <paramref name="address"/>, from the process's own map.</summary>
    static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end))
                continue;
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }

    /// <summary>
    /// The values of the named functions in an ELF64 little-endian file's symbol table (0 for a
    /// name not found), or null when the file is not one or has no table.
    /// </summary>
    internal static ulong[]? ElfFunctions(string path, string[] names)
    {
        byte[] elf;
        try
        {
            elf = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var span = elf.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F'
            || span[4] != 2 || span[5] != 1)
            return null;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var found = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, n => System.Text.Encoding.ASCII.GetBytes(n));
        for (int s = 0; s < sectionCount; s++)
        {
            var header = Slice(span, sectionsAt + (ulong)(s * sectionSize), 64);
            // The full table (SHT_SYMTAB, 2), which holds the local functions the dynamic one leaves out.
            if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue;
            var table = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var linkHeader = Slice(span, sectionsAt + (ulong)(link * sectionSize), 64);
            if (table.IsEmpty || linkHeader.IsEmpty) return null;
            var strings = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(linkHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(linkHeader[0x20..]));
            for (int at = 0; at + 24 <= table.Length; at += 24)
            {
                var symbol = table.Slice(at, 24);
                // Functions only (STT_FUNC, 2), defined in a section.
                if ((symbol[4] & 0xF) != 2 || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
            return found;
        }
        return null;
    }

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong at, ulong length) =>
        at > (ulong)file.Length || length > (ulong)file.Length - at ? default : file.Slice((int)at, (int)length);
}
