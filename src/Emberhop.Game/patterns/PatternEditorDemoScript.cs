using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;

namespace OrrelPackages.Tool;

/// <summary>
/// Shows a grid pattern as primitive shapes on the ground, one per placed cell, 2 units apart: columns
/// along world x, rows along world z. Rebuilt at every enabling and removed at every disabling.
/// </summary>
public class PatternEditorDemoScript : Behaviour
{
    public GridPattern? gridPattern;
    /// <summary>The shapes of the last display, in cell order.</summary>
    [NonSerialized] public List<SceneObject> instantiatedGO = new();

    protected override void OnEnable()
    {
        instantiatedGO = new List<SceneObject>();
        DisplayPattern();
    }

    protected override void OnDisable()
    {
        for (int i = instantiatedGO.Count - 1; i >= 0; i--) Destroy(instantiatedGO[i]);
    }

    private void DisplayPattern()
    {
        if (!gridPattern.IsAlive() || gridPattern.m_Cells is null) return;
        foreach (var cell in gridPattern.m_Cells)
        {
            // A cell naming no palette entry throws here and ends the display; the shapes so far stay listed.
            var tag = cell.GetTag();
            var data = gridPattern.GetCellData(cell);
            var shape = tag switch
            {
                "enemy" => PrimitiveType.Cylinder,
                "coin" => PrimitiveType.Sphere,
                _ => PrimitiveType.Cube,
            };
            var obj = Primitive.Create(shape);
            obj.Transform.Position = new Vector3(2 * cell.x, 0, 2 * cell.y);
            var renderer = obj.GetComponent<Renderer>();
            if (renderer.IsAlive() && data is not null) renderer.Material.Color = data.m_Color;
            instantiatedGO.Add(obj);
        }
    }
}
