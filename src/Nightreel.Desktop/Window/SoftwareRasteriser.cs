using System.Runtime.InteropServices;

namespace Nightreel.Desktop.Window;

/// <summary>
/// Settings for Mesa's software rasteriser (llvmpipe), used where there is no GPU (Xvfb, virtual
/// machines). Hardware drivers ignore them.
/// </summary>
internal static partial class SoftwareRasteriser
{
    /// <summary>Rasteriser threads: enough for 1080p at 60 fps, few enough that hand-offs stay cheap.</summary>
    public const string Threads = "2";

    /// <summary>
    /// Llvmpipe starts a thread per core; for one full-window picture a frame the hand-offs between
    /// sixteen threads cost more than they save (720p playback: 1.0 cores with them, 0.86 with two).
    /// Must run before the window (the GL context) is made; a value the user set is kept.
    /// </summary>
    public static void Configure()
    {
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null)
        {
            // The native environment, which Mesa reads; .NET's own copy would not reach it.
            _ = SetEnv("LP_NUM_THREADS", Threads, 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
