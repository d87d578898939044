using System.Numerics;
using Raylib_cs;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Camera = Strikepoint.Engine.Rendering.Camera;
using EColor = Strikepoint.Engine.Rendering.Color;
using Material = Raylib_cs.Material;

namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// Draws the main camera's view of the world with the low-poly shader, then the held-gun pass over it.
/// The engine's axes are +Z forward with +X right; GL's are mirrored in Z, so every pose goes through a
/// Z flip on its way to the GPU.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    static readonly Matrix4x4 HalfDown = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
    static readonly Matrix4x4 HalfUp = Matrix4x4.CreateTranslation(0f, 0.5f, 0f);

    readonly Shader shader;
    readonly Mesh cube, sphere, cylinder, cone, plane;
    Material material;
    readonly TextureCache textures;
    readonly int locViewPos, locSunDir, locSunColor, locSky, locGround, locFogColor, locFogDensity, locUnlit, locPointCount, locPointPos, locPointColor, locPointRange;
    readonly Vector3[] pointPos = new Vector3[LowPolyShader.MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[LowPolyShader.MaxPointLights];
    readonly float[] pointRange = new float[LowPolyShader.MaxPointLights];
    int lastUnlit = -1;

    public WorldRenderer(TextureCache textures)
    {
        this.textures = textures;
        shader = Raylib.LoadShaderFromMemory(LowPolyShader.Vertex, LowPolyShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the world shader did not compile");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locSky = Raylib.GetShaderLocation(shader, "skyAmbient");
        locGround = Raylib.GetShaderLocation(shader, "groundAmbient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locPointCount = Raylib.GetShaderLocation(shader, "pointCount");
        locPointPos = Raylib.GetShaderLocation(shader, "pointPos");
        locPointColor = Raylib.GetShaderLocation(shader, "pointColor");
        locPointRange = Raylib.GetShaderLocation(shader, "pointRange");

        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 7, 10);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 10);
        cone = Raylib.GenMeshCone(0.5f, 1f, 10);
        plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public int LastDrawCount { get; private set; }

    /// <summary>Draws the world as the main camera sees it; false when there is no camera (the caller clears).</summary>
    public bool Draw(World world)
    {
        LastDrawCount = 0;
        var registry = world.FindService<RenderRegistry>();
        var cam = registry?.MainCamera;
        if (registry == null || cam == null) return false;

        Raylib.ClearBackground(ToRl(cam.ClearColor));
        var t = cam.Transform;
        var pos = t.Position;
        var camera = new Camera3D
        {
            Position = Flip(pos),
            Target = Flip(pos + t.Forward),
            Up = Flip(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        SetFrameUniforms(world.ActiveScene.Lighting, registry, camera.Position);

        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling(); // the Z flip turns windings around
        bool anyHeld = DrawPass(registry, RenderPass.World);
        if (anyHeld)
        {
            // The held gun gets a depth buffer of its own, so it never sinks into walls.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            DrawPass(registry, RenderPass.Held);
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        return true;
    }

    /// <summary>Draws one pass; tells whether it passed over renderers of the other pass.</summary>
    bool DrawPass(RenderRegistry registry, RenderPass pass)
    {
        bool others = false;
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Pass != pass) { others = true; continue; }
            var m = r.Material ?? MeshRenderer.DefaultMaterial;
            SetUnlit(m.Unlit);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(m.MainTexture);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
            var world = WorldMatrix(r);
            switch (r.Mesh)
            {
                case PrimitiveMesh.Cube: DrawMesh(cube, world); break;
                case PrimitiveMesh.Sphere: DrawMesh(sphere, world); break;
                case PrimitiveMesh.Cylinder: DrawMesh(cylinder, HalfDown * world); break;
                case PrimitiveMesh.Cone: DrawMesh(cone, HalfDown * world); break;
                case PrimitiveMesh.Plane: DrawMesh(plane, world); break;
                case PrimitiveMesh.Capsule:
                    DrawMesh(cylinder, HalfDown * world);
                    DrawMesh(sphere, HalfUp * world);
                    DrawMesh(sphere, HalfDown * world);
                    break;
            }
        }
        return others;
    }

    /// <summary>The renderer's world matrix in GL's axes, made again only when its transform moved.</summary>
    static Matrix4x4 WorldMatrix(MeshRenderer r)
    {
        var t = r.Transform;
        int version = t.Version;
        if (r.hostMatrixVersion != version || r.hostMatrixTransform != t.id)
        {
            r.hostMatrix = t.LocalToWorld * FlipZ;
            r.hostMatrixVersion = version;
            r.hostMatrixTransform = t.id;
        }
        return r.hostMatrix;
    }

    void DrawMesh(Mesh mesh, Matrix4x4 rowMajorWorld)
    {
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(rowMajorWorld));
        LastDrawCount++;
    }

    void SetUnlit(bool unlit)
    {
        int v = unlit ? 1 : 0;
        if (v == lastUnlit) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(shader, locUnlit, v, ShaderUniformDataType.Int);
        lastUnlit = v;
    }

    void SetFrameUniforms(SceneLighting lighting, RenderRegistry registry, Vector3 glViewPos)
    {
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        Vector3 sunColor = new(0.9f, 0.88f, 0.8f);
        int points = 0;
        for (int i = 0; i < registry.Lights.Count; i++)
        {
            var light = registry.Lights[i];
            var c = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            if (light.Kind == LightKind.Directional) { sunDir = light.Transform.Forward; sunColor = c; }
            else if (points < LowPolyShader.MaxPointLights)
            {
                pointPos[points] = Flip(light.Transform.Position);
                pointColor[points] = c;
                pointRange[points] = Math.Max(0.01f, light.Range);
                points++;
            }
        }
        SetVec3(locViewPos, glViewPos);
        SetVec3(locSunDir, Flip(Vector3.Normalize(sunDir)));
        SetVec3(locSunColor, sunColor);
        SetVec3(locSky, Rgb(lighting.SkyAmbient));
        SetVec3(locGround, Rgb(lighting.GroundAmbient));
        SetVec3(locFogColor, Rgb(lighting.FogColor));
        Raylib.SetShaderValue(shader, locFogDensity, lighting.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locPointCount, points, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(shader, locPointPos, pointPos, ShaderUniformDataType.Vec3, LowPolyShader.MaxPointLights);
        Raylib.SetShaderValueV(shader, locPointColor, pointColor, ShaderUniformDataType.Vec3, LowPolyShader.MaxPointLights);
        Raylib.SetShaderValueV(shader, locPointRange, pointRange, ShaderUniformDataType.Float, LowPolyShader.MaxPointLights);
        lastUnlit = -1;
        SetUnlit(false);
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static Raylib_cs.Color ToRl(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    public void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(cone);
        Raylib.UnloadMesh(plane);
        Raylib.UnloadShader(shader);
    }
}
