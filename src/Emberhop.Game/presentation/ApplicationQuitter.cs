using Emberhop.Engine;

/// <summary>Ends the application; bind <see cref="Quit"/> to a button.</summary>
public class ApplicationQuitter : Behaviour
{
    public void Quit() => Application.Quit();
}
