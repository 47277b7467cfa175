/*
 * Draws the things whose shape or size depends on where the camera is: ribbons for lines,
 * camera-facing quads for particles, and text sized by its depth. Lines and particles go through
 * rlgl's immediate batch inside the 3D pass, while DrawTexts3D runs after that pass and places its
 * strings in window pixels, so scene geometry does not hide them. Colours are fogged here on the
 * CPU from the eye and fog fields, which PrepareView must have set for the frame.
 */
using System.Numerics;
using Emberhop.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Transform = Emberhop.Engine.Transform;

namespace Emberhop.Desktop;

// Lines, particles and 3D text.
public sealed unsafe partial class RaylibRenderer
{
    private void DrawLines(RenderSystem world)
    {
        var list = world.LineRenderers;
        Rlgl.DisableBackfaceCulling();
        for (int li = 0; li < list.Count; li++)
        {
            var line = list[li];
            var pts = line.Positions;
            if (pts.Length < 2) continue;
            var col = line.EffectiveColor;
            bool lit = line.EffectiveLit;
            Rlgl.CheckRenderBatchLimit(pts.Length * 6);
            Rlgl.Begin(DrawMode.Triangles);
            Vector3 prevL = default, prevR = default;
            for (int i = 0; i < pts.Length; i++)
            {
                var p = pts[i];
                // The tangent joins the neighbours on both sides, clamped at the ends, so
                // adjoining segments share one edge and bends leave no gap.
                var tangent = pts[Math.Min(i + 1, pts.Length - 1)] - pts[Math.Max(i - 1, 0)];
                var side = Vector3.Cross(tangent, _eye - p);
                float sl = side.Length();
                // The cross product vanishes where points coincide or the line runs straight at
                // the eye; a fixed axis avoids dividing by zero.
                side = sl > 1e-6f ? side / sl : Vector3.UnitX;
                float half = line.WidthAt(pts.Length > 1 ? (float)i / (pts.Length - 1) : 0f) * 0.5f;
                Vector3 l = p - side * half, r = p + side * half;
                if (i > 0)
                {
                    // Both triangles of a segment take the colour shaded at its far point, with
                    // straight up as the normal.
                    var c = ShadeVertex(col, p, Vector3.UnitY, lit);
                    Color(c);
                    Vertex(prevL); Vertex(l); Vertex(r);
                    Vertex(prevL); Vertex(r); Vertex(prevR);
                }
                prevL = l;
                prevR = r;
            }
            Rlgl.End();
        }
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(RenderSystem world, Transform cam)
    {
        var list = world.ParticleEffects;
        var right = cam.Right;
        var up = cam.Up;
        Rlgl.DisableBackfaceCulling();
        for (int ei = 0; ei < list.Count; ei++)
        {
            var fx = list[ei];
            var live = fx.Live;
            if (live.Length == 0) continue;
            // Sends out what is already queued before the blend mode and texture change for this
            // effect.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(fx.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_disc.Id);
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                float life = p.Life;
                float s = fx.SizeAt(life) * 0.5f;
                if (s <= 0) continue;
                var c = RenderSpace.ToRaylib(Lighting.Fog(fx.ColorAt(life), Vector3.Distance(p.Position, _eye), _fog, _fogStart, _fogEnd));
                Vector3 rx = right * s, uy = up * s;
                // Room is checked per particle, so an effect larger than the batch goes out in
                // several draws.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Color(c);
                Rlgl.TexCoord2f(0, 1); Vertex(p.Position - rx - uy);
                Rlgl.TexCoord2f(1, 1); Vertex(p.Position + rx - uy);
                Rlgl.TexCoord2f(1, 0); Vertex(p.Position + rx + uy);
                Rlgl.TexCoord2f(0, 0); Vertex(p.Position - rx + uy);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTexts3D(RenderSystem world, Engine.Rendering.Camera? cam, int w, int h)
    {
        if (cam is null) return;
        var list = world.Text3Ds;
        // FieldOfView is in degrees, and PI / 360 gives half of it in radians: 60 becomes the
        // tangent of 30 degrees, about 0.577.
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (string.IsNullOrEmpty(t.Text)) continue;
            var sp = cam.WorldToScreenPoint(t.Transform.Position, w, h);
            if (sp.Z <= cam.NearClip) continue;
            // Size is a height in world units: size 1 at depth 10 with a 60 degree view and a 1080
            // pixel window gives about 94 pixels.
            float px = t.Size / (sp.Z * tanHalf) * (h * 0.5f);
            if (px < 3f) continue;
            var size = Fonts.Measure(t.Text, px);
            // The projected point counts y up from the bottom, so h - sp.Y turns it into window
            // pixels before centring.
            var topLeft = new Vector2(sp.X - size.X / 2, h - sp.Y - size.Y / 2);
            var col = Lighting.Fog(t.Color, sp.Z, _fog, _fogStart, _fogEnd);
            if (t.Shadow)
                Fonts.Draw(t.Text, topLeft + new Vector2(px * 0.05f, px * 0.06f), px, new RColor((byte)0, (byte)0, (byte)0, (byte)(col.A * 140)));
            Fonts.Draw(t.Text, topLeft, px, RenderSpace.ToRaylib(col));
        }
    }
}
