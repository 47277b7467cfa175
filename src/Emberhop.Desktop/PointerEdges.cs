namespace Emberhop.Desktop;

/// <summary>
/// The left button's state and edges for one frame, from what raylib saw at the poll and the presses
/// <see cref="QuickClicks"/> counted in the event queue before it. raylib keeps only the button's state at
/// each poll, so a press and a release between two polls leave nothing, and a release and a press leave the
/// button held as if it had never been let go.
/// </summary>
internal struct PointerEdges
{
    private bool _heldBefore, _pressNext;

    /// <summary>Takes this poll's <paramref name="held"/>, <paramref name="pressed"/> and <paramref name="released"/>
    /// and the <paramref name="queuedPresses"/> counted before it.</summary>
    public (bool Held, bool Pressed, bool Released) Next(bool held, bool pressed, bool released, int queuedPresses)
    {
        (bool, bool, bool) frame;
        if (_pressNext)
        {
            // The press of a release and re-press, a frame late; let go again since, it is a whole click.
            _pressNext = false;
            frame = held ? (true, true, false) : (false, true, true);
        }
        else if (queuedPresses > 0 && held && _heldBefore && !pressed)
        {
            // Let go and pressed again between two polls: the release is this frame's (an aim is launched, not
            // restarted), the press the next one's.
            _pressNext = true;
            frame = (false, false, true);
        }
        else if (queuedPresses > 0 && !held && !pressed && !released)
        {
            frame = (false, true, true); // pressed and let go between two polls: a whole click now
        }
        else
        {
            frame = (held, pressed, released);
        }
        _heldBefore = held;
        return frame;
    }
}
