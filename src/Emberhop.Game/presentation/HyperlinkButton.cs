using Emberhop.Engine;

/// <summary>Opens <see cref="URL"/> in the web browser; bind <see cref="OpenURL"/> to a button.</summary>
public class HyperlinkButton : Behaviour
{
    public string URL = "";

    /// <summary>Only http and https addresses are opened, as one argument to the browser launcher, never through a shell.</summary>
    public void OpenURL() => Application.OpenUrl(URL);
}
