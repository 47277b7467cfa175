/*
 * Plays a tween authored as a component in scene JSON, from loading the scene to killing the
 * animation. The value is an offset from the object's own place, so the box at height 1 bobs
 * between 1 and 1.5.
 */
using Emberhop.Engine.Tweening;

namespace Emberhop.Engine.Tests.Tweening;

public sealed class TweenAnimationTests : IDisposable
{
    private readonly HeadlessHost _h = HeadlessHost.WithContent(new Dictionary<string, string>
    {
        ["scenes/Dock.json"] = """
        {
          "objects": [
            { "id": "box", "name": "Box", "position": [0, 1, 0],
              "components": [
                { "type": "TweenAnimation", "Property": "LocalPositionAxis", "Axis": "Y", "Value": 0.5,
                  "Duration": 0.5, "Ease": "Linear", "Loops": -1, "LoopKind": "Yoyo" }
              ] }
          ]
        }
        """,
    });

    public void Dispose() => _h.Dispose();

    [Fact]
    public void AuthoredBobbing_LoopsFromWhereTheObjectStands_UntilKilled()
    {
        var box = _h.LoadScene("Dock").Find("Box")!;
        _h.StepSeconds(0.25f, 0.01f);
        // Half of the first 0.5 s leg gives 1 + 0.25. At 0.75 s the yoyo is halfway back down, so
        // the same height is expected again.
        Assert.Equal(1.25f, box.Transform.Position.Y, 2);
        _h.StepSeconds(0.5f, 0.01f);
        Assert.Equal(1.25f, box.Transform.Position.Y, 2);

        foreach (var animation in box.GetComponents<TweenAnimation>()) animation.Kill();
        float y = box.Transform.Position.Y;
        _h.StepSeconds(0.5f, 0.01f);

        // Kill freezes the box where it is, neither finishing the leg nor returning it to its
        // start.
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.False(box.GetComponent<TweenAnimation>()!.IsPlaying);
    }
}
