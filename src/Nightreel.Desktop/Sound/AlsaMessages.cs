using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nightreel.Desktop.Sound;

/// <summary>
/// Keeps the ALSA library's own error lines off the terminal: on a machine without a sound card the
/// sound device probe makes it print dozens of them, while the game already says "No sound device".
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to silence.
        }
    }

    // The library declares the handler with trailing variadic arguments; this one reads none of them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
