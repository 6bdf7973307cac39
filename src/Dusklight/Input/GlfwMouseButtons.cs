using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Dusklight.Engine;
using Raylib_cs;

namespace Dusklight.App;

/// <summary>
/// Every mouse-button press the window receives, counted as it arrives. raylib keeps only whether a
/// button is down at each poll, so a click whose release lands before the next frame (xdotool's click,
/// a touchpad's tap) never reads as pressed; its key queue has no mouse counterpart. The press events
/// themselves reach GLFW's mouse-button callback inside raylib's poll, one call per X button event:
/// this puts a callback in front of raylib's own, counts the presses and hands every call on unchanged.
/// raylib's library exports none of GLFW's functions, so the setter is found through the library's
/// symbol table, and used only when that table's address of an exported function matches the loaded one.
/// </summary>
internal static unsafe class GlfwMouseButtons
{
    private const int GlfwPress = 1;
    private static readonly int[] presses = new int[3];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> next;

    /// <summary>Whether presses are being counted (false: the per-frame state is all there is).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the counting callback on the open window; false, with the reason, when it cannot.</summary>
    public static bool TryInstall(out string reason)
    {
        if (Installed) { reason = ""; return true; }
        if (!OperatingSystem.IsLinux()) { reason = "only built for Linux"; return false; }
        try
        {
            if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out nint lib)) { reason = "raylib's library is not loaded"; return false; }
            nint exported = NativeLibrary.GetExport(lib, "GetWindowHandle");
            if (dladdr(exported, out var info) == 0 || info.FileName == 0) { reason = "raylib's library file is unknown"; return false; }
            string file = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ElfSymbols.Read(file, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols[0] == 0 || symbols[1] == 0) { reason = "GLFW's callback setter is not in raylib's symbol table"; return false; }
            if (info.Base + (nint)symbols[0] != exported) { reason = "raylib's symbol table does not match the loaded library"; return false; }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.Base + (nint)symbols[1]);
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) { reason = "no window is open"; return false; }
            next = set(window, &OnButton);
            Installed = true;
            reason = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>Presses of <paramref name="button"/> since the last call.</summary>
    public static int TakePresses(Dusklight.Engine.MouseButton button)
    {
        int i = (int)button;
        int n = presses[i];
        presses[i] = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW's left, right and middle are 0, 1 and 2, as the engine's.
        if (action == GlfwPress && (uint)button < (uint)presses.Length) presses[button]++;
        if (next != null) next(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Reads symbol values from a 64-bit little-endian ELF file's full symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    /// <summary>The value of each named symbol, 0 where it is missing.</summary>
    public static ulong[] Read(string path, params string[] names)
    {
        var found = new ulong[names.Length];
        byte[] elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new BadImageFormatException($"'{path}' is not a 64-bit little-endian ELF file.");
        var span = elf.AsSpan();
        long sectionsAt = (long)U64(span, 0x28);
        int entrySize = U16(span, 0x3A), count = U16(span, 0x3C);
        if (entrySize < 64 || sectionsAt <= 0 || sectionsAt + (long)entrySize * count > elf.Length)
            throw new BadImageFormatException($"'{path}' has no readable section table.");
        var wanted = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) wanted[names[i]] = i;
        for (int s = 0; s < count; s++)
        {
            var header = span.Slice((int)(sectionsAt + (long)s * entrySize), entrySize);
            if (U32(header, 4) != SymbolTable) continue;
            long at = (long)U64(header, 24), size = (long)U64(header, 32), symbolSize = (long)U64(header, 56);
            int link = (int)U32(header, 40);
            if (symbolSize < 24 || link >= count || at < 0 || at + size > elf.Length) continue;
            var names64 = span.Slice((int)(sectionsAt + (long)link * entrySize), entrySize);
            long textAt = (long)U64(names64, 24), textSize = (long)U64(names64, 32);
            if (textAt < 0 || textAt + textSize > elf.Length) continue;
            var text = span.Slice((int)textAt, (int)textSize);
            for (long e = at; e + symbolSize <= at + size; e += symbolSize)
            {
                var symbol = span.Slice((int)e, 24);
                int nameAt = (int)U32(symbol, 0);
                if (nameAt <= 0 || nameAt >= text.Length) continue;
                var rest = text[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                if (wanted.TryGetValue(Encoding.UTF8.GetString(rest[..end]), out int index) && found[index] == 0) found[index] = U64(symbol, 8);
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
