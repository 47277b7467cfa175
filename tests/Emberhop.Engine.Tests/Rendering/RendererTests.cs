/*
 * Tests mesh, line and camera components together with the material rules behind them: when a
 * renderer shares a material, when it gets its own copy, and when that copy is released. Objects
 * are built in code or loaded from inline JSON on a headless host, and the results are read from
 * effective colours, the render system's lists or the host's asset count. Reading a renderer's
 * Material gives it a private copy, while SharedMaterial and property blocks leave the shared
 * asset untouched; many of the tests rest on that difference.
 */
using Emberhop.Testing;
using System.Numerics;
using Emberhop.Engine.Rendering;

namespace Emberhop.Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void PropertyBlockColor_RecoloursOneRenderer_WithoutCopyingTheSharedMaterial()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var shared = Material.Create("Stone", Color.Gray);
        var a = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        var block = new MaterialPropertyBlock();
        // Getting the block, changing it and setting it back is the full cycle; the renderer sees
        // the new colour only after SetPropertyBlock.
        a.GetPropertyBlock(block);
        block.SetColor("_Color", Color.Red);
        a.SetPropertyBlock(block);
        block.SetColor("_Color", Color.Blue); // the caller's block is reused; the renderer kept its copy

        Assert.Equal(Color.Red, a.EffectiveColor);
        Assert.Equal(Color.Gray, b.EffectiveColor);
        Assert.Same(shared, a.SharedMaterial);
        Assert.Equal(Color.Gray, shared.Color);

        // The caller's block holds blue at this point, so reading red proves that GetPropertyBlock
        // overwrites it with the renderer's stored values.
        a.GetPropertyBlock(block);
        Assert.Equal(Color.Red, block.GetColor("_Color"));
    }

    [Fact]
    public void CopiesOfALiveObject_EachRecolourTheirOwnMaterial_KeepingTheTemplatesColour()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var template = Primitive.Create(PrimitiveType.Capsule);
        // Reading Material gives the template a material of its own, the case in which copies
        // could wrongly end up sharing one.
        template.GetComponent<MeshRenderer>()!.Material.Color = Color.Green;
        var a = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.Green, a.EffectiveColor);

        // If the copies shared the template's material, this would turn all three red.
        a.Material.Color = Color.Red;

        Assert.Equal(Color.Red, a.EffectiveColor);
        Assert.Equal(Color.Green, b.EffectiveColor);
        Assert.Equal(Color.Green, template.GetComponent<MeshRenderer>()!.EffectiveColor);
        // Repeated reads must return the same instance, or each access would create another
        // material.
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void Material_IsTheRenderersOwnCopy_SoChangingItLeavesOthersAlone()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var shared = Material.Create("Wood", Color.Yellow);
        var a = Primitive.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        var b = Primitive.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        a.Material.Color = Color.Green;

        Assert.Equal(Color.Green, a.EffectiveColor);
        Assert.Equal(Color.Yellow, b.EffectiveColor);
        Assert.Same(a.Material, a.Material);
        // After the first read of Material, the renderer's SharedMaterial refers to its own copy
        // too, no longer to the common one.
        Assert.NotSame(shared, a.SharedMaterial);
    }

    [Fact]
    public void Content_SharesAMaterialAsset_AndSetsInlineColours()
    {
        using var h = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["assets/Lava.json"] = """{ "type": "Material", "Color": "#FF5500FF", "Lit": false }""",
            ["scenes/S.json"] = """
                { "objects": [
                  { "id": "a", "name": "A", "components": [ { "type": "MeshRenderer", "Mesh": "Sphere", "SharedMaterial": {"asset": "Lava"} } ] },
                  { "id": "b", "name": "B", "components": [ { "type": "MeshRenderer", "SharedMaterial": {"asset": "Lava"} } ] },
                  { "id": "c", "name": "C", "components": [ { "type": "MeshRenderer", "Mesh": "Capsule", "Color": [0.2, 0.4, 0.6, 0.5] } ] },
                  { "id": "l", "name": "L", "components": [ { "type": "LineRenderer", "Points": [[0,0,0],[1,2,3]], "StartWidth": 0.3 } ] } ] }
                """,
        });
        // Roots come back in the order the scene lists them, which the indices below rely on.
        var roots = h.LoadScene("S").GetRootObjects();
        MeshRenderer a = roots[0].GetComponent<MeshRenderer>()!, b = roots[1].GetComponent<MeshRenderer>()!, c = roots[2].GetComponent<MeshRenderer>()!;
        Assert.Same(a.SharedMaterial, b.SharedMaterial);
        Assert.Equal(PrimitiveType.Sphere, a.Mesh);
        Assert.False(a.EffectiveLit);
        // The hex bytes are divided by 255: FF gives 1, 55 gives about 0.333 and 00 gives 0.
        Assert.Equal(new Color(1, 0x55 / 255f, 0), a.EffectiveColor);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), c.EffectiveColor);
        // The content sets no transparency flag; the colour's alpha of 0.5 is what makes it
        // transparent.
        Assert.True(c.EffectiveTransparent);
        var line = roots[3].GetComponent<LineRenderer>()!;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(1));
        Assert.Equal(0.3f, line.StartWidth); // a decimal in content reaches a float field
    }

    [Fact]
    public void RenderWorld_HoldsOnlyEnabledRenderersOfActiveObjects()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var obj = Primitive.Create(PrimitiveType.Cylinder, new Vector3(1, 2, 3), Color.White);
        var line = obj.AddComponent<LineRenderer>();
        var world = h.Host.GetSystem<RenderSystem>();
        var r = obj.GetComponent<MeshRenderer>()!;
        Assert.Contains(r, world.MeshRenderers);
        Assert.Contains(line, world.LineRenderers);

        // No step runs between a change and its check in this test, so the lists must be updated
        // as part of the change itself.
        line.Enabled = false;
        Assert.DoesNotContain(line, world.LineRenderers);
        obj.SetActive(false);
        Assert.DoesNotContain(r, world.MeshRenderers);
        obj.SetActive(true);
        Assert.Contains(r, world.MeshRenderers);
        EngineObject.DestroyImmediate(obj);
        Assert.DoesNotContain(r, world.MeshRenderers);
    }

    [Fact]
    public void XRayMeshes_AreListedForTheThroughPass_OnlyWhileFlaggedAndDrawn()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var world = h.Host.GetSystem<RenderSystem>();
        var a = Primitive.Create(PrimitiveType.Cylinder, Vector3.Zero, Color.White).GetComponent<MeshRenderer>()!;
        var b = Primitive.Create(PrimitiveType.Cube, Vector3.Zero, Color.White).GetComponent<MeshRenderer>()!;
        Assert.Empty(world.XRayRenderers);

        // The second object is flagged first, so the expected order differs from creation order
        // and tells the two apart.
        b.XRay = true;
        a.XRay = true;
        Assert.Equal([b, a], world.XRayRenderers); // drawn in the order they were flagged, so layers stack
        Assert.Contains(a, world.MeshRenderers); // the visible part is still drawn the usual way

        a.SceneObject.SetActive(false);
        Assert.Equal([b], world.XRayRenderers);
        // The flag is cleared while the object is inactive, so activating it again must not bring
        // it back into the list.
        a.XRay = false;
        a.SceneObject.SetActive(true);
        Assert.Equal([b], world.XRayRenderers);
        b.Enabled = false;
        Assert.Empty(world.XRayRenderers);
    }

    [Fact]
    public void LineRenderer_ReusesItsStorage_AndChecksIndices()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        Span<Vector3> pts = stackalloc Vector3[40];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(i, 0, 0);
        line.SetPositions(pts);
        Assert.Equal(40, line.PositionCount);
        Assert.Equal(new Vector3(39, 0, 0), line.GetPosition(39));

        line.SetPositions(pts[..3]);
        Assert.Equal(3, line.PositionCount);
        // Index 3 lies within the earlier 40 points but beyond the current count, so the check
        // must use the count and not the size of the storage.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(3));

        // A lambda cannot capture a span, so the points are copied to an array outside the
        // measured code.
        var many = new Vector3[40];
        pts.CopyTo(many);
        // The line has already held 40 points, so refilling it 100 times must allocate nothing,
        // even after the shorter set.
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int k = 0; k < 100; k++) line.SetPositions(many);
        }));
    }

    [Fact]
    public void MainCamera_PrefersTheTaggedOne()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        Assert.Null(Camera.Main);
        // The untagged camera is created first, so merely taking the earliest one would fail the
        // next check.
        var first = new SceneObject("Cam A").AddComponent<Camera>();
        var tagged = new SceneObject("Cam B") { Tag = "MainCamera" };
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // With the tagged camera disabled, the remaining enabled camera takes over despite having
        // no tag.
        Assert.Same(first, Camera.Main);
    }

    [Theory]
    [InlineData(0, 0, 10, 270, 480)]     // straight ahead: the centre
    [InlineData(0, 5, 10, 270, 960)]     // top edge at a 53.13° view (tan 26.57° = 0.5)
    [InlineData(0, -5, 10, 270, 0)]
    [InlineData(2.8125f, 0, 10, 540, 480)] // right edge, aspect 0.5625
    public void WorldToScreenPoint_ProjectsThroughTheFieldOfView(float x, float y, float z, float sx, float sy)
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // Half the view angle has a tangent of 0.5, so at depth 10 the view reaches 5 units up and
        // down. That maps to 480 pixels on a 960-pixel height, and 2.8125 units sideways map to
        // 270 pixels. Screen y grows upwards.
        cam.FieldOfView = 2 * MathF.Atan(0.5f) * 180 / MathF.PI;
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z), 540, 960);
        Assert.Equal(sx, p.X, 1);
        Assert.Equal(sy, p.Y, 1);
        // The Z component carries the depth in front of the camera, in world units.
        Assert.Equal(z, p.Z, 3);

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(sx, sy), 540, 960);
        // Scaling by z / dir.Z extends the ray to the plane at the point's depth, so the round
        // trip should land on the starting point whatever the ray's length.
        var back = origin + dir * (z / dir.Z);
        Assert.Equal(new Vector3(x, y, z), back, new Vector3Comparer(1e-3f));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 1f)]
    [InlineData(PrimitiveType.Capsule, 0.5f, 1f)]
    [InlineData(PrimitiveType.Plane, 5f, 0f)]
    public void PrimitiveMeshes_HaveTheirDefaultSize_AndFaceOutwardsConsistently(PrimitiveType type, float halfWidth, float halfHeight)
    {
        var mesh = PrimitiveMeshes.Build(type);
        // The bounds start inverted, at the largest and smallest floats, so the first vertex
        // replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Assert.Equal(halfWidth, max.X, 3);
        Assert.Equal(-halfWidth, min.X, 3);
        Assert.Equal(halfHeight, max.Y, 3);
        Assert.Equal(-halfHeight, min.Y, 3);
        Assert.Equal(0, mesh.Indices.Length % 3);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[i]], b = mesh.Positions[mesh.Indices[i + 1]], c = mesh.Positions[mesh.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area, as where vertices coincide, has no facing to test. The
            // threshold applies to the squared length of the cross product.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum of the three vertex normals stands for the outward direction; only the sign
            // of the dot product matters, so it is not normalised.
            var n = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            // Clockwise from outside in the left-handed frame: the cross product points inwards.
            Assert.True(Vector3.Dot(face, n) < 0, $"triangle {i / 3} of {type} winds the wrong way");
        }
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    /// <summary>
    /// Repeats a load, spawn and recolour cycle and compares the host's count of runtime assets
    /// before and after. A material left behind in each pass would raise the count by 100.
    /// </summary>
    [Fact]
    public void MaterialsRenderersMadeForThemselves_AreReleasedWithTheirScene()
    {
        using var h = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["prefabs/Rock.json"] = """{ "objects": [ { "id": "rock", "components": [ { "type": "MeshRenderer", "Color": [0.5, 0.5, 0.5, 1] } ] } ] }""",
            ["scenes/Level.json"] = """
            { "objects": [
                { "id": "a", "components": [ { "type": "MeshRenderer" } ] },
                { "id": "b", "components": [ { "type": "MeshRenderer", "Color": [1, 0, 0, 1] } ] },
                { "id": "rock", "prefab": "Rock" }
            ] }
            """,
        });
        h.LoadScene("Level");
        int live = h.Host.Assets.RuntimeCount;
        // Guards against a baseline that counts nothing, which would let the final comparison pass
        // without proving much.
        Assert.True(live >= 3);
        var recoloured = h.Host.Scenes.OpenScenes[0].Find("a")!.GetComponent<MeshRenderer>()!;
        recoloured.Material.Color = Color.Blue; // read once: already its own, no new copy

        for (int i = 0; i < 100; i++)
        {
            h.LoadScene("Level");
            var spawned = EngineObject.Instantiate(h.Host.Scenes.OpenScenes[0].Find("rock")!);
            // Each spawned rock gets a material of its own, which the next scene load has to
            // release along with the object.
            spawned.GetComponent<MeshRenderer>()!.Material.Color = Color.Red;
            h.Step();
        }
        // One last load removes the final spawned rock, so the scene is back in the state in which
        // the baseline was taken.
        h.LoadScene("Level");

        Assert.Equal(live, h.Host.Assets.RuntimeCount);
    }
}
