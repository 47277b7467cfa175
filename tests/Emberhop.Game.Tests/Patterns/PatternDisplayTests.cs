/*
 * Checks how the display component turns a pattern's cells into coloured shapes in the scene. The
 * helpers build a pattern with a fixed four-entry palette, attach it to a display and activate it;
 * the tests then read the shapes from instantiatedGO. Enabling the display builds the shapes and
 * disabling it destroys them, so the tests also switch it off and on and look at which objects are
 * still alive.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Emberhop.Game.Tests.Architecture.Bindings;
using OrrelPackages.Tool;

namespace Emberhop.Game.Tests.Patterns;

public class PatternDisplayTests
{
    private static readonly Color Gold = new(1f, 0.8f, 0.2f, 1f);
    private static readonly Color Slate = new(0.3f, 0.3f, 0.4f, 1f);
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// Tests may pass cells with no pattern; those are given this one, because a cell reads its tag
    /// through its own gridPattern. A pattern set beforehand is kept.
    /// </summary>
    private static GridPattern Pattern(BindingFixture f, params Cell[] cells)
    {
        var p = f.Asset<GridPattern>("P");
        p.Init(4, 4, [new CellData("c", "coin", Gold, null), new CellData("w", "wall", Slate, null), new CellData("e", "enemy", Red, null),
            new CellData("b", "block", Slate, null)], [.. cells]);
        foreach (var cell in cells) cell.gridPattern ??= p;
        return p;
    }

    /// <summary>
    /// The pattern is assigned while the object is still inactive, because the shapes are built
    /// when the display becomes enabled.
    /// </summary>
    private static PatternEditorDemoScript Display(BindingFixture f, GridPattern? pattern)
    {
        var display = f.Inactive("Display").AddComponent<PatternEditorDemoScript>();
        display.gridPattern = pattern;
        return BindingFixture.Activate(display);
    }

    private static (PrimitiveType Mesh, Vector3 Position, Color Color) Shape(SceneObject obj)
    {
        var r = obj.GetComponent<MeshRenderer>()!;
        return (r.Mesh, obj.Transform.Position, r.Material.Color);
    }

    [Fact]
    public void EachCell_BecomesAShapeByTag_TwoUnitsApart_InItsPaletteColour()
    {
        using var f = new BindingFixture();
        // A cell's x becomes world X and its y becomes world Z, both doubled: (3, 1) stands at (6,
        // 0, 2). The cell in column -1 lies outside the grid and is still shown.
        var p = Pattern(f, new Cell("c", 3, 1, null), new Cell("w", 0, 0, null), new Cell("e", 1, 2, null), new Cell("b", -1, 3, null));
        var display = Display(f, p);
        Assert.Equal(4, display.instantiatedGO.Count);
        Assert.Equal((PrimitiveType.Sphere, new Vector3(6, 0, 2), Gold), Shape(display.instantiatedGO[0]));
        Assert.Equal((PrimitiveType.Cube, Vector3.Zero, Slate), Shape(display.instantiatedGO[1]));
        Assert.Equal((PrimitiveType.Cylinder, new Vector3(2, 0, 4), Red), Shape(display.instantiatedGO[2]));
        Assert.Equal((PrimitiveType.Cube, new Vector3(-2, 0, 6), Slate), Shape(display.instantiatedGO[3]));
        // The shapes are scene roots, not children of the display, so they do not go away with it
        // through the hierarchy.
        foreach (var shape in display.instantiatedGO) Assert.Null(shape.Transform.Parent);
    }

    [Fact]
    public void Placement_DoublesTheCoordinatesAsIntegers_BeforeTheyBecomeFloats()
    {
        using var f = new BindingFixture();
        // For y, 2 × (−2^30 − 1) is −2^31 − 2, which wraps to 2147483646 and becomes Z.
        var p = Pattern(f, new Cell("c", 1 << 30, -(1 << 30) - 1, null));
        var display = Display(f, p);
        // 2 × 2^30 wraps to −2^31 as an integer; doubled as a float it would be +2^31.
        Assert.Equal(new Vector3(int.MinValue, 0, 2147483646f), Assert.Single(display.instantiatedGO).Transform.Position);
    }

    [Fact]
    public void Disabling_DestroysEveryShape_AndEnablingRebuildsWithNewOnes()
    {
        using var f = new BindingFixture();
        var p = Pattern(f, new Cell("c", 0, 0, null), new Cell("e", 1, 0, null));
        var display = Display(f, p);
        // One variable keeps the list object and the other a copy of its shapes, so that both can
        // be checked after the display has moved on to a new list.
        var first = display.instantiatedGO;
        var firstShapes = first.ToArray();
        display.Enabled = false;
        f.H.Step();
        Assert.All(firstShapes, s => Assert.False(s.IsAlive()));
        // Disabling leaves the old list in place with its dead shapes; only enabling puts a new
        // list there.
        Assert.Same(first, display.instantiatedGO);
        display.Enabled = true;
        Assert.NotSame(first, display.instantiatedGO);
        Assert.Equal(2, display.instantiatedGO.Count);
        Assert.All(display.instantiatedGO, s => Assert.True(s.IsAlive()));
    }

    /// <summary>
    /// False gives the display no pattern at all, true a pattern whose cell list is empty.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoPatternOrNoCells_CreatesNothing_AndDisablingDestroysNothing(bool withPattern)
    {
        using var f = new BindingFixture();
        var bystander = new SceneObject("Bystander");
        var display = Display(f, withPattern ? Pattern(f) : null);
        Assert.Empty(display.instantiatedGO);
        display.SceneObject.SetActive(false);
        f.H.Step();
        // The unrelated object must survive, and the empty log shows that a display without a
        // pattern is not treated as an error.
        Assert.True(bystander.IsAlive());
        Assert.Empty(f.H.Log.Entries);
    }

    [Fact]
    public void TwoCellsAtOnePosition_GiveTwoOverlappingShapes_EachWithItsOwnTag()
    {
        using var f = new BindingFixture();
        // Position queries would find only the first of these cells; the display has to go through
        // the cells themselves to show both.
        var p = Pattern(f, new Cell("c", 2, 2, null), new Cell("e", 2, 2, null));
        var display = Display(f, p);
        Assert.Equal((PrimitiveType.Sphere, new Vector3(4, 0, 4), Gold), Shape(display.instantiatedGO[0]));
        Assert.Equal((PrimitiveType.Cylinder, new Vector3(4, 0, 4), Red), Shape(display.instantiatedGO[1]));
    }

    [Fact]
    public void ACellOfAnotherPattern_TakesItsShapeFromItsOwnPattern_AndItsColourFromTheOneShown()
    {
        using var f = new BindingFixture();
        var cell = new Cell("c", 1, 1, null);
        var owner = f.Asset<GridPattern>("Owner");
        // Both palettes use the identifier "c" with different tags and colours, so the result
        // reveals which one was asked: "enemy" from the owner gives the cylinder, and gold comes
        // from the shown pattern.
        owner.Init(2, 2, [new CellData("c", "enemy", Slate, null)], [cell]);
        cell.gridPattern = owner;
        var shown = f.Asset<GridPattern>("Shown");
        // The same cell object goes into both patterns, because a pattern finds a cell by identity
        // and not by equal fields.
        shown.Init(2, 2, [new CellData("c", "coin", Gold, null)], [cell]);

        var display = Display(f, shown);

        Assert.Equal((PrimitiveType.Cylinder, new Vector3(2, 0, 2), Gold), Shape(Assert.Single(display.instantiatedGO)));
    }

    [Fact]
    public void CellNamingNoPaletteEntry_EndsTheDisplay_KeepingTheShapesBeforeIt()
    {
        using var f = new BindingFixture();
        // The bad cell stands between two good ones: the first keeps its shape, and the third is
        // not reached.
        var p = Pattern(f, new Cell("c", 0, 0, null), new Cell("missing", 1, 0, null), new Cell("e", 2, 0, null));
        var display = Display(f, p);
        var shape = Assert.Single(display.instantiatedGO);
        Assert.Contains("missing", Assert.Single(f.H.Log.At(LogLevel.Error)).Message);
        display.Enabled = false;
        f.H.Step();
        // The shape made before the failure is still in the list, so disabling cleans it up as
        // usual.
        Assert.False(shape.IsAlive());
    }
}
