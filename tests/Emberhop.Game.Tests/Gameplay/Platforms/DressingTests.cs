/*
 * Checks the components that dress a scene: Spawner scatters copies of a template, PathPlacer lays
 * rows of them along a path, and LookAtCamera, ChangeColor and RandomTint affect how objects face
 * or are coloured. Small builders set up the objects, and the tests run them in a HeadlessHost.
 * Spawner and RandomTint get their fields while inactive and are then switched on and stepped,
 * whereas most PathPlacer tests call Generate directly and count the children of the holder. Much
 * of the coverage is of limits, such as zero, negative, huge and non-finite values, missing
 * references and float rounding at the path's end.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Paths;
using Emberhop.Engine.Rendering;

namespace Emberhop.Game.Tests.Gameplay;

public class DressingTests
{
    private static SceneObject Template()
    {
        var t = new SceneObject("Rock");
        t.SetActive(false); // a live template kept out of sight
        return t;
    }

    /// <summary>
    /// Reads the children in sibling order, which is creation order here. The row and lane
    /// arithmetic in the PathPlacer test depends on that.
    /// </summary>
    private static List<Vector3> LocalPositions(Transform parent)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < parent.ChildCount; i++) list.Add(parent.GetChild(i).LocalPosition);
        return list;
    }

    // ---- Spawner -----------------------------------------------------------------------------------

    private static Spawner Spawner(int amount, int widht, int height)
    {
        var o = new SceneObject("Spawner");
        // Kept inactive until the fields are set, so the component does not start with its
        // defaults. The position away from the origin shows that copies are placed relative to the
        // spawner.
        o.SetActive(false);
        o.Transform.Position = new Vector3(10f, 2f, -4f);
        o.Transform.EulerAngles = new Vector3(0f, 45f, 0f); // the spawner's turn plays no part
        var s = o.AddComponent<Spawner>();
        s._template = Template();
        s.amount = amount;
        s.widht = widht;
        s.height = height;
        o.SetActive(true);
        return s;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Spawner_WithNoAmount_CreatesNothing(int amount)
    {
        using var h = new HeadlessHost();
        var s = Spawner(amount, 4, 4);
        h.Step();
        Assert.Equal(0, s.Transform.ChildCount);
    }

    /// <summary>
    /// The grid runs from minus half the size up to, but not including, plus half, in steps of 0.5.
    /// A widht of 3 gives six columns from -1.5 to 1, with 1.5 left out, and a widht of 0 still
    /// gives the single column 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0f })]
    [InlineData(1, new[] { -0.5f, 0f })]
    [InlineData(3, new[] { -1.5f, -1f, -0.5f, 0f, 0.5f, 1f })]
    public void Spawner_ScattersCopiesOnAHalfUnitGrid_AlongTheWorldAxes(int widht, float[] xs)
    {
        using var h = new HeadlessHost();
        // Two hundred copies on at most 6 by 4 cells must share cells, so overlaps are allowed.
        // The number is also high enough that a column left empty by chance is very unlikely,
        // which the count of seen columns needs.
        var s = Spawner(200, widht, 2);
        h.Step();

        var positions = LocalPositions(s.Transform);
        Assert.Equal(200, positions.Count);
        var seenX = new HashSet<float>();
        foreach (var child in s.Transform.Children)
        {
            var world = child.Position - s.Transform.Position;
            Assert.Contains(world.X, xs);
            Assert.Contains(world.Z, new[] { -1f, -0.5f, 0f, 0.5f });
            Assert.Equal(0f, world.Y);
            // The spawner is turned by 45 degrees, so an identity world rotation shows that copies
            // do not inherit the turn.
            Assert.Equal(Quaternion.Identity, child.Rotation);
            seenX.Add(world.X);
        }
        Assert.Equal(xs.Length, seenX.Count);
    }

    [Fact]
    public void Spawner_WithAHugeAmount_MakesItsCap_WithAWarning()
    {
        using var h = new HeadlessHost();
        var s = Spawner(int.MaxValue, 2, 2);
        h.Step();
        // The helper method Spawner hides the class of the same name in expressions, so the
        // constant has to be reached through global::.
        Assert.Equal(global::Spawner.MaxCopies, s.Transform.ChildCount);
        // The warning names the amount asked for, here int.MaxValue, and not the capped one.
        Assert.True(h.Log.Contains("Spawner: 2147483647 copies asked for"));
    }

    [Fact]
    public void Spawner_RunsOnce_WhenTheSceneStarts()
    {
        using var h = new HeadlessHost();
        var s = Spawner(5, 2, 2);
        // Ten frames would give up to fifty copies if spawning were repeated each frame.
        h.StepFrames(10);
        Assert.Equal(5, s.Transform.ChildCount);
    }

    // ---- PathPlacer --------------------------------------------------------------------------------

    private sealed class Road
    {
        public readonly PathPlacer Placer;
        public readonly Transform Holder;

        /// <summary>
        /// The default width of 2.5 puts the lanes 2.5 - 0.5 = 2 units apart. Spacing and Amount
        /// are left at the placer's own defaults, which the tests count on as 3 and 3.
        /// </summary>
        public Road(float length = 10f, float width = 2.5f)
        {
            var o = new SceneObject("Road");
            var path = o.AddComponent<PathHolder>();
            path.SetPoints([Vector3.Zero, new Vector3(0f, 0f, length)]);
            var mesh = o.AddComponent<RoadMesh>();
            mesh.RoadWidth = width;
            // The holder is a separate object at the origin and not a child of the road, so the
            // copies' local positions equal their world positions. Road keeps its own reference,
            // so a test can still count copies after clearing Placer.holder.
            Holder = new SceneObject("Holder").Transform;
            Placer = o.AddComponent<PathPlacer>();
            Placer._pathHolder = path;
            Placer._roadMesh = mesh;
            Placer.template = Template();
            Placer.holder = Holder.SceneObject;
        }
    }

    /// <summary>
    /// Rows lie at the start offset plus multiples of 3, as long as they are below the length of
    /// 10. From 0 the last row is at 9, and from 2 it is at 8, since 11 is past the end.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0f, 3f, 6f, 9f })]
    [InlineData(2f, new[] { 2f, 5f, 8f })]
    public void PathPlacer_LaysARowEverySpacing_FromTheStartOffset_UntilThePathEnds(float startOffset, float[] rows)
    {
        using var h = new HeadlessHost();
        var road = new Road();
        road.Placer.startOffset = startOffset;
        road.Placer.Generate();

        var positions = LocalPositions(road.Holder);
        Assert.Equal(rows.Length * 3, positions.Count);
        for (int r = 0; r < rows.Length; r++)
        {
            // Lane -1 first; lanes are the road width less half a unit apart, each a unit above the path.
            for (int lane = -1; lane <= 1; lane++)
            {
                // Each row adds three children, so lane -1 of row r is at index r * 3 and lane 1
                // at r * 3 + 2.
                var p = positions[r * 3 + lane + 1];
                Assert.Equal(rows[r], p.Z, 0.01f);
                Assert.Equal(2f * lane, p.X, 0.01f);
                Assert.Equal(1f, p.Y, 0.001f);
            }
        }
        var copy = road.Holder.GetChild(0);
        Assert.Equal(Vector3.UnitZ, copy.Forward);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void PathPlacer_RaisesASpacingOfZeroOrLess_ToTheSmallest_AndKeepsIt(float spacing)
    {
        using var h = new HeadlessHost();
        var road = new Road(length: 1f);
        road.Placer.spacing = spacing;
        road.Placer.Amount = 1;
        road.Placer.Generate();

        // The raised value is written back to the field, not just used for the one run.
        Assert.Equal(PathPlacer.minSpacing, road.Placer.spacing);
        // With one copy per row on a path one unit long, this is a step of about 0.1. The range
        // leaves room for an extra row caused by rounding near the end.
        Assert.InRange(road.Holder.ChildCount, 10, 11);
    }

    /// <summary>
    /// In each case the distance is a whole number of steps: 5 / 0.1 = 50, 3 / 0.1 = 30 and (10 -
    /// 0.2) / 0.7 = 14. The row that would fall exactly on the end is then there or not by float
    /// rounding alone.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.1f, 0f)]
    [InlineData(3f, 0.1f, 0f)]
    [InlineData(10f, 0.7f, 0.2f)]
    public void PathPlacer_StepsAlongThePath_ByAddingTheSpacingToTheLastRow(float length, float spacing, float startOffset)
    {
        using var h = new HeadlessHost();
        var road = new Road(length);
        road.Placer.spacing = spacing;
        road.Placer.startOffset = startOffset;
        road.Placer.Amount = 1;
        road.Placer.Generate();

        // Float sums of the spacing can fall just short of the path's end and lay one more row there.
        float end = road.Placer._pathHolder!.Path.Length;
        int rows = 0;
        // This has to repeat the placer's running float addition. Computing startOffset + n *
        // spacing rounds differently and could give another count.
        for (float d = startOffset; d < end; d += spacing) rows++;
        Assert.Equal(rows, road.Holder.ChildCount);
    }

    /// <summary>
    /// The first case needs hundreds of millions of rows. In the second, adding 3 to -1e30 is lost
    /// in float precision, so the distance never advances and only the cap ends the loop. The third
    /// overflows the cap within a single row. An infinite or NaN offset is refused before any copy
    /// is made, hence zero copies.
    /// </summary>
    [Theory]
    [InlineData(2_000_000_000f, 0f, 3, PathPlacer.MaxCopies, "PathPlacer: stopped after")]
    [InlineData(10f, -1e30f, 3, PathPlacer.MaxCopies, "PathPlacer: stopped after")]
    [InlineData(10f, 0f, int.MaxValue, PathPlacer.MaxCopies, "PathPlacer: stopped after")]
    [InlineData(10f, float.NegativeInfinity, 3, 0, "is not a finite distance")]
    [InlineData(10f, float.NaN, 3, 0, "is not a finite distance")]
    public void PathPlacer_WithValuesTooBigToLayOut_StopsAtItsCap_WithAWarning(float length, float startOffset, int amount, int copies, string warning)
    {
        using var h = new HeadlessHost();
        var road = new Road(length);
        road.Placer.startOffset = startOffset;
        road.Placer.Amount = amount;
        road.Placer.Generate();

        Assert.Equal(copies, road.Holder.ChildCount);
        Assert.True(h.Log.Contains(warning));
    }

    [Fact]
    public void PathPlacer_WithAnAmountOfOne_PutsTheCopyBesideThePath()
    {
        using var h = new HeadlessHost();
        var road = new Road();
        road.Placer.Amount = 1;
        road.Placer.Generate();

        var positions = LocalPositions(road.Holder);
        Assert.Equal(4, positions.Count);
        // Lanes are filled from -1 upwards, so a single copy lands in the left lane at X = -2 and
        // not in the middle.
        Assert.All(positions, p => Assert.Equal(-2f, p.X, 0.01f));
    }

    [Fact]
    public void PathPlacer_GeneratingAgain_LeavesOnlyTheNewCopies_AndAnAmountOfZeroStillClears()
    {
        using var h = new HeadlessHost();
        var road = new Road();
        road.Placer.Generate();
        var first = road.Holder.GetChild(0).SceneObject;

        // A spacing of 5 leaves rows at 0 and 5 only, as 10 is not below the path's length. Six
        // children therefore means the twelve old ones are gone.
        road.Placer.spacing = 5f;
        road.Placer.Generate();
        Assert.False(first.IsAlive()); // gone at once, not at the end of the frame
        Assert.Equal(2 * 3, road.Holder.ChildCount);

        // Clearing comes before placing and does not depend on the amount, so zero works as a way
        // to empty the holder.
        road.Placer.Amount = 0;
        road.Placer.Generate();
        Assert.Equal(0, road.Holder.ChildCount);
    }

    [Theory]
    [InlineData("path")]
    [InlineData("template")]
    [InlineData("holder")]
    public void PathPlacer_MissingAReference_DoesNothing_NotEvenClearingTheOldCopies(string missing)
    {
        using var h = new HeadlessHost();
        var road = new Road();
        road.Placer.Generate();
        // A spacing that would normally be raised to the smallest shows how early the method gives
        // up: it must still be 0 afterwards, so the references are checked before the spacing is
        // corrected.
        road.Placer.spacing = 0f;
        switch (missing)
        {
            case "path": road.Placer._pathHolder = null; break;
            case "template": road.Placer.template = null; break;
            default: road.Placer.holder = null; break;
        }
        road.Placer.Generate();
        // Four rows of three from the first run are still there, so nothing was cleared either.
        Assert.Equal(12, road.Holder.ChildCount);
        Assert.Equal(0f, road.Placer.spacing);
        Assert.Empty(h.Log.At(LogLevel.Error));
    }

    [Fact]
    public void PathPlacer_WithoutAHolder_DoesNothing_AndOnStartGeneratesOnlyWhenAsked()
    {
        using var h = new HeadlessHost();
        var road = new Road();
        road.Placer.holder = null;
        road.Placer.Generate();
        Assert.Equal(0, road.Holder.ChildCount);
        Assert.Empty(h.Log.At(LogLevel.Error));

        var onStart = new Road();
        // The flag is set after the component is added but before the first step, which is when
        // the start code runs. The idle road is the control and must stay empty.
        onStart.Placer.SpawnOnStart = true;
        var idle = new Road();
        h.Step();
        Assert.Equal(12, onStart.Holder.ChildCount);
        Assert.Equal(0, idle.Holder.ChildCount);
    }

    // ---- LookAtCamera and ChangeColor ---------------------------------------------------------------

    [Fact]
    public void LookAtCamera_ShowsTheCameraTheSameFace_AndFindsACameraThatComesLater()
    {
        using var h = new HeadlessHost();
        var billboard = new SceneObject("Sign").AddComponent<LookAtCamera>();
        // Stepping with no camera in the scene must pass without an error, and the sign must keep
        // looking for one in later frames.
        h.Step();
        Assert.Empty(h.Log.At(LogLevel.Error));

        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(30f, -20f, 0f);
        h.Step();
        // The expected direction uses only the camera's rotation, reversed, and not its position,
        // so signs all over the view stay parallel to the screen.
        var expected = -cam.Transform.Forward;
        Assert.Equal(expected.X, billboard.Transform.Forward.X, 0.001f);
        Assert.Equal(expected.Y, billboard.Transform.Forward.Y, 0.001f);
        Assert.Equal(expected.Z, billboard.Transform.Forward.Z, 0.001f);
    }

    [Fact]
    public void ChangeColor_RecoloursOneRenderer_KeepingItsOtherOverrides_AndLeavingItsMaterialAlone()
    {
        using var h = new HeadlessHost();
        // Both renderers share one material, so recolouring through the material would show up on
        // b.
        var shared = Material.Create("Stone", new Color(0.5f, 0.5f, 0.5f));
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        var own = new MaterialPropertyBlock();
        own.SetColor("_Tint", Color.Red);
        a.SetPropertyBlock(own);

        // One scratch block serves both calls, so what the first call left in it must not disturb
        // the second.
        var block = new MaterialPropertyBlock();
        a.ChangeColor(Color.Green, block);
        a.ChangeColor(Color.Blue, block);

        Assert.Equal(Color.Blue, a.EffectiveColor);
        Assert.Equal(shared.Color, b.EffectiveColor);
        Assert.Same(shared, a.SharedMaterial);
        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        // A property block replaces the whole earlier one when set, so ChangeColor has to read the
        // renderer's current block first for _Tint to survive.
        Assert.Equal(Color.Red, read.GetColor("_Tint"));
    }

    [Fact]
    public void RandomTint_GivesEachRendererBelowItAColourFromThePalette_WithinTheBrightnessRange()
    {
        using var h = new HeadlessHost();
        var root = new SceneObject("Reeds");
        root.SetActive(false);
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 20; i++)
        {
            var stem = new SceneObject("Stem");
            stem.Transform.SetParent(root.Transform, false);
            renderers.Add(stem.AddComponent<MeshRenderer>());
        }
        var tint = root.AddComponent<RandomTint>();
        var palette = new[] { new Color(0.2f, 0.6f, 0.2f), new Color(0.6f, 0.4f, 0.2f) };
        tint._palette = palette;
        tint._brightness = 0.1f;
        root.SetActive(true);
        h.Step();

        var seen = new HashSet<int>();
        foreach (var r in renderers)
        {
            var c = r.EffectiveColor;
            // Brightness scales all channels alike, so the ratio of green to red identifies the
            // palette entry: 0.6 / 0.2 = 3 for the first and 0.4 / 0.6, about 0.67, for the
            // second.
            int pick = Math.Abs(c.G / c.R - 3f) < 0.01f ? 0 : 1;
            // Dividing by the palette's red recovers the brightness factor, which for a setting of
            // 0.1 must lie between 0.9 and 1.1. Blue is then checked against the same factor, so a
            // hue shift would fail.
            float k = c.R / palette[pick].R;
            Assert.InRange(k, 0.9f, 1.1f);
            Assert.Equal(palette[pick].B * k, c.B, 0.001f);
            seen.Add(pick);
        }
        // With twenty renderers and two colours, getting just one colour by chance is very
        // unlikely, so this shows that each renderer picks for itself.
        Assert.Equal(2, seen.Count);
    }
}
