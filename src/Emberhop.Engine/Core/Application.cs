using System.Diagnostics;

namespace Emberhop.Engine;

/// <summary>The running program: whether it plays, whether it runs in authoring mode, quitting, opening links.</summary>
public static class Application
{
    /// <summary>True while a host is running frames.</summary>
    public static bool IsPlaying => GameHost.CurrentOrNull?.IsRunning ?? false;

    /// <summary>True when started with <c>--dev</c>: development tools and debug keys are available.</summary>
    public static bool IsAuthoring => GameHost.CurrentOrNull?.Options.Authoring ?? false;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit()
    {
        var host = GameHost.CurrentOrNull;
        if (host is null) return;
        host.Logger.Write(LogLevel.Info, "Application quit requested", null);
        host.RequestQuit();
    }

    /// <summary>
    /// Opens an http or https address in the user's browser. Any other scheme is refused with a warning.
    /// The address is passed as a single argument, never through a shell.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        var host = GameHost.CurrentOrNull;
        if (host?.Options.UrlOpener is { } opener)
        {
            opener(url);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(uri.Host);
}
