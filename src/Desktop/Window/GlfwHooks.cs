using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Crestline.Engine;
using Raylib_cs;

namespace Crestline.Desktop.Window;

/// <summary>
/// Puts our own mouse-button and key callbacks in front of raylib's on the native window, so every
/// press and release reaches <see cref="InputEdges"/> before raylib folds them into its per-poll
/// state. Raylib's callbacks are called right after ours, so its own state keeps working.
/// Raylib links GLFW in without exporting it; on Linux the library's symbol table still names
/// GLFW's functions, and that is where they are found. Elsewhere the edges stay unhooked.
/// </summary>
internal static unsafe class GlfwHooks
{
    private const int Press = 1;
    private const int Release = 0;

    private static InputEdges? edges;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previousMouse;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> previousKey;

    /// <summary>Hooks the open window's callbacks to feed <paramref name="into"/>; false (and a log line) when it cannot.</summary>
    public static bool TryInstall(InputEdges into, EngineLog log)
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            return false;
        }

        var found = Find(out var why);
        if (found is not { } f)
        {
            log.Info($"Quick clicks are read once per frame: {why}");
            return false;
        }

        edges = into;
        var setMouse = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f.SetMouseButton;
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f.SetKey;
        previousMouse = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setMouse(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        previousKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        into.Hooked = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (action is Press or Release)
        {
            edges?.Mouse(button, action == Press);
        }

        if (previousMouse != null)
        {
            previousMouse(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // Repeats are not edges: the key is still down.
        if (action is Press or Release)
        {
            edges?.Key(key, action == Press);
        }

        if (previousKey != null)
        {
            previousKey(window, key, scancode, action, mods);
        }
    }

    /// <summary>The addresses of GLFW's two setters inside the loaded raylib, or null with the reason.</summary>
    private static (IntPtr SetMouseButton, IntPtr SetKey)? Find(out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "this system's raylib does not show its window callbacks";
            return null;
        }

        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, nameof(Raylib.GetWindowHandle), out var anchor))
        {
            why = "raylib's library could not be opened again";
            return null;
        }

        var path = LoadedFile(anchor);
        if (path is null)
        {
            why = "raylib's library file was not found among the loaded ones";
            return null;
        }

        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Read(path, nameof(Raylib.GetWindowHandle), "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = $"raylib's symbol table could not be read ({ex.Message})";
            return null;
        }

        if (!symbols.TryGetValue(nameof(Raylib.GetWindowHandle), out var anchorAt)
            || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var mouseAt)
            || !symbols.TryGetValue("glfwSetKeyCallback", out var keyAt))
        {
            why = "raylib's symbol table does not name GLFW's callback setters";
            return null;
        }

        // The exported function pins where the library sits; the other two sit at their offsets from it.
        var baseAddress = (ulong)anchor - anchorAt;
        why = string.Empty;
        return ((IntPtr)(long)(baseAddress + mouseAt), (IntPtr)(long)(baseAddress + keyAt));
    }

    /// <summary>The file of the mapping that holds <paramref name="address"/>, from the process's memory map.</summary>
    private static string? LoadedFile(IntPtr address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6)
            {
                continue;
            }

            var range = parts[0].Split('-');
            if (range.Length == 2
                && ulong.TryParse(range[0], System.Globalization.NumberStyles.HexNumber, null, out var start)
                && ulong.TryParse(range[1], System.Globalization.NumberStyles.HexNumber, null, out var end)
                && at >= start && at < end)
            {
                var path = parts[5].Trim();
                return path.StartsWith('/') ? path : null;
            }
        }

        return null;
    }
}
