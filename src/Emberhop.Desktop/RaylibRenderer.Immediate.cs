/*
 * Rebuilds custom meshes each frame as flat-shaded triangle lists held in vertex buffers, and
 * draws blob shadows as textured quads lying level at their ground points. PrepareView calls
 * PrepareCustomMeshes, which fills one Strip per position in world.Custom and notes through Put
 * what differs, without drawing anything. DrawCustomMeshes follows in the 3D pass, uploads the
 * arrays flagged as changed and clears the flags. ShadeVertex, Vertex and Color also serve the
 * line and particle drawing, and shading reads the light, eye and fog fields PrepareView sets
 * first.
 */
using System.Numerics;
using Emberhop.Engine.Rendering;
using Raylib_cs;
using EColor = Emberhop.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Emberhop.Desktop;

// Custom meshes and blob shadows, shaded on the CPU.
public sealed unsafe partial class RaylibRenderer
{
    private RColor ShadeVertex(EColor albedo, Vector3 position, Vector3 normal, bool lit)
    {
        // Unlit colours skip the lighting but are still fogged by their distance from the eye.
        var c = lit ? Lighting.Shade(albedo, normal, _lightDir, _lightColor, 1f, _sky, _ground) : albedo;
        return RenderSpace.ToRaylib(Lighting.Fog(c, Vector3.Distance(position, _eye), _fog, _fogStart, _fogEnd));
    }

    private static void Vertex(Vector3 enginePosition)
    {
        // The mirroring of z happens here, so callers pass engine coordinates; a point already put
        // through RenderSpace.ToRender would be flipped twice.
        Rlgl.Vertex3f(enginePosition.X, enginePosition.Y, -enginePosition.Z);
    }

