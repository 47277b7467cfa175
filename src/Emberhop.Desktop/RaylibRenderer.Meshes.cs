using System.Numerics;
using Emberhop.Engine.Rendering;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Emberhop.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Emberhop.Desktop;

// Mesh renderers: instanced and sorted, culled by the view, coarser when far, and the x-ray pass.
public sealed unsafe partial class RaylibRenderer
{
    private void DrawMesh(MeshRenderer r) => DrawMesh(r, r.EffectiveColor);

    private void DrawMesh(MeshRenderer r, EColor c)
    {
        if (c.A <= 0.001f) return;
        float lit = r.EffectiveLit ? 1f : 0f;
        Raylib.SetShaderValue(_lit, _locLit, &lit, ShaderUniformDataType.Float);
        _material.Maps[0].Color = RenderSpace.ToRaylib(c);
        // The mesh is already mirrored; conjugate the object's matrix by the mirror.
        var m = RenderSpace.Mirror * r.Transform.LocalToWorld * RenderSpace.Mirror;
        Raylib.DrawMesh(_meshes[(int)r.Mesh], _material, Matrix4x4.Transpose(m));
        _draws++;
    }


    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public RColor Color;
        // Columns of the matrix that carries normals: the cofactors of the model's 3 × 3 part, which is the
        // inverse transpose times the determinant, so normals stay right under non-uniform scale; a mirroring
        // model flips them back out. Worked out once per instance instead of once per vertex.
        public Vector3 Normal0, Normal1, Normal2;

