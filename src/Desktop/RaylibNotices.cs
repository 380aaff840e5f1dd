using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Raylib's own notices, taken over from its console printing. Its errors go to the console as before; the rest
/// stay quiet (a missing audio device or a glyph larger than the atlas cell are handled by us, and our log says
/// what matters). One warning ends the process: when GLFW cannot open the window, Raylib 5.5 goes on into OpenGL
/// through null function pointers and dies of a segmentation fault, so the host leaves first, with an error.
/// </summary>
static unsafe class RaylibNotices
{
    const string WindowFailure = "GLFW: Failed to initialize";

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, nint arguments);

    public static void Install()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&Notice);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Notice(int level, sbyte* format, sbyte* arguments)
    {
        var template = Marshal.PtrToStringUTF8((nint)format) ?? "";
        if (template.StartsWith(WindowFailure, StringComparison.Ordinal))
        {
            Log.Error($"No window can be opened: {template}. Is the display still there?");
            Log.CloseFile();
            Environment.Exit(1);
        }
        if (level >= (int)TraceLogLevel.Error) Console.WriteLine("ERROR: " + Format(format, arguments));
    }

    static string Format(sbyte* format, sbyte* arguments)
    {
        // Only Linux passes a va_list the way libc's vsnprintf takes it here; elsewhere the bare template will do.
        if (!OperatingSystem.IsLinux()) return Marshal.PtrToStringUTF8((nint)format) ?? "";
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var length = vsnprintf(buffer, size, format, (nint)arguments);
        return length < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Encoding.UTF8.GetString(buffer, Math.Min(length, size - 1));
    }
}
