using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Raylib_cs;

namespace Emberhop.Desktop;

/// <summary>
/// The sound card for a host, opened once. Without one the host keeps its silent device and one warning
/// says so. Open it before the first scene so players that start on their own are heard.
/// </summary>
public sealed class DesktopAudio : IDisposable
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
        // raylib's own complaint is dropped: the one warning below says it for the game.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (ready) host.GetSystem<AudioSystem>().Device = new RaylibAudioDevice();
        else warn("No audio device: the game runs silent");
        return new DesktopAudio(host, ready);
    }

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
