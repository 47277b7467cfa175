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
    /// Opens an http or https address in the user's browser, through the host's <see cref="IUrlOpener"/>.
    /// Any other scheme is refused with a warning, whatever the platform.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        if (GameHost.CurrentOrNull?.Options.UrlOpener is not { } opener)
        {
            Log.Warning($"Could not open '{url}': this run has no browser");
            return false;
        }
        return opener.Open(url);
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(uri.Host);
}
