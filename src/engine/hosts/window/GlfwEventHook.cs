using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Hears the window's pointer, wheel, key and character callbacks as the windowing library delivers them, before
/// Raylib folds them into one state per frame (where a press and its release within one frame cancel out). The
/// callbacks are installed in front of Raylib's own, which they then call, so Raylib sees everything as before.
/// Raylib ships its windowing library linked in and does not export it: the functions are found by name in the
/// loaded library's symbol table. Where that cannot be done (another platform, a stripped library) the hook is
/// not installed and <see cref="Install"/> says why.
/// </summary>
internal static unsafe class GlfwEventHook
{
    private const int Press = 1;
    private const int Release = 0;

    private static InputEvents? _sink;
    private static Vector2 _cursor;
    private static nint _window;

    private static delegate* unmanaged<nint, int, int, int, void> _rlMouseButton;
    private static delegate* unmanaged<nint, double, double, void> _rlCursor;
    private static delegate* unmanaged<nint, double, double, void> _rlScroll;
    private static delegate* unmanaged<nint, int, int, int, int, void> _rlKey;
    private static delegate* unmanaged<nint, uint, void> _rlChar;

    private static delegate* unmanaged<nint, nint, nint> _setMouseButton;
    private static delegate* unmanaged<nint, nint, nint> _setCursor;
    private static delegate* unmanaged<nint, nint, nint> _setScroll;
    private static delegate* unmanaged<nint, nint, nint> _setKey;
    private static delegate* unmanaged<nint, nint, nint> _setChar;

    public static bool Installed => _sink != null;

    /// <summary>Puts the callbacks of the current window in front of Raylib's; null when done, else the reason it could not be.</summary>
    public static string? Install(InputEvents sink, Vector2 cursor)
    {
        // A window opened after another was closed gets the hook anew: the old window and its callbacks are gone.
        _sink = null;
        if (!OperatingSystem.IsLinux()) return "only found on Linux";
        try
        {
            var path = LoadedLibraryPath("libraylib");
            if (path == null) return "the Raylib library is not among the loaded ones";
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback",
                "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
            if (symbols.Count < 7) return "the Raylib library has no symbol table naming its window functions";
            var handle = NativeLibrary.Load(path);
            var bias = NativeLibrary.GetExport(handle, "InitWindow") - (nint)symbols["InitWindow"];
            nint At(string name) => bias + (nint)symbols[name];

            _window = ((delegate* unmanaged<nint>)At("glfwGetCurrentContext"))();
            if (_window == 0) return "no current window";
            _setMouseButton = (delegate* unmanaged<nint, nint, nint>)At("glfwSetMouseButtonCallback");
            _setCursor = (delegate* unmanaged<nint, nint, nint>)At("glfwSetCursorPosCallback");
            _setScroll = (delegate* unmanaged<nint, nint, nint>)At("glfwSetScrollCallback");
            _setKey = (delegate* unmanaged<nint, nint, nint>)At("glfwSetKeyCallback");
            _setChar = (delegate* unmanaged<nint, nint, nint>)At("glfwSetCharCallback");

            _cursor = cursor;
            _sink = sink;
            _rlMouseButton = (delegate* unmanaged<nint, int, int, int, void>)_setMouseButton(_window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
            _rlCursor = (delegate* unmanaged<nint, double, double, void>)_setCursor(_window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursor);
            _rlScroll = (delegate* unmanaged<nint, double, double, void>)_setScroll(_window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll);
            _rlKey = (delegate* unmanaged<nint, int, int, int, int, void>)_setKey(_window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            _rlChar = (delegate* unmanaged<nint, uint, void>)_setChar(_window, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
            return null;
        }
        catch (Exception e)
        {
            _sink = null;
            return e.Message;
        }
    }

    /// <summary>Gives Raylib its callbacks back; called before the window closes.</summary>
    public static void Uninstall()
    {
        if (_sink == null) return;
        _sink = null;
        if (_window == 0) return;
        _setMouseButton(_window, (nint)_rlMouseButton);
        _setCursor(_window, (nint)_rlCursor);
        _setScroll(_window, (nint)_rlScroll);
        _setKey(_window, (nint)_rlKey);
        _setChar(_window, (nint)_rlChar);
        _window = 0;
    }

    // The callbacks run on the main thread, inside the event poll at the end of a frame. No exception may leave them.

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (button is >= 0 and < 3 && action is Press or Release)
            {
                // The library's numbering (left, right, middle) is the engine's.
                var b = (MouseButton)button;
                _sink?.Record(action == Press ? InputEvent.Down(_cursor, b) : InputEvent.Up(_cursor, b));
            }
        }
        catch { }
        if (_rlMouseButton != null) _rlMouseButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(nint window, double x, double y)
    {
        try
        {
            _cursor = new Vector2((float)x, (float)y);
            _sink?.Record(InputEvent.Move(_cursor));
        }
        catch { }
        if (_rlCursor != null) _rlCursor(window, x, y);
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double x, double y)
    {
        try
        {
            if (y != 0) _sink?.Record(InputEvent.Scroll(_cursor, (float)y));
        }
        catch { }
        if (_rlScroll != null) _rlScroll(window, x, y);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            // Key codes are the engine's; repeats are not new presses.
            if (key > 0 && Enum.IsDefined((Key)key) && action is Press or Release)
                _sink?.Record(action == Press ? InputEvent.KeyPress((Key)key, _cursor) : InputEvent.KeyRelease((Key)key, _cursor));
        }
        catch { }
        if (_rlKey != null) _rlKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codepoint)
    {
        try
        {
            if (codepoint <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF) && codepoint >= 32)
                _sink?.Record(InputEvent.Typed(char.ConvertFromUtf32((int)codepoint), _cursor));
        }
        catch { }
        if (_rlChar != null) _rlChar(window, codepoint);
    }

    private static string? LoadedLibraryPath(string stem)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(stem, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var file = File.ReadAllBytes(path);
        var s = file.AsSpan();
        if (s.Length < 64 || s[0] != 0x7F || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F' || s[4] != 2 || s[5] != 1)
            return found;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Section(s, shoff, shentsize, i);
            if (sh.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[56..]);
            var strings = Section(s, shoff, shentsize, link);
            if (strings.IsEmpty || entsize < 24 || offset + size > (ulong)s.Length) continue;
            ulong stroff = BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            ulong strsize = BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            if (stroff + strsize > (ulong)s.Length) continue;
            var table = s.Slice((int)stroff, (int)strsize);
            for (ulong at = offset; at + 24 <= offset + size; at += entsize)
            {
                var sym = s.Slice((int)at, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || nameAt <= 0 || nameAt >= table.Length) continue;
                int end = table[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(table.Slice(nameAt, end));
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> s, ulong shoff, int shentsize, int index)
    {
        ulong at = shoff + (ulong)(index * shentsize);
        if (shentsize < 64 || at + 64 > (ulong)s.Length) return ReadOnlySpan<byte>.Empty;
        return s.Slice((int)at, 64);
    }
}
