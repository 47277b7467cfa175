/*
 * Checks that GetOrAddComponent, called on a component or on its scene object, returns a component
 * that is already there and otherwise adds one to the same object.
 */
using Emberhop.Engine;

namespace Emberhop.Game.Tests.Timing;

public class SceneObjectExtensionsTests
{
    private sealed class Marker : Behaviour;
    private sealed class Other : Behaviour;

    [Fact]
    public void GetOrAddComponent_ReturnsTheExistingOne_OrAddsExactlyOne()
    {
        using var h = new HeadlessHost();
        var obj = new SceneObject("Holder");
        var other = obj.AddComponent<Other>();

        // Called through a sibling component, so the new Marker has to land on that sibling's
        // object.
        var added = other.GetOrAddComponent<Marker>();
        var again = other.GetOrAddComponent<Marker>();

        Assert.Same(added, again);
        Assert.Same(obj, added.SceneObject);
        Assert.Single(obj.GetComponents<Marker>());
        Assert.Same(other, obj.GetOrAddComponent<Other>());
    }
}
