using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Paths;

/// <summary>
/// Moves its object along the path of <see cref="pathHolder"/> at <see cref="speed"/> world units per
/// second of scaled time while <see cref="IsActive"/>, and calls <see cref="OnPathCompleted"/> every
/// frame it is at or past the end. A new path does not reset the distance: a curve replaced mid-flight
/// is walked on from the same distance.
/// </summary>
public class PathFollower : Behaviour
{
    /// <summary>Called each frame the follower is active at or past the end of the path.</summary>
    public ResponseList OnPathCompleted = new();
    public PathHolder? pathHolder;
    public EndOfPath endOfPathInstruction = EndOfPath.Loop;
    /// <summary>World units per second along the path.</summary>
    public float speed = 5f;
    /// <summary>Height added above the path point, world units.</summary>
    public float YOffset;
    /// <summary>Distance along the path so far, world units.</summary>
    public float distanceTravelled;
    /// <summary>The last position placed on the path (world space).</summary>
    public Vector3 PathPosition;
    public bool AllowRotation = true;
    public bool IsActive;

    /// <summary>Distance travelled over the path's length, not clamped; 0 while there is no path.</summary>
    public float PathCompletionRatio
    {
        get
        {
            float length = pathHolder.IsAlive() ? pathHolder.Path.Length : 0f;
            return length > 0f ? distanceTravelled / length : 0f;
        }
    }

    public void Clear()
    {
        distanceTravelled = 0f;
        IsActive = false;
    }

    protected override void OnUpdate()
    {
        if (!pathHolder.IsAlive() || !IsActive) return;
        var path = pathHolder.Path;
        distanceTravelled += speed * GameTime.DeltaTime;
        PathPosition = path.GetPointAtDistance(distanceTravelled, endOfPathInstruction) + new Vector3(0f, YOffset, 0f);
        Transform.Position = PathPosition;
        if (AllowRotation)
            Transform.Forward = path.GetDirectionAtDistance(distanceTravelled, endOfPathInstruction);
        if (distanceTravelled >= path.Length) OnPathCompleted.Invoke();
    }
}
