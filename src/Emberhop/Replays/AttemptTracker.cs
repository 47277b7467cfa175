using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Services;

namespace Emberhop.Replays;

/// <summary>
/// Follows one attempt: counts launches (the character going airborne), takes the first game-finished report
/// as the outcome, and keeps the character's last position. Looked at once a frame; allocates nothing then.
/// </summary>
public sealed class AttemptTracker
{
    private Player? _player;
    private bool _wasInAir;

    public int Jumps { get; private set; }
    public string Outcome { get; private set; } = AttemptResult.Unfinished;
    public Vector3 Position { get; private set; }

    public AttemptResult Result => new(Jumps, Outcome, Position);

    /// <summary>Starts over for a freshly opened level (call once its objects exist).</summary>
    public void Begin()
    {
        _player = EngineObject.FindObjectOfType<Player>();
        _wasInAir = _player.IsAlive() && _player.InAir;
        Jumps = 0;
        Outcome = AttemptResult.Unfinished;
        Position = _player.IsAlive() ? _player.Transform.Position : Vector3.Zero;
    }

    public void OnReport(LevelReport report)
    {
        if (report.Event != LevelReport.Kind.GameFinished || Outcome != AttemptResult.Unfinished) return;
        Outcome = report.Completed ? AttemptResult.Completed : AttemptResult.Failed;
    }

    /// <summary>Reads the character's state as the last frame left it.</summary>
    public void Observe()
    {
        if (!_player.IsAlive()) return;
        bool inAir = _player.InAir;
        if (inAir && !_wasInAir) Jumps++;
        _wasInAir = inAir;
        Position = _player.Transform.Position;
    }

    public static void Listen(GameHost host, AttemptTracker tracker) =>
        host.GetSystem<ReportsSystem>().Reported += tracker.OnReport;
}
