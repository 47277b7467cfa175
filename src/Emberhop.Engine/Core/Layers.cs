namespace Emberhop.Engine;

/// <summary>Layer names and the collision matrix of the current project.</summary>
public static class Layers
{
    public static int NameToLayer(string name) => GameHost.Current.Project.NameToLayer(name);
    public static string LayerToName(int layer) => GameHost.Current.Project.Layers[layer & 31] ?? "";
    public static bool Collide(int a, int b) => GameHost.Current.Project.LayersCollide(a, b);
}
