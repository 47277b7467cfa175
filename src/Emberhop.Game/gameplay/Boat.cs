using Emberhop.Engine;

/// <summary>
/// A burnable platform that drifts along its own path until a body first enters it, then stops
/// where it is for good. It does not carry the character.
/// </summary>
public class Boat : Inflamable
{
    /// <summary>The follower on the boat that moves it along its river; removed at the first landing.</summary>
    protected internal PathFollower? _pathFollower;

    protected override void OnHitByPlayer()
    {
        base.OnHitByPlayer();
        if (_pathFollower.IsAlive())
        {
            // Destruction waits for the end of the frame; the follower must not move the boat meanwhile.
            _pathFollower.Enabled = false;
            Destroy(_pathFollower);
            _pathFollower = null;
        }
        Dip();
    }
}
