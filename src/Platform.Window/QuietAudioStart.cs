using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Opens the audio device without the sound libraries' own complaints: on a machine with no sound card
/// ALSA prints some thirty lines and Raylib one more, where the game says it once in its log.
/// </summary>
internal static partial class QuietAudioStart
{
    /// <summary>Calls Raylib's InitAudioDevice with ALSA's and Raylib's warnings held back, then restores both.</summary>
    public static unsafe void InitAudioDevice()
    {
        var alsa = SetAlsaHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (alsa)
            {
                SetAlsaHandler(0);
            }
        }
    }

    // ALSA's handler is variadic; the extra arguments are left unread, which the C calling conventions allow.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    /// <summary>Sets ALSA's error handler (0: its default); false where there is no ALSA (not Linux, or not installed).</summary>
    private static bool SetAlsaHandler(nint handler)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            _ = snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(nint handler);
}
