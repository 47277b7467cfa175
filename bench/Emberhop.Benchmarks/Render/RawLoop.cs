/*
 * Reads a host's scene into plain lists of meshes, matrices and colours, then replays them with
 * direct raylib calls, which gives a baseline frame time to compare a renderer with. Capture does
 * the scene work: it sets shader uniforms, splits renderers into opaque and transparent items and
 * bakes light into the static meshes. Frame only replays that state, so it can run many times per
 * capture and shows no later scene change. A raylib window must be open from construction until
 * Dispose has returned.
 */
using System.Numerics;
using Emberhop.Desktop;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Raylib_cs;
using Camera = Emberhop.Engine.Rendering.Camera;
using EColor = Emberhop.Engine.Color;
using Material = Raylib_cs.Material;
using RColor = Raylib_cs.Color;

namespace Emberhop.Benchmarks.Render;

/// <summary>
/// The least a hand-written raylib program does to draw what a host's scene shows: the sky gradient, one
/// <c>DrawMesh</c> per mesh renderer with the game's lit shader and the same uniforms (matrices worked
/// out once), and custom meshes and water as static vertex-coloured meshes shaded once at set-up.
/// </summary>
internal sealed unsafe class RawLoop : IDisposable
{
    /// <summary>
    /// Mesh indexes _meshes, and Model is already mirrored and transposed for raylib, so Draw
    /// passes both on without further maths.
    /// </summary>
    private readonly record struct Item(int Mesh, Matrix4x4 Model, RColor Color, bool Lit);

    private readonly Shader _lit;
    /// <summary>
    /// Only _material carries the lit shader; _plain keeps raylib's default one, since the static
    /// meshes already have their light in the vertex colours.
    /// </summary>
    private readonly Material _material, _plain;
    private readonly Mesh[] _meshes;
    private readonly List<Item> _opaque = new(), _transparent = new();
    private readonly List<Mesh> _static = new();
    private readonly int _locLit;
    private Camera3D _camera;
    private float _near, _far;
    private RColor _skyTop, _skyHorizon;
    private int _horizon;

    public RawLoop()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locLit = Raylib.GetShaderLocation(_lit, "lit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _plain = Raylib.LoadMaterialDefault();
        var types = Enum.GetValues<PrimitiveType>();
        _meshes = new Mesh[types.Length];
        // The enum value is the array index, so PrimitiveType has to run from 0 without gaps, or
        // this write goes out of range.
        foreach (var t in types) _meshes[(int)t] = RaylibRenderer.Upload(PrimitiveMeshes.Build(t));
    }

    /// <summary>Draw calls one frame issues.</summary>
    public int DrawCalls => _opaque.Count + _transparent.Count + _static.Count + 2;

