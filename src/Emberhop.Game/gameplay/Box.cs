using Emberhop.Engine;
using Emberhop.Engine.Tweening;

/// <summary>
/// A burnable platform that shuttles for ever between two end points, starting at one chosen at
/// random, and carries a character that lands on it until the character leaves its volume.
/// </summary>
public class Box : Inflamable
{
    /// <summary>Seconds for one crossing.</summary>
    protected internal float _moveDuration;
    /// <summary>The two end points (entries 0 and 1); place them outside the box, or they ride along.</summary>
    protected internal Transform[]? _positions;
    protected internal Ease _ease = Ease.Linear;
    /// <summary>The end point the box starts at, then the one it is moving towards.</summary>
    protected internal int _currentPosition;

    [NonSerialized] private readonly Action _moveAgain;

    public Box() => _moveAgain = MoveToOtherPosition;

    protected override void OnCreate()
    {
        base.OnCreate();
        // With fewer than two usable points there is nowhere to shuttle to: the box stays put.
        if (_positions is not { Length: >= 2 } || !_positions[0].IsAlive() || !_positions[1].IsAlive()) return;
        _currentPosition = Rng.Range(0, 2);
        Transform.Position = _positions[_currentPosition].Position;
        MoveToOtherPosition();
    }

    /// <summary>Sets off towards the other end point; arriving there turns the box round again.</summary>
    public void MoveToOtherPosition()
    {
        var target = _positions![1 - _currentPosition].Position;
        Transform.MoveTo(target, _moveDuration).SetEase(_ease).SetRealTime(false).OnComplete(_moveAgain);
        _currentPosition = 1 - _currentPosition;
    }

    protected override void OnHitByPlayer()
    {
        base.OnHitByPlayer();
        if (_player.IsAlive()) _player.Transform.SetParent(Transform, true);
        foreach (var animation in SceneObject.GetComponents<TweenAnimation>()) animation.Kill();
        Dip();
    }

    protected override void OnPlayerExit()
    {
        // Only a character riding this box is let go; one already carried by another is left alone.
        if (_player.IsAlive() && _player.Transform.Parent == Transform) _player.Transform.SetParent(null, true);
        _player = null;
    }
}