        public Instance(in Matrix4x4 model, RColor color)
        {
            Model = model;
            Color = color;
            var a0 = new Vector3(model.M11, model.M12, model.M13);
            var a1 = new Vector3(model.M21, model.M22, model.M23);
            var a2 = new Vector3(model.M31, model.M32, model.M33);
            Normal0 = Vector3.Cross(a1, a2);
            Normal1 = Vector3.Cross(a2, a0);
            Normal2 = Vector3.Cross(a0, a1);
            if (Vector3.Dot(a0, Normal0) < 0)
            {
                Normal0 = -Normal0;
                Normal1 = -Normal1;
                Normal2 = -Normal2;
            }
        }
    }

    /// <summary>Instances gathered on the CPU, then uploaded in one go to their vertex buffer.</summary>
    private sealed class InstanceBuffer : IDisposable
    {
        // Empty until first used: most mesh variants never are in a given scene.
        public Instance[] Items = [];
        public float[] Keys = [];
        public int Count;
        private uint _vbo;
        private int _capacity;

        /// <summary>Renderers in the scene: a buffer that must grow grows to hold them all, so that
        /// instances moving between buffers (culling, detail) do not make them grow again and again.</summary>
        public int Limit;

        public void Add(in Instance item, float key)
        {
            if (Count == Items.Length)
            {
                int size = Math.Max(Math.Max(Count * 2, Limit), 16);
                Array.Resize(ref Items, size);
                Array.Resize(ref Keys, size);
            }
            Keys[Count] = key;
            Items[Count++] = item;
        }

        public uint Upload()
        {
            int bytes = Count * sizeof(Instance);
            if (bytes > _capacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _capacity = Math.Max(bytes, _capacity * 2);
                _vbo = Rlgl.LoadVertexBuffer(null, _capacity, true);
            }
            fixed (Instance* p = Items) Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
            return _vbo;
        }

        public void Dispose()
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = 0;
        }
    }

    // Sorts the renderers in view into the instance buffers; uploading and drawing them is left to
    // DrawOpaqueMeshes. Without instancing, meshes are drawn one by one there instead.
    private void GatherMeshes(RenderSystem world)
    {
        var meshes = world.MeshRenderers;
        foreach (var b in _opaque)
        {
            b.Count = 0;
            b.Limit = meshes.Count;
        }
        _transparentBuffer.Limit = meshes.Count;
        _transparent.Clear();
        _transparent.EnsureCapacity(meshes.Count);
        Culled = 0;
        if (!_instanced) return;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var c = r.EffectiveColor;
            if (c.A <= 0.001f) continue;
            // The mesh is already mirrored; conjugate the object's matrix by the mirror.
            var item = new Instance(RenderSpace.Mirror * r.Transform.LocalToWorld * RenderSpace.Mirror, RenderSpace.ToRaylib(c));
            float radius = _radius[(int)r.Mesh] * ViewFrustum.LongestAxis(item.Model);
            if (_frustum.Excludes(new Vector3(item.Model.M41, item.Model.M42, item.Model.M43), radius))
            {
                Culled++;
                continue;
            }
            float d = Vector3.DistanceSquared(r.Transform.Position, _eye);
            int mesh = (int)r.Mesh * Lods + (_hasLods[(int)r.Mesh] ? MeshDetail.Variant(r.Mesh, item.Model, radius, MathF.Sqrt(d), _pixelsPerUnit) : 0);
            if (r.EffectiveTransparent) _transparent.Add(new Pending(d, r, mesh, item));
            else _opaque[mesh * 2 + (r.EffectiveLit ? 1 : 0)].Add(item, d);
        }
        foreach (var b in _opaque)
            if (b.Count > 1) Array.Sort(b.Keys, b.Items, 0, b.Count);
    }

    private void DrawOpaqueMeshes(RenderSystem world)
    {
        if (!_instanced)
        {
            var meshes = world.MeshRenderers;
            for (int i = 0; i < meshes.Count; i++)
            {
                var r = meshes[i];
                if (r.EffectiveColor.A <= 0.001f) continue;
                if (r.EffectiveTransparent) _transparent.Add(new Pending(Vector3.DistanceSquared(r.Transform.Position, _eye), r, 0, default));
                else DrawMesh(r);
            }
            return;
        }
        BeginInstanced();
        // Every colour here is whole (alpha 255), so blending would give the same pixels, and software GL
        // reads and blends each sample for it.
        Rlgl.DisableColorBlend();
        for (int k = 0; k < _opaque.Length; k++)
        {
            var b = _opaque[k];
            if (b.Count == 0) continue;
            DrawInstances(b.Upload(), _lodMeshes[k / 2], (k & 1) == 1, 0, b.Count);
        }
        EndInstanced();
        Rlgl.EnableColorBlend();
    }

    private void DrawTransparentMeshes()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(FarToNear);
        if (!_instanced)
        {
            foreach (var p in _transparent) DrawMesh(p.Renderer);
            return;
        }
        var buffer = _transparentBuffer;
        buffer.Count = 0;
        foreach (var p in _transparent) buffer.Add(p.Item, 0);
        uint vbo = buffer.Upload();
        BeginInstanced();
        // Runs of the same mesh and lighting keep the far-to-near order in fewer calls.
        int start = 0;
        for (int i = 1; i <= _transparent.Count; i++)
        {
            var first = _transparent[start];
            if (i < _transparent.Count && _transparent[i].Mesh == first.Mesh && _transparent[i].Renderer.EffectiveLit == first.Renderer.EffectiveLit) continue;
            DrawInstances(vbo, _lodMeshes[first.Mesh], first.Renderer.EffectiveLit, start, i - start);
            start = i;
        }
        EndInstanced();
    }

    /// <summary>Mesh renderers left out of the last frame because their bounds lay outside the view.</summary>
    public int Culled { get; private set; }

    private readonly float[] _radius;
    private ViewFrustum _frustum;

    private void BeginInstanced()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_inst.Id);
        Rlgl.SetUniformMatrix(_instLocViewProj, _viewProj);
        _instLit = -1;
    }

    private float _instLit;

    private void DrawInstances(uint vbo, Mesh mesh, bool lit, int start, int count)
    {
        float l = lit ? 1f : 0f;
        if (l != _instLit)
        {
            Rlgl.SetUniform(_instLocs[7], &l, (int)ShaderUniformDataType.Float, 1);
            _instLit = l;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(vbo);
        int stride = sizeof(Instance), at = start * stride;
        for (uint c = 0; c < 4; c++)
        {
            uint loc = Shaders.InstanceTransformLocation + c;
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, stride, at + (int)c * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.SetVertexAttribute(Shaders.InstanceColorLocation, 4, GlUnsignedByte, true, stride, at + 64);
        Rlgl.EnableVertexAttribute(Shaders.InstanceColorLocation);
        Rlgl.SetVertexAttributeDivisor(Shaders.InstanceColorLocation, 1);
        for (uint c = 0; c < 3; c++)
        {
            uint loc = Shaders.InstanceNormalLocation + c;
            Rlgl.SetVertexAttribute(loc, 3, GlFloat, false, stride, at + 68 + (int)c * 12);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        _draws++;
    }

    private static void EndInstanced()
    {
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    // Last in the 3D pass and without a depth test, so whatever hides these meshes is drawn through; their
    // unhidden part was already drawn at full colour, which the same colour blended on top leaves as it is.
    private void DrawXRay(RenderSystem world)
    {
        var list = world.XRayRenderers;
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var c = r.EffectiveColor;
            DrawMesh(r, c.WithAlpha(c.A * Math.Clamp(r.XRayOpacity, 0f, 1f)));
        }
        Rlgl.EnableDepthTest();
    }
}