    /// <summary>Takes what the host's scene would draw now, from its main camera.</summary>
    public void Capture(GameHost host, int w, int h)
    {
        var world = host.GetSystem<RenderSystem>();
        var cam = world.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        var ct = cam.Transform;
        var eye = ct.Position;
        _camera = new Camera3D
        {
            Position = RenderSpace.ToRender(eye),
            Target = RenderSpace.ToRender(eye + ct.Forward),
            Up = RenderSpace.ToRender(ct.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        _near = cam.NearClip;
        _far = cam.FarClip;
        _skyTop = RenderSpace.ToRaylib(cam.SkyTop);
        _skyHorizon = RenderSpace.ToRaylib(cam.SkyHorizon);
        var f = ct.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        // A point 1000 units ahead at eye height marks the horizon. Its Y counts up from the
        // bottom, so with h = 960 a Y of 600 gives row 360; a Y above 960 clamps to 0, and Frame
        // then draws no gradient.
        var p = cam.WorldToScreenPoint(eye + Vector3.Normalize(flat) * 1000f, w, h);
        _horizon = (int)Math.Clamp(h - p.Y, 0f, h);

        var sun = world.Sun;
        var lightDir = sun is not null ? Vector3.Normalize(sun.Direction) : DirectionalLight.DefaultDirection;
        var light = sun is not null ? sun.Color * sun.Intensity : new EColor(1f, 0.96f, 0.88f);
        var sky = sun?.AmbientSky ?? new EColor(0.52f, 0.6f, 0.72f);
        var ground = sun?.AmbientGround ?? new EColor(0.3f, 0.27f, 0.24f);
        var fog = cam.FogColor;
        // Fog that is switched off becomes a range starting a million units away, so the shader
        // needs no separate switch.
        float fogStart = cam.Fog ? cam.FogStart : 1e6f, fogEnd = cam.Fog ? cam.FogEnd : 2e6f;
        SetVec3("lightDir", RenderSpace.ToRender(lightDir));
        SetVec3("lightColor", new Vector3(light.R, light.G, light.B));
        SetVec3("skyColor", new Vector3(sky.R, sky.G, sky.B));
        SetVec3("groundColor", new Vector3(ground.R, ground.G, ground.B));
        SetVec3("fogColor", new Vector3(fog.R, fog.G, fog.B));
        SetVec3("viewPos", RenderSpace.ToRender(eye));
        var range = new Vector2(fogStart, fogEnd);
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogRange"), &range, ShaderUniformDataType.Vec2);

        _opaque.Clear();
        _transparent.Clear();
        var all = world.MeshRenderers;
        var far = new List<(float, Item)>();
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var c = r.EffectiveColor;
            if (c.A <= 0.001f) continue;
            // The mirror before and after the transform takes mirrored vertices to mirrored world
            // positions. The transpose turns the row-vector layout of System.Numerics, with
            // translation in the last row, into the layout raylib expects.
            var item = new Item((int)r.Mesh, Matrix4x4.Transpose(RenderSpace.Mirror * r.Transform.LocalToWorld * RenderSpace.Mirror), RenderSpace.ToRaylib(c), r.EffectiveLit);
            if (r.EffectiveTransparent) far.Add((Vector3.DistanceSquared(r.Transform.Position, eye), item));
            else _opaque.Add(item);
        }
        // Farthest first, so nearer surfaces blend over what lies behind them: squared distances
        // 4, 25, 9 become 25, 9, 4.
        far.Sort((a, b) => b.Item1.CompareTo(a.Item1));
        foreach (var (_, item) in far) _transparent.Add(item);

        foreach (var m in _static) Raylib.UnloadMesh(m);
        _static.Clear();
        foreach (var custom in world.Custom)
            if (custom.Visible) _static.Add(Loose(custom.Vertices, custom.Triangles, custom.TriangleColors, custom.MeshColor, lightDir, light, sky, ground));
        foreach (var water in world.WaterSurfaces) _static.Add(WaterGrid(water, eye, (float)host.Time.Time, lightDir, light, sky, ground));
    }

    private void SetVec3(string name, Vector3 v) => Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, name), &v, ShaderUniformDataType.Vec3);

    /// <summary>One frame, the way a hand-written raylib loop would draw it.</summary>
    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_skyHorizon);
        if (_horizon > 0) Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), _horizon, _skyTop, _skyHorizon);
        // BeginMode3D builds its projection from these planes, so they must be set first.
        Rlgl.SetClipPlanes(_near, _far);
        Raylib.BeginMode3D(_camera);
        Draw(_opaque);
        // Custom triangles may be wound either way, so both sides are drawn. The identity matrix
        // suffices because the vertices already hold world positions.
        Rlgl.DisableBackfaceCulling();
        foreach (var m in _static) Raylib.DrawMesh(m, _plain, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        // Transparent items still test against opaque depth but write none, so one cannot hide
        // another drawn after it. The mask must come back on afterwards, as a depth clear has no
        // effect while it is off.
        Rlgl.DisableDepthMask();
        Draw(_transparent);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    private void Draw(List<Item> items)
    {
        // Matches neither 0 nor 1, so the first item always uploads the flag; after that only a
        // change does. Lit, lit, unlit makes two uploads.
        float lastLit = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            float lit = it.Lit ? 1f : 0f;
            if (lit != lastLit)
            {
                Raylib.SetShaderValue(_lit, _locLit, &lit, ShaderUniformDataType.Float);
                lastLit = lit;
            }
            _material.Maps[0].Color = it.Color;
            Raylib.DrawMesh(_meshes[it.Mesh], _material, it.Model);
        }
    }

    private static Mesh Loose(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris, ReadOnlySpan<EColor> colours, EColor albedo, Vector3 lightDir, EColor light, EColor sky, EColor ground)
    {
        // Drops a trailing partial triangle: 8 indices give n = 6, two triangles.
        int n = tris.Length / 3 * 3;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var c = mesh.ColorsAs<RColor>();
        for (int i = 0; i < n; i += 3)
        {
            Vector3 a = verts[tris[i]], b = verts[tris[i + 1]], d = verts[tris[i + 2]];
            var nrm = Vector3.Cross(b - a, d - a);
            // A triangle without area has a zero cross product, which would normalise to NaN, so
            // it counts as facing up. The next step flips normals that point down: (0, -1, 0) is
            // lit as (0, 1, 0).
            nrm = nrm.LengthSquared() > 0 ? Vector3.Normalize(nrm) : Vector3.UnitY;
            if (nrm.Y < 0) nrm = -nrm;
            var col = RenderSpace.ToRaylib(Lighting.Shade(i / 3 < colours.Length ? colours[i / 3] : albedo, nrm, lightDir, light, 1f, sky, ground));
            v[i] = RenderSpace.ToRender(a); v[i + 1] = RenderSpace.ToRender(b); v[i + 2] = RenderSpace.ToRender(d);
            c[i] = c[i + 1] = c[i + 2] = col;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Mesh WaterGrid(WaterSurface water, Vector3 eye, float time, Vector3 lightDir, EColor light, EColor sky, EColor ground)
    {
        // At the cap of 160 cells the grid has 161 * 161 = 25,921 vertices, which fits the 16-bit
        // indices; 256 cells would overflow them.
        int n = Math.Clamp(water.Resolution, 2, 160), side = n + 1;
        var centre = water.Transform.Position;
        float dx = water.Size.X / n, dz = water.Size.Y / n;
        if (water.FollowCamera)
        {
            // Snaps to whole cells so the vertices keep sampling the same world points as the eye
            // moves, and the waves do not swim: with dx = 2, an eye at 7.3 gives 8.
            centre.X = MathF.Round(eye.X / dx) * dx;
            centre.Z = MathF.Round(eye.Z / dz) * dz;
        }
        var mesh = new Mesh(side * side, n * n * 2);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var c = mesh.ColorsAs<RColor>();
        var idx = mesh.IndicesAs<ushort>();
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float x = centre.X - water.Size.X / 2 + i * dx, z = centre.Z - water.Size.Y / 2 + j * dz;
                water.Sample(x, z, time, out float height, out var normal);
                v[j * side + i] = RenderSpace.ToRender(new Vector3(x, centre.Y + height, z));
                c[j * side + i] = RenderSpace.ToRaylib(Lighting.Shade(water.Color, normal, lightDir, light, 1f, sky, ground));
            }
        int t = 0;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // a and b are the same column in rows j and j + 1. With n = 2 (side = 3) the first
                // cell gives 0, 3, 4 and 0, 4, 1.
                int a = j * side + i, b = a + side;
                idx[t++] = (ushort)a; idx[t++] = (ushort)b; idx[t++] = (ushort)(b + 1);
                idx[t++] = (ushort)a; idx[t++] = (ushort)(b + 1); idx[t++] = (ushort)(a + 1);
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _static) Raylib.UnloadMesh(m);
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_lit);
    }
}
