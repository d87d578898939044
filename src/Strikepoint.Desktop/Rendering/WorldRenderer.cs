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
/// Standing geometry goes as merged batches (see <see cref="StaticBatcher"/>), the rest one shape at a
/// time; whatever lies outside the view is skipped, and each draw gets only the point lights that
/// reach it. The engine's axes are +Z forward with +X right; GL's are mirrored in Z, so every pose goes
/// through a Z flip on its way to the GPU.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>One compiled kind of the world shader with its uniform places and what it was last sent.</summary>
    sealed class Program
    {
        public readonly Shader Shader;
        public Material Material;
        public readonly int ViewPos, SunDir, SunColor, Sky, Ground, FogColor, FogDensity, Unlit, PointCount, PointPos, PointColor, PointRange, PointInvRange;
        public int LastUnlit = -1, LastLightMask = -1;
        public int FrameStamp = -1; // the frame whose sun, fog and lights it was last given

        public Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the world shader did not compile");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            SunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Sky = Raylib.GetShaderLocation(Shader, "skyAmbient");
            Ground = Raylib.GetShaderLocation(Shader, "groundAmbient");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            PointCount = Raylib.GetShaderLocation(Shader, "pointCount");
            PointPos = Raylib.GetShaderLocation(Shader, "pointPos");
            PointColor = Raylib.GetShaderLocation(Shader, "pointColor");
            PointRange = Raylib.GetShaderLocation(Shader, "pointRange");
            PointInvRange = Raylib.GetShaderLocation(Shader, "pointInvRange");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }
    }

    // The kinds of the world shader, compiled when first drawn with: opaque and cut-out for each number
    // of point lights (0 to 4); then the per-pixel kind, opaque and cut-out, for the bench to price them against.
    readonly Program?[] programs = new Program?[PixelKind + 2];
    Program program;
    readonly Mesh[] meshes; // one per PrimitiveMesh, a normal per triangle, centred as the engine's shapes are
    readonly StaticBatcher batcher;
    readonly TextureCache textures;

    // This frame's point lights: where they reach in world axes, and what the shader gets in GL's.
    int lightCount;
    readonly Vector3[] lightWorld = new Vector3[LowPolyShader.MaxPointLights];
    readonly float[] lightRange = new float[LowPolyShader.MaxPointLights];
    readonly Vector3[] lightGl = new Vector3[LowPolyShader.MaxPointLights];
    readonly Vector3[] lightColor = new Vector3[LowPolyShader.MaxPointLights];
    readonly Vector3[] pointPos = new Vector3[LowPolyShader.MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[LowPolyShader.MaxPointLights];
    readonly float[] pointRange = new float[LowPolyShader.MaxPointLights];
    readonly float[] pointInvRange = new float[LowPolyShader.MaxPointLights];
    // This frame's sun, ambient, fog and eye, sent to each kind in use.
    Vector3 frameSunDir, frameSunColor, frameSky, frameGround, frameFog, frameEye;
    float frameFogDensity;
    Frustum frustum;
    object? lastScene;

    public WorldRenderer(TextureCache textures)
    {
        this.textures = textures;
        program = Kind(0);

        var shapes = Shapes();
        meshes = new Mesh[shapes.Length];
        for (int i = 0; i < shapes.Length; i++) meshes[i] = Upload(shapes[i].Positions, FlatNormals(shapes[i].Positions), shapes[i].Uvs, shapes[i].VertexCount);
        batcher = new StaticBatcher(shapes);
    }

    /// <summary>Mesh draws in the last frame: merged batches count one each.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Main-thread time of the last <see cref="Draw"/>: the draw submission, without the swap.</summary>
    public double LastSubmitMilliseconds { get; private set; }

    /// <summary>Managed bytes allocated while drawing, all frames together (merging a batch again allocates when it grows).</summary>
    public long AllocatedBytes { get; private set; }

    // A flat kind is 2 x its number of point lights, plus one when it cuts out.
    const int Cutout = 1, PixelKind = 2 * (LowPolyShader.MaxPointLights + 1);

    /// <summary>The kind, compiled and given this frame's uniforms the first time it is asked for.</summary>
    Program Kind(int kind)
    {
        if (programs[kind] is { } made) return made;
        var p = programs[kind] = kind < PixelKind
            ? new Program(LowPolyShader.Vertex, LowPolyShader.Fragment(pointLights: kind / 2, cutout: (kind & Cutout) != 0))
            : new Program(LowPolyShader.PixelVertex, LowPolyShader.PixelFragment(cutout: (kind & Cutout) != 0));
        SendFrameUniforms(kind);
        return p;
    }

    int madeAhead; // the flat kinds made and drawn once ahead, in order

    /// <summary>
    /// For a frame whose world is hidden (a cover, a loading screen): makes the next kind of the world
    /// shader not made yet and draws a speck with it, so neither its compiling nor the driver's first
    /// draw with it falls in a frame that shows (the dusk missions' point-lit kinds cost 10–20 ms on
    /// their first draw). The UI drawn over the screen hides the speck. False once all are made.
    /// </summary>
    public bool MakeAheadOneKind()
    {
        if (madeAhead >= PixelKind) return false;
        var p = Kind(madeAhead++);
        var camera = new Camera3D { Position = new Vector3(0f, 0f, 3f), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective };
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(null);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        Raylib.DrawMesh(meshes[0], p.Material, Matrix4x4.CreateScale(0.01f));
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        return true;
    }

    /// <summary>The world shader of opaque surfaces (lit per pixel by every point light of the frame, if any), for a bare frame that draws with the same one.</summary>
    internal Shader SameShader(bool pointLights) => Kind(pointLights ? 2 * lightCount : 0).Shader;

    /// <summary>Gives <see cref="SameShader"/> the frame's uniforms, as the world's first draw with it would.</summary>
    internal void ReadySameShader(bool pointLights) => Use(pointLights ? 2 * lightCount : 0);

    /// <summary>The kind, with this frame's uniforms: a kind the frame does not draw with is not sent them.</summary>
    Program Use(int kind)
    {
        var p = Kind(kind);
        if (p.FrameStamp != frameStamp) SendFrameUniforms(kind);
        return p;
    }

    internal StaticBatcher Batcher => batcher;

    // Switches for the frame-cost bench, to price each part on its own.
    internal bool Merge = true, Cull = true, LimitLights = true, OpaqueShader = true, Order = true, Flat = true;

    /// <summary>Draws the world as the main camera sees it; false when there is no camera (the caller clears).</summary>
    public bool Draw(World world)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        bool drawn = DrawWorld(world);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        LastSubmitMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return drawn;
    }

    /// <summary>
    /// For a frame whose world is hidden (a cover, a loading screen): the standing geometry goes on
    /// being merged and uploaded behind it, so a new scene shows merged rather than shape by shape.
    /// </summary>
    public void KeepUp(World world)
    {
        if (world.FindService<RenderRegistry>() is { } registry) UpdateBatches(world, registry);
    }

    void UpdateBatches(World world, RenderRegistry registry)
    {
        bool sceneBuilt = !ReferenceEquals(world.ActiveScene, lastScene);
        if (sceneBuilt)
        {
            lastScene = world.ActiveScene;
            UnloadBatches();
        }
        if (!Merge) return;
        batcher.Update(registry, sceneBuilt);
        var batches = batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.GpuStamp == b.Stamp) continue;
            if (b.GpuStamp != 0) Raylib.UnloadMesh(b.GpuMesh);
            b.GpuMesh = b.VertexCount > 0 ? Upload(b.Positions, b.Normals, b.Uvs, b.VertexCount) : default;
            b.GpuStamp = b.Stamp;
        }
    }

    bool DrawWorld(World world)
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
        float aspect = Raylib.GetScreenHeight() > 0 ? (float)Raylib.GetScreenWidth() / Raylib.GetScreenHeight() : 16f / 9f;
        frustum = Frustum.ForCamera(cam, aspect);
        SetFrameUniforms(world.ActiveScene.Lighting, registry, camera.Position);
        UpdateBatches(world, registry);
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling(); // the Z flip turns windings around
        // The held gun never sinks into walls: its depths are squeezed into the nearest sliver of the
        // depth range and the world's into the rest. Drawn first, it also spares the shading of the
        // world behind it, and no second depth clear is needed.
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixProjection(DepthSlice(projection, -1f, HeldDepth));
        DrawHeldPass(registry);
        Rlgl.SetMatrixProjection(DepthSlice(projection, HeldDepth, 1f));
        DrawWorldPass(registry, pos);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        return true;
    }

    // This frame's world draws (batches and shapes drawn alone), in the order they go out.
    int drawCount;
    float[] drawKeys = new float[256];
    int[] drawOrder = new int[256];
    int[] drawItem = new int[256]; // a batch's index, or the registry slot of a shape drawn alone as ~slot
    Vector3[] drawCenter = new Vector3[256];
    float[] drawRadius = new float[256];

    /// <summary>
    /// Draws the world pass: merged batches and the shapes drawn alone, nearest first by where their far
    /// side lies, so the depth test turns away what is hidden before it is shaded (a large ground, whose
    /// far side is furthest, goes last); see-through ones after all of them, furthest first.
    /// </summary>
    void DrawWorldPass(RenderRegistry registry, Vector3 eye)
    {
        drawCount = 0;
        var batches = batcher.Batches;
        for (int i = 0; Merge && i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.VertexCount == 0 || (Cull && !frustum.Intersects(b.Center, b.Radius))) continue;
            AddDraw(i, b.Center, b.Radius, b.Material, eye);
        }
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Pass != RenderPass.World) continue;
            if (Merge && batcher.IsBatched(r)) continue;
            var (center, radius) = r.WorldBounds();
            if (Cull && !frustum.Intersects(center, radius)) continue;
            AddDraw(~i, center, radius, r.Material ?? MeshRenderer.DefaultMaterial, eye);
        }
        if (Order) Array.Sort(drawKeys, drawOrder, 0, drawCount);
        for (int k = 0; k < drawCount; k++)
        {
            int d = drawOrder[k], item = drawItem[d];
            if (item >= 0)
            {
                var b = batches[item];
                int mask = b.Material.Unlit ? 0 : LightMask(b.Center, b.Radius);
                SetMaterial(b.Material, mask);
                Raylib.DrawMesh(b.GpuMesh, program.Material, Matrix4x4.Identity);
            }
            else DrawShape(renderers[~item], drawCenter[d], drawRadius[d]);
            LastDrawCount++;
        }
    }

    void AddDraw(int item, Vector3 center, float radius, Engine.Rendering.Material material, Vector3 eye)
    {
        if (drawCount == drawKeys.Length)
        {
            int size = drawCount * 2;
            Array.Resize(ref drawKeys, size);
            Array.Resize(ref drawOrder, size);
            Array.Resize(ref drawItem, size);
            Array.Resize(ref drawCenter, size);
            Array.Resize(ref drawRadius, size);
        }
        drawKeys[drawCount] = DrawKey(center, radius, material.Color.A < 0.999f, eye);
        drawOrder[drawCount] = drawCount;
        drawItem[drawCount] = item;
        drawCenter[drawCount] = center;
        drawRadius[drawCount] = radius;
        drawCount++;
    }

    /// <summary>
    /// Where a draw goes in the world pass, lowest first: an opaque one by how far its far side lies
    /// (small near things first, a ground that stretches away last); a see-through one after every
    /// opaque one, furthest first, so what lies behind it is there to show through.
    /// </summary>
    internal static float DrawKey(Vector3 center, float radius, bool seeThrough, Vector3 eye)
    {
        float distance = Vector3.Distance(center, eye);
        return seeThrough ? 1e9f - distance : distance + radius;
    }

    void DrawShape(MeshRenderer r, Vector3 center, float radius)
    {
        var material = r.Material ?? MeshRenderer.DefaultMaterial;
        int mask = material.Unlit ? 0 : LightMask(center, radius);
        SetMaterial(material, mask);
        Raylib.DrawMesh(meshes[(int)r.Mesh], program.Material, Matrix4x4.Transpose(WorldMatrix(r)));
    }

    /// <summary>Where the held pass's depths end and the world's begin, in normalised device depth (-1 near, 1 far).</summary>
    internal const float HeldDepth = -0.98f;

    /// <summary>The projection with its normalised depth mapped from [-1, 1] into [<paramref name="near"/>, <paramref name="far"/>].</summary>
    internal static Matrix4x4 DepthSlice(Matrix4x4 projection, float near, float far)
    {
        float scale = (far - near) * 0.5f, shift = (far + near) * 0.5f;
        // Depth in clip space is z' = scale z + shift w, so after the divide it is scale z/w + shift.
        var slice = Matrix4x4.Identity;
        slice.M33 = scale;
        slice.M34 = shift;
        return Matrix4x4.Multiply(slice, projection);
    }

    /// <summary>Draws the held pass's shapes, in the order they were shown.</summary>
    void DrawHeldPass(RenderRegistry registry)
    {
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Pass != RenderPass.Held) continue;
            var (center, radius) = r.WorldBounds();
            DrawShape(r, center, radius);
            LastDrawCount++;
        }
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

    /// <summary>
    /// Picks the shader kind for a draw of the material (textured or see-through materials may cut
    /// out texels; the point-lit kind only when the <paramref name="mask"/> has lights) and sets its
    /// colour, texture and lights.
    /// </summary>
    void SetMaterial(Engine.Rendering.Material m, int mask)
    {
        int cut = m.MainTexture != null || m.Color.A < 0.999f || !OpaqueShader ? Cutout : 0;
        program = Use(Flat ? 2 * System.Numerics.BitOperations.PopCount((uint)mask) + cut : PixelKind + cut);
        if (mask != 0 || !Flat) SetPointLights(mask);
        SetUnlit(m.Unlit);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(m.MainTexture);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
    }

    void SetUnlit(bool unlit)
    {
        int v = unlit ? 1 : 0;
        if (v == program.LastUnlit) return;
        Raylib.SetShaderValue(program.Shader, program.Unlit, v, ShaderUniformDataType.Int);
        program.LastUnlit = v;
    }

    /// <summary>This frame's point lights whose range reaches the sphere, one bit each.</summary>
    int LightMask(Vector3 center, float radius)
    {
        if (!LimitLights) radius = float.MaxValue / 4;
        int mask = 0;
        for (int i = 0; i < lightCount; i++)
        {
            float reach = lightRange[i] + radius;
            if (Vector3.DistanceSquared(lightWorld[i], center) < reach * reach) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Gives the point-lit shader the lights of the mask; sent again only when that set changes.</summary>
    void SetPointLights(int mask)
    {
        if (mask == program.LastLightMask) return;
        program.LastLightMask = mask;
        int n = 0;
        for (int i = 0; i < lightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            pointPos[n] = lightGl[i];
            pointColor[n] = lightColor[i];
            pointRange[n] = lightRange[i];
            pointInvRange[n] = 1f / lightRange[i];
            n++;
        }
        var shader = program.Shader;
        Raylib.SetShaderValue(shader, program.PointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(shader, program.PointPos, pointPos, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(shader, program.PointColor, pointColor, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(shader, program.PointRange, pointRange, ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(shader, program.PointInvRange, pointInvRange, ShaderUniformDataType.Float, n);
    }

    /// <summary>The sun, ambient, fog and this frame's point lights (all of them reaching everywhere until a draw narrows them), for the kinds the frame draws with.</summary>
    internal void SetFrameUniforms(SceneLighting lighting, RenderRegistry registry, Vector3 glViewPos)
    {
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        Vector3 sunColor = new(0.9f, 0.88f, 0.8f);
        lightCount = 0;
        for (int i = 0; i < registry.Lights.Count; i++)
        {
            var light = registry.Lights[i];
            var c = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            if (light.Kind == LightKind.Directional) { sunDir = light.Transform.Forward; sunColor = c; }
            else if (lightCount < LowPolyShader.MaxPointLights)
            {
                lightWorld[lightCount] = light.Transform.Position;
                lightGl[lightCount] = Flip(lightWorld[lightCount]);
                lightColor[lightCount] = c;
                lightRange[lightCount] = Math.Max(0.01f, light.Range);
                lightCount++;
            }
        }
        frameSunDir = Flip(Vector3.Normalize(sunDir));
        frameSunColor = sunColor;
        frameSky = Rgb(lighting.SkyAmbient);
        frameGround = Rgb(lighting.GroundAmbient);
        frameFog = Rgb(lighting.FogColor);
        frameFogDensity = lighting.FogDensity;
        frameEye = glViewPos;
        frameStamp++; // each kind is sent these with the frame's first draw that uses it
    }

    int frameStamp;

    /// <summary>This frame's sun, ambient, fog and eye to a kind; and the point lights it has room for, the frame's first ones.</summary>
    void SendFrameUniforms(int kind)
    {
        var p = program = programs[kind]!;
        p.FrameStamp = frameStamp;
        SetVec3(p.ViewPos, frameEye);
        SetVec3(p.SunDir, frameSunDir);
        SetVec3(p.SunColor, frameSunColor);
        SetVec3(p.Sky, frameSky);
        SetVec3(p.Ground, frameGround);
        SetVec3(p.FogColor, frameFog);
        Raylib.SetShaderValue(p.Shader, p.FogDensity, frameFogDensity, ShaderUniformDataType.Float);
        p.LastLightMask = -1;
        int room = kind < PixelKind ? Math.Min(kind / 2, lightCount) : lightCount;
        SetPointLights((1 << room) - 1);
        p.LastUnlit = -1;
        SetUnlit(false);
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(program.Shader, loc, v, ShaderUniformDataType.Vec3);

    // ---- meshes ----

    /// <summary>
    /// The engine's shapes as loose triangles, taken from raylib's generated meshes: cylinders and cones
    /// moved half a unit down so they are centred, the capsule a cylinder with a sphere on each end.
    /// </summary>
    static ShapeData[] Shapes()
    {
        var down = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        var up = Matrix4x4.CreateTranslation(0f, 0.5f, 0f);
        var cube = Take(Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity);
        var sphere = Take(Raylib.GenMeshSphere(0.5f, 7, 10), Matrix4x4.Identity);
        var cylinderMesh = Raylib.GenMeshCylinder(0.5f, 1f, 10);
        var cylinder = Take(cylinderMesh, down, unload: false);
        var cone = Take(Raylib.GenMeshCone(0.5f, 1f, 10), down);
        var plane = Take(Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity);
        var sphereMesh = Raylib.GenMeshSphere(0.5f, 7, 10);
        var capsule = Join(cylinder, Take(sphereMesh, up, unload: false), Take(sphereMesh, down));
        Raylib.UnloadMesh(cylinderMesh);
        var shapes = new ShapeData[6];
        shapes[(int)PrimitiveMesh.Cube] = cube;
        shapes[(int)PrimitiveMesh.Sphere] = sphere;
        shapes[(int)PrimitiveMesh.Cylinder] = cylinder;
        shapes[(int)PrimitiveMesh.Cone] = cone;
        shapes[(int)PrimitiveMesh.Plane] = plane;
        shapes[(int)PrimitiveMesh.Capsule] = capsule;
        return shapes;
    }

    static ShapeData Take(Mesh mesh, Matrix4x4 offset, bool unload = true)
    {
        int count = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        var positions = new Vector3[count];
        var uvs = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            int v = mesh.Indices != null ? mesh.Indices[i] : i;
            positions[i] = Vector3.Transform(new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]), offset);
            uvs[i] = mesh.TexCoords != null ? new Vector2(mesh.TexCoords[v * 2], mesh.TexCoords[v * 2 + 1]) : Vector2.Zero;
        }
        if (unload) Raylib.UnloadMesh(mesh);
        return new ShapeData(positions, uvs);
    }

    static ShapeData Join(params ShapeData[] parts)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        foreach (var p in parts) { positions.AddRange(p.Positions); uvs.AddRange(p.Uvs); }
        return new ShapeData(positions.ToArray(), uvs.ToArray());
    }

    static Vector3[] FlatNormals(Vector3[] positions)
    {
        var normals = new Vector3[positions.Length];
        for (int k = 0; k + 2 < positions.Length; k += 3)
        {
            var n = Vector3.Cross(positions[k + 1] - positions[k], positions[k + 2] - positions[k]);
            float len = n.Length();
            n = len > 1e-12f ? n / len : Vector3.UnitY;
            normals[k] = normals[k + 1] = normals[k + 2] = n;
        }
        return normals;
    }

    /// <summary>
    /// A GPU mesh of the arrays' first <paramref name="count"/> entries, loose triangles, drawn from
    /// shared corners where <see cref="SharedCorners"/> finds them, so the rasteriser shades each once.
    /// </summary>
    // Optimised from its first call: a long loop run seldom is otherwise compiled a second time in mid-loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    Mesh Upload(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int count)
    {
        if (uploadIndex.Length < count) { uploadIndex = new ushort[count]; uploadKeep = new int[count]; }
        ushort[] index = uploadIndex;
        int[] keep = uploadKeep;
        int unique = SharedCorners.Find(positions, normals, uvs, count, index, keep);
        bool indexed = unique > 0 && unique < count;
        int vertices = indexed ? unique : count;
        var mesh = new Mesh(vertices, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var p = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        if (indexed)
        {
            for (int k = 0; k < unique; k++) { p[k] = positions[keep[k]]; n[k] = normals[keep[k]]; t[k] = uvs[keep[k]]; }
            mesh.AllocIndices();
            index.AsSpan(0, count).CopyTo(mesh.IndicesAs<ushort>());
        }
        else
        {
            positions.AsSpan(0, count).CopyTo(p);
            normals.AsSpan(0, count).CopyTo(n);
            uvs.AsSpan(0, count).CopyTo(t);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // Kept between uploads: a batch merged again in a fight makes nothing.
    ushort[] uploadIndex = new ushort[4096];
    int[] uploadKeep = new int[4096];

    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static Raylib_cs.Color ToRl(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        UnloadBatches();
        foreach (var p in programs)
            if (p != null) Raylib.UnloadShader(p.Shader);
    }

    void UnloadBatches()
    {
        foreach (var b in batcher.Batches)
            if (b.GpuStamp != 0) { Raylib.UnloadMesh(b.GpuMesh); b.GpuStamp = 0; }
    }
}
