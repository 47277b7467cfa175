using System.Numerics;
using Emberhop.Engine;

namespace Emberhop.Game.Tests.Architecture;

/// <summary>A target for response lists in content fixtures; keeps every call it receives.</summary>
public class CallRecorder : Behaviour
{
    public readonly List<string> Calls = new();

    public void Hit(string tag)
    {
        Calls.Add(tag);
        Log.Info("hit " + tag, this);
    }
    public void Point(Vector2 v) => Calls.Add($"v2 {v.X} {v.Y}");
    public void Point3(Vector3 v) => Calls.Add($"v3 {v.X} {v.Y} {v.Z}");
}