    private static void Color(RColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    // A custom mesh as a vertex buffer: three vertices a triangle, each with the triangle's shade, in render
    // space. Filled before the frame is drawn; only what changed since the last frame is uploaded.
    private sealed class Strip
    {
        public Vector3[] Positions = [];
        public RColor[] Colours = [];
        /// <summary>
        /// Both count vertices: Count is what this frame uses, Capacity what the uploaded mesh can
        /// hold, with 0 meaning no mesh exists yet to unload.
        /// </summary>
        public int Count, Capacity;
        public bool PositionsChanged, ColoursChanged;
        public bool Whole; // every colour has alpha 255
        public Mesh Mesh;
    }

    private readonly List<Strip> _strips = new();

    private void PrepareCustomMeshes(RenderSystem world)
    {
        var list = world.Custom;
        while (_strips.Count < list.Count) _strips.Add(new Strip());
        for (int m = 0; m < list.Count; m++)
        {
            var mesh = list[m];
            var s = _strips[m];
            int before = s.Count;
            s.Count = 0;
            // Count is already 0 here, so DrawCustomMeshes passes over a hidden mesh while its
            // buffers stay for later.
            if (!mesh.Visible) continue;
            var verts = mesh.Vertices;
            var tris = mesh.Triangles;
            var albedo = mesh.MeshColor;
            var colours = mesh.TriangleColors;
            // Triangles share no vertices, so the index count is the most that can be written; the
            // arrays grow but do not shrink.
            if (s.Positions.Length < tris.Length)
            {
                Array.Resize(ref s.Positions, tris.Length);
                Array.Resize(ref s.Colours, tris.Length);
            }
            int k = 0;
            s.Whole = true;
            // One or two leftover indices at the end are ignored.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
                // As uint a negative index becomes huge, so one comparison catches both ends: -1
                // turns into 4294967295. A triangle with a bad index is dropped whole.
                if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length) continue;
                Vector3 a = verts[ia], b = verts[ib], c = verts[ic];
                var n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                // The length is twice the triangle's area; slivers are dropped before the division
                // below could blow up.
                if (len < 1e-9f) continue;
                n /= len;
                if (n.Y < 0) n = -n; // roads and ground pieces face up whichever way they wind
                // Shaded once at the triangle's centre. Triangles beyond the colour list use the
                // mesh colour: with two colours, i = 6 is triangle 2 and falls back.
                var col = ShadeVertex(i / 3 < colours.Length ? colours[i / 3] : albedo, (a + b + c) / 3f, n, true);
                s.Whole &= col.A == 255;
                Put(s, k++, RenderSpace.ToRender(a), col);
                Put(s, k++, RenderSpace.ToRender(b), col);
                Put(s, k++, RenderSpace.ToRender(c), col);
            }
            s.Count = k;
            // Put compares only with the CPU arrays, so a new vertex that equals a stale or zeroed
            // entry raises no flag; a changed count therefore forces both uploads.
            if (k != before) s.PositionsChanged = s.ColoursChanged = true;
        }
    }

    private static void Put(Strip s, int k, Vector3 position, RColor colour)
    {
        if (s.Positions[k] != position)
        {
            s.Positions[k] = position;
            s.PositionsChanged = true;
        }
        var old = s.Colours[k];
        if (old.R != colour.R || old.G != colour.G || old.B != colour.B || old.A != colour.A)
        {
            s.Colours[k] = colour;
            s.ColoursChanged = true;
        }
    }

    private void DrawCustomMeshes()
    {
        for (int m = 0; m < _strips.Count; m++)
        {
            var s = _strips[m];
            if (s.Count == 0) continue;
            if (s.Capacity < s.Count)
            {
                if (s.Capacity > 0) Raylib.UnloadMesh(s.Mesh);
                // At least doubling keeps a slowly growing mesh from being reallocated often:
                // capacity 300 with 330 vertices becomes 600. Count is a multiple of three, so
                // Capacity / 3 stays exact.
                s.Capacity = Math.Max(s.Count, s.Capacity * 2);
                s.Mesh = new Mesh(s.Capacity, s.Capacity / 3);
                s.Mesh.AllocVertices();
                s.Mesh.AllocTexCoords();
                s.Mesh.AllocColors();
                Raylib.UploadMesh(ref s.Mesh, true);
                // The new buffers hold none of the strip's data yet, so both arrays must be sent
                // even if neither changed this frame.
                s.PositionsChanged = s.ColoursChanged = true;
            }
            if (s.PositionsChanged)
            {
                s.Positions.AsSpan(0, s.Count).CopyTo(s.Mesh.VerticesAs<Vector3>());
                // Buffer 0 holds raylib's positions and buffer 3, below, its colours; only the
                // part in use is sent.
                Raylib.UpdateMeshBuffer(s.Mesh, 0, s.Mesh.Vertices, s.Count * sizeof(Vector3), 0);
            }
            if (s.ColoursChanged)
            {
                s.Colours.AsSpan(0, s.Count).CopyTo(s.Mesh.ColorsAs<RColor>());
                Raylib.UpdateMeshBuffer(s.Mesh, 3, s.Mesh.Colors, s.Count * sizeof(RColor), 0);
            }
            s.PositionsChanged = s.ColoursChanged = false;
            // Mesh is a struct, so the counts are cut down on a copy and s.Mesh keeps its full
            // capacity for later frames.
            var draw = s.Mesh;
            draw.VertexCount = s.Count;
            draw.TriangleCount = s.Count / 3;
            Rlgl.DrawRenderBatchActive();
            // One winding, so drawn from both sides.
            Rlgl.DisableBackfaceCulling();
            if (s.Whole) Rlgl.DisableColorBlend(); // the same pixels without reading each sample back
            Raylib.DrawMesh(draw, _plain, Matrix4x4.Identity);
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            _draws++;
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
            // Black tinted by the disc texture, whose alpha fades from centre to rim, gives a soft
            // spot; the clamp keeps the opacity within a byte, so 0.5 becomes 127.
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
