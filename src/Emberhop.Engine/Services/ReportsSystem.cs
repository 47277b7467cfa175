namespace Emberhop.Engine.Services;

/// <summary>Holds the report file of one host; see <see cref="GameReports"/>.</summary>
public sealed class ReportsSystem : EngineSystem
{
    private JsonLinesFile? _file;

    /// <summary>A game-finished report was made: true when the level was completed.</summary>
    public event Action<bool>? GameFinished;

    internal void NotifyFinished(bool completed) => GameFinished?.Invoke(completed);

    internal JsonLinesFile File => _file ??= new JsonLinesFile(Host.Options.DataDirectory, GameReports.FileName, Host.Logger);

    protected internal override void OnShutdown()
    {
        _file?.Dispose();
        _file = null;
    }
}
