using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Hosting;

/// <summary>
/// Hears the window's key and mouse-button events as they arrive, not only the held states once a frame: the
/// drawing library keeps just the latest state of each key and button, so a click or a key tap whose press
/// and release both come between two frames would be lost. Its windowing layer's callback setters are not
/// exported, so they are found by name in the library file's symbol table; our callbacks pass every event on
/// to the library's own, then queue it. Where any of that is not possible the window samples states as before.
/// </summary>
internal static unsafe class NativeInputTap
{
    private const int Release = 0, Press = 1;

    private static delegate* unmanaged<nint, int, int, int, int, void> previousKey;
    private static delegate* unmanaged<nint, int, int, int, void> previousMouse;
    private static Dictionary<int, Key>? keys;

    /// <summary>Where the events go until the next frame's start.</summary>
    public static InputEventQueue Queue { get; } = new();

    /// <summary>True once the callbacks are in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callbacks on the open window; false (and a log line) when this platform or library does not allow it.</summary>
    public static bool TryInstall(IEnumerable<(Key Key, int Code)> keyMap)
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return Fail("the drawing library is not loaded");
            nint anchor = NativeLibrary.GetExport(lib, "InitWindow");
            string? file = MappedFile(anchor);
            if (file == null) return Fail("the drawing library's file was not found");
            var symbols = ElfSymbols(file, "InitWindow", "glfwSetKeyCallback", "glfwSetMouseButtonCallback");
            if (symbols.Count < 3) return Fail("the event setters are not in the library's symbol table");
            nint loadBase = anchor - (nint)symbols["InitWindow"];
            var setKey = (delegate* unmanaged<nint, nint, nint>)(loadBase + (nint)symbols["glfwSetKeyCallback"]);
            var setMouse = (delegate* unmanaged<nint, nint, nint>)(loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return Fail("no window handle");
            keys = keyMap.ToDictionary(k => k.Code, k => k.Key);
            previousKey = (delegate* unmanaged<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            previousMouse = (delegate* unmanaged<nint, int, int, int, void>)setMouse(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException or ArgumentException)
        {
            return Fail(ex.Message);
        }
    }

    private static bool Fail(string why)
    {
        Log.Info($"Input events are sampled once a frame ({why}); a click within one frame may be missed");
        return false;
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (previousKey != null) previousKey(window, key, scancode, action, mods);
        if (action is Press or Release && keys != null && keys.TryGetValue(key, out var k)) Queue.Key(k, action == Press);
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (previousMouse != null) previousMouse(window, button, action, mods);
        // The library has taken the cursor's latest position from the events before this one.
        if (button == 0 && action is Press or Release) Queue.Mouse(action == Press, Raylib.GetMousePosition());
    }

    // The file mapped at an address of this process.
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }

    // The values of the named symbols in a 64-bit little-endian ELF file's symbol table.
    private static Dictionary<string, ulong> ElfSymbols(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        var span = data.AsSpan();
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the full symbol table
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strSh = span.Slice((int)(shoff + (long)link * shentsize), 64);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (long s = off; s + 24 <= off + size; s += 24)
            {
                var sym = span.Slice((int)s, 24);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                int nameAt = (int)(strOff + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
