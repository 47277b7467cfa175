/*
 * Checks the live sets a host keeps of its active components, asked for by class or by interface.
 * A set is requested once and read again after each change without stepping a frame, so it must be
 * updated at the moment of the change. The last test reads RenderSystem's camera and mesh lists in
 * the same way.
 */
using Emberhop.Engine;
using Emberhop.Engine.Rendering;

namespace Emberhop.Engine.Tests.Core;

public class ActiveComponentsTests
{
    /// <summary>
    /// Tracking by this interface must pick up Marked and pass over Plain, which lacks it.
    /// </summary>
    private interface IMarked;
    private sealed class Marked : Behaviour, IMarked;
    private sealed class Plain : Behaviour;

    [Fact]
    public void ATrackedSet_FollowsEnablingDisablingDeactivationAndDestruction_InTheOrderThingsWereEnabled()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var marked = h.Host.Track<IMarked>();
        Assert.Same(marked, h.Host.Track<IMarked>());

        var a = new SceneObject("a").AddComponent<Marked>();
        var b = new SceneObject("b").AddComponent<Marked>();
        new SceneObject("c").AddComponent<Plain>();
        Assert.Equal([a, b], Enumerable.Range(0, marked.Count).Select(i => marked[i]));

        a.Enabled = false;
        Assert.Equal([b], Enumerable.Range(0, marked.Count).Select(i => marked[i]));
        a.Enabled = true;
        // The component b stays enabled itself; switching off its scene object is enough to take
        // it out of the set.
        b.SceneObject.SetActive(false);
        Assert.Equal([a], Enumerable.Range(0, marked.Count).Select(i => marked[i]));
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Equal(0, marked.Count);
    }

    [Fact]
    public void ASetAskedForLate_StartsWithWhatIsActiveAlready()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var on = new SceneObject("on").AddComponent<Plain>();
        var off = new SceneObject("off").AddComponent<Plain>();
        off.Enabled = false;

        // The set is first requested after both components exist, so it has to be filled from what
        // is enabled now, not just from later changes.
        var set = h.Host.Track<Plain>();
        Assert.Equal(1, set.Count);
        Assert.Same(on, set[0]);
    }

    [Fact]
    public void TheRenderWorld_SeesEngineComponentsThroughTrackedSets_WithoutTheirOwnRegistration()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var mesh = new SceneObject("mesh").AddComponent<MeshRenderer>();
        var render = h.Host.GetSystem<RenderSystem>();
        Assert.Same(cam, render.MainCamera);
        Assert.Contains(mesh, render.MeshRenderers);
        mesh.XRay = true;
        Assert.Contains(mesh, render.XRayRenderers);
        mesh.Enabled = false;
        Assert.DoesNotContain(mesh, render.MeshRenderers);
        Assert.DoesNotContain(mesh, render.XRayRenderers);
        // XRay is not set again, so the mesh must return to the x-ray list from the flag it kept
        // while disabled.
        mesh.Enabled = true;
        Assert.Contains(mesh, render.XRayRenderers);
    }
}
