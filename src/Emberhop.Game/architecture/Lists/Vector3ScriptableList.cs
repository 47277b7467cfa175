using System.Numerics;
using Corvane.ScriptableArchitecture;

/// <summary>A run-time set of points; two points are the same when every component is numerically equal.</summary>
[AssetCatalogPath("Scriptable Architecture/Lists/Vector3")]
public class Vector3ScriptableList : ScriptableList<Vector3>
{
    public Vector3ScriptableList() : base(ExactVector3Comparer.Instance) { }

    private sealed class ExactVector3Comparer : IEqualityComparer<Vector3>
    {
        public static readonly ExactVector3Comparer Instance = new();

        // Exact ==, so a NaN component never matches (Vector3.Equals would match it).
        public bool Equals(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

        public int GetHashCode(Vector3 v) => HashCode.Combine(v.X == 0 ? 0f : v.X, v.Y == 0 ? 0f : v.Y, v.Z == 0 ? 0f : v.Z);
    }
}
