using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VorpoBalloon.Desktop;

/// <summary>
/// ALSA prints each failure of its configuration on the console, some thirty lines on a machine without a sound
/// card while the audio device looks for one; the game says in one line that it plays silent instead. ALSA's
/// handler is replaced by one that keeps quiet: it takes only the fixed arguments of the variadic call, which
/// the platform's calling convention passes as for any other call, and never reads the rest.
/// </summary>
static unsafe class AlsaNotices
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    /// <summary>Quietens ALSA before the audio device opens; without ALSA there is nothing to quieten.</summary>
    public static void Quieten()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
