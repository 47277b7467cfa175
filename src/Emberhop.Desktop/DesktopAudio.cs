using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Raylib_cs;

namespace Emberhop.Desktop;

/// <summary>
/// The sound card for a host, opened once. Without one the host keeps its silent device and one warning
/// says so. Open it before the first scene so players that start on their own are heard.
/// </summary>
public sealed unsafe class DesktopAudio : IDisposable
{
    private readonly GameHost _host;
    private bool _disposed;

    private DesktopAudio(GameHost host, bool ready)
    {
        _host = host;
        IsAudible = ready;
    }

    public bool IsAudible { get; }
    public string Status => IsAudible ? "sound card" : "silent";

    public static DesktopAudio Open(GameHost host, Action<string> warn)
    {
        // raylib's and ALSA's own complaints are dropped: the one warning below says it for the game.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (ready) host.GetSystem<AudioSystem>().Device = new RaylibAudioDevice();
        else warn("No audio device: the game runs silent");
        return new DesktopAudio(host, ready);
    }

    private static bool s_alsaQuiet;

    /// <summary>
    /// Without a sound card, ALSA prints some thirty lines to stderr while the device is probed. The audio
    /// backend loads the same libasound, so an empty error handler installed here silences it.
    /// </summary>
    private static void QuietAlsa()
    {
        if (s_alsaQuiet || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)export;
        setHandler(&IgnoreAlsaError);
        // The library stays loaded: the handler must outlive every ALSA call.
        s_alsaQuiet = true;
    }

    // The handler is variadic in C; ignoring the trailing arguments is safe with the C calling convention.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int err, byte* format) { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var audio = _host.GetSystem<AudioSystem>();
        audio.Device.Dispose();
        audio.Device = new SilentAudioDevice();
        if (IsAudible) Raylib.CloseAudioDevice();
    }
}
