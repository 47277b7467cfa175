using System.Numerics;
using Emberhop.Engine.Rendering;
using Raylib_cs;
using EColor = Emberhop.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Emberhop.Desktop;

// Water surfaces: a fixed grid moved and shaded in the vertex shader, or on the CPU as a fallback.
public sealed unsafe partial class RaylibRenderer
{
    // Water is one fixed grid per size, lifted and shaded in the vertex shader; where that shader is
    // missing, the grid is rewritten each frame with each node shaded once on the CPU.
    private void DrawWater(RenderSystem world, float time)
    {
        var list = world.WaterSurfaces;
        for (int wi = 0; wi < list.Count; wi++)
        {
            var water = list[wi];
            var centre = water.Transform.Position;
            int n = Math.Clamp(water.Resolution, 2, 160);
            float sx = water.Size.X, sz = water.Size.Y;
            float dx = sx / n, dz = sz / n;
            if (water.FollowCamera)
            {
                // Snapped to whole cells so the grid does not swim under the waves as the camera moves.
                centre.X = MathF.Round(_eye.X / dx) * dx;
                centre.Z = MathF.Round(_eye.Z / dz) * dz;
            }
            float x0 = centre.X - sx / 2, z0 = centre.Z - sz / 2;
            float range = MathF.Max(1e-4f, water.WaveHeight);
            var mesh = WaterMesh(n);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            if (_waterOnGpu) DrawWaterOnGpu(water, mesh, n, x0, z0, dx, dz, range, centre.Y, time);
            else
            {
                int side = n + 1;
                var pos = mesh.VerticesAs<Vector3>();
                var col = mesh.ColorsAs<RColor>();
                for (int j = 0; j <= n; j++)
                    for (int i = 0; i <= n; i++)
                    {
                        float x = x0 + i * dx, z = z0 + j * dz;
                        int k = j * side + i;
                        water.Sample(x, z, time, out float height, out var normal);
                        var p = new Vector3(x, centre.Y + height, z);
                        pos[k] = RenderSpace.ToRender(p);
                        col[k] = WaterColour(water, p, normal, range, centre.Y);
                    }
                Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, mesh.VertexCount * 4, 0);
                Raylib.DrawMesh(mesh, _plain, Matrix4x4.Identity);
            }
            _draws += 2;
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawWaterOnGpu(WaterSurface water, Mesh mesh, int n, float x0, float z0, float dx, float dz, float range, float baseY, float time)
    {
        // The same float steps as WaterSurface.Sample, so the GPU's waves are the CPU's.
        float k = MathF.Tau / MathF.Max(0.01f, water.WaveLength);
        var grid = new Vector4(x0, z0, dx, dz);
        var wave = new Vector4(k, k * water.WaveSpeed * time, water.WaveHeight / 1.75f, range);
        var deep = water.DeepColor;
        var crest = water.Color;
        var deepV = new Vector4(deep.R, deep.G, deep.B, deep.A);
        var crestV = new Vector4(crest.R, crest.G, crest.B, crest.A);
        Rlgl.EnableShader(_waterShader.Id);
        Rlgl.SetUniformMatrix(_waterLocs[0], _viewProj);
        Rlgl.SetUniform(_waterLocs[1], &grid, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_waterLocs[2], &wave, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_waterLocs[3], &baseY, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_waterLocs[4], &deepV, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_waterLocs[5], &crestV, (int)ShaderUniformDataType.Vec4, 1);
        var light = new Vector3(_lightColor.R, _lightColor.G, _lightColor.B);
        var sky = new Vector3(_sky.R, _sky.G, _sky.B);
        var ground = new Vector3(_ground.R, _ground.G, _ground.B);
        var fog = new Vector3(_fog.R, _fog.G, _fog.B);
        var fogRange = new Vector2(_fogStart, _fogEnd);
        var lightDir = _lightDir;
        var eye = _eye;
        Rlgl.SetUniform(_waterLocs[6], &lightDir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_waterLocs[7], &light, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_waterLocs[8], &sky, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_waterLocs[9], &ground, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_waterLocs[10], &fog, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_waterLocs[11], &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(_waterLocs[12], &eye, (int)ShaderUniformDataType.Vec3, 1);
        // Rows the view cannot reach (behind the camera, past the far plane) are left out.
        var (first, end) = VisibleRows(_frustum, x0, z0, dx, dz, n, baseY, range);
        if (first >= end)
        {
            Rlgl.DisableShader();
            return;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(first * n * 6, (end - first) * n * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The rows of an n × n water grid that can reach the screen, as [first, end): each row is a strip
    /// the waves lift and lower by at most <paramref name="height"/>. Engine coordinates; the view is raylib's.
    /// </summary>
    internal static (int First, int End) VisibleRows(in ViewFrustum view, float x0, float z0, float dx, float dz, int n, float baseY, float height)
    {
        int first = n, end = 0;
        for (int j = 0; j < n; j++)
        {
            float za = z0 + j * dz, zb = za + dz;
            var min = RenderSpace.ToRender(new Vector3(x0, baseY - height, zb));
            var max = RenderSpace.ToRender(new Vector3(x0 + n * dx, baseY + height, za));
            if (view.Excludes(min, max)) continue;
            if (j < first) first = j;
            end = j + 1;
        }
        return (first, end);
    }

    private Mesh WaterMesh(int n)
    {
        if (_waterN == n) return _water;
        if (_waterN > 0) Raylib.UnloadMesh(_water);
        int side = n + 1;
        var mesh = new Mesh(side * side, n * n * 2);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        // For the shader, each node holds its grid column and row; the CPU path overwrites them.
        var v = mesh.VerticesAs<Vector3>();
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++) v[j * side + i] = new Vector3(i, j, 0);
        var idx = mesh.IndicesAs<ushort>();
        int t = 0;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * side + i, b = a + side, c = b + 1, d = a + 1;
                idx[t++] = (ushort)a; idx[t++] = (ushort)b; idx[t++] = (ushort)c;
                idx[t++] = (ushort)a; idx[t++] = (ushort)c; idx[t++] = (ushort)d;
            }
        Raylib.UploadMesh(ref mesh, !_waterOnGpu);
        _water = mesh;
        _waterN = n;
        return mesh;
    }

    private RColor WaterColour(WaterSurface water, Vector3 p, Vector3 n, float range, float baseY)
    {
        float k = Math.Clamp((p.Y - baseY) / range * 0.5f + 0.5f, 0f, 1f);
        var albedo = EColor.Lerp(water.DeepColor, water.Color, k);
        var lit = Lighting.Shade(albedo, n, _lightDir, _lightColor, 1f, _sky, _ground);
        // Sun glints: a sharp highlight towards the eye.
        var toEye = Vector3.Normalize(_eye - p);
        var half = Vector3.Normalize(toEye - _lightDir);
        float glint = MathF.Pow(MathF.Max(Vector3.Dot(n, half), 0f), 60f) * 0.6f;
        lit = new EColor(MathF.Min(1, lit.R + glint), MathF.Min(1, lit.G + glint), MathF.Min(1, lit.B + glint), albedo.A);
        return RenderSpace.ToRaylib(Lighting.Fog(lit, Vector3.Distance(p, _eye), _fog, _fogStart, _fogEnd));
    }
}
