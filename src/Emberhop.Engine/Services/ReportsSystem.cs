namespace Emberhop.Engine.Services;

/// <summary>Holds the report file of one host; see <see cref="GameReports"/>.</summary>
public sealed class ReportsSystem : EngineSystem
{
    private JsonLinesFile? _file;

    /// <summary>Each report as it is made, for tools that play the game (the automatic player) and tests.</summary>
    public event Action<LevelReport>? Reported;

    internal void Raise(in LevelReport report) => Reported?.Invoke(report);

    internal JsonLinesFile File => _file ??= new JsonLinesFile(Host.Options.DataDirectory, GameReports.FileName, Host.Logger);

    protected internal override void OnShutdown()
    {
        _file?.Dispose();
        _file = null;
    }
}
