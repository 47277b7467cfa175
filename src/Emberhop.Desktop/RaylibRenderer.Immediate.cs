using System.Numerics;
using Emberhop.Engine.Rendering;
using Raylib_cs;
using EColor = Emberhop.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Emberhop.Desktop;

// Custom meshes and blob shadows, drawn in immediate mode and shaded on the CPU.
public sealed unsafe partial class RaylibRenderer
{
    private RColor ShadeVertex(EColor albedo, Vector3 position, Vector3 normal, bool lit)
    {
        var c = lit ? Lighting.Shade(albedo, normal, _lightDir, _lightColor, 1f, _sky, _ground) : albedo;
        return RenderSpace.ToRaylib(Lighting.Fog(c, Vector3.Distance(position, _eye), _fog, _fogStart, _fogEnd));
    }

    private static void Vertex(Vector3 enginePosition)
    {
        Rlgl.Vertex3f(enginePosition.X, enginePosition.Y, -enginePosition.Z);
    }

    private static void Color(RColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    private void DrawCustomMeshes(RenderSystem world)
    {
        var list = world.Custom;
        for (int m = 0; m < list.Count; m++)
        {
            var mesh = list[m];
            if (!mesh.Visible) continue;
            var verts = mesh.Vertices;
            var tris = mesh.Triangles;
            var albedo = mesh.MeshColor;
            var colours = mesh.TriangleColors;
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
                if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length) continue;
                Vector3 a = verts[ia], b = verts[ib], c = verts[ic];
                var n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                if (len < 1e-9f) continue;
                n /= len;
                if (n.Y < 0) n = -n; // roads and ground pieces face up whichever way they wind
                var col = ShadeVertex(i / 3 < colours.Length ? colours[i / 3] : albedo, (a + b + c) / 3f, n, true);
                Rlgl.CheckRenderBatchLimit(3);
                Rlgl.Begin(DrawMode.Triangles);
                Color(col);
                Vertex(a); Vertex(b); Vertex(c);
                Rlgl.End();
            }
            // rlgl draws its batch later, with the culling and depth state of that moment: draw the strip
            // now, while culling is off (it has one winding) and depth writes are on (or water covers it).
            Rlgl.DrawRenderBatchActive();
            _draws++;
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawShadows(RenderSystem world)
    {
        var list = world.BlobShadows;
        if (list.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_disc.Id);
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.CurrentOpacity <= 0.001f) continue;
            var p = s.GroundPoint;
            float r = s.CurrentRadius;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(s.CurrentOpacity, 0f, 1f) * 255));
            Rlgl.TexCoord2f(0, 0); Vertex(p + new Vector3(-r, 0, -r));
            Rlgl.TexCoord2f(1, 0); Vertex(p + new Vector3(r, 0, -r));
            Rlgl.TexCoord2f(1, 1); Vertex(p + new Vector3(r, 0, r));
            Rlgl.TexCoord2f(0, 1); Vertex(p + new Vector3(-r, 0, r));
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }
}
