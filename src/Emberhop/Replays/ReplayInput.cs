using Emberhop.Engine;

namespace Emberhop.Replays;

/// <summary>
/// Plays a recording back as the input source: each poll hands the game the next recorded frame, reseeds the
/// random source where the recording did, and on the first frame puts the clock where the recording began.
/// </summary>
public sealed class ReplayInput(GameHost host, ReplayFile replay) : IInputSource
{
    private int _next;

    /// <summary>The frame the next step runs; the runner sets the window size and pause state from it before the step.</summary>
    public int NextFrame => _next;
    public bool Finished => _next >= replay.Frames.Length;

    public void Poll(InputFrame frame)
    {
        if (Finished) return;
        ref readonly var f = ref replay.Frames[_next];
        if (_next == 0 && replay.OpenSeed is null) host.Time.Restore(replay.Clock);
        if (f.Has(ReplayFrame.Reseeded)) host.Random.Seed(f.Seed);
        f.Apply(frame);
        _next++;
    }
}
