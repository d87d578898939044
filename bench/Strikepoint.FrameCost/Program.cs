using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Strikepoint.Desktop.Hosting;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Scenes;

// Frame cost of the engine demo in the window next to a bare raylib frame that draws the same number
// of shapes, in one run, both unpaced. Run under Xvfb:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Strikepoint.FrameCost

const int Warmup = 120, Frames = 600;
Log.ToConsole = false;

var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 1 });
var host = WindowHost.TryOpen(world, new WindowOptions(Unpaced: true), out var error);
if (host == null) { Console.Error.WriteLine(error); return 2; }

world.LoadScene(EngineDemoScene.Name);
for (int i = 0; i < Warmup; i++) host.RunFrame();
int draws = host.LastDrawCount;
var game = new double[Frames];
for (int i = 0; i < Frames; i++)
{
    long t = Stopwatch.GetTimestamp();
    host.RunFrame();
    game[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
}

// The same world with its UI hidden, to tell the UI's share from the world's.
var canvas = world.FindFirst<Strikepoint.Engine.UI.Canvas>();
canvas?.GameObject.SetActive(false);
var noUi = new double[Frames];
for (int i = 0; i < Frames; i++)
{
    long t = Stopwatch.GetTimestamp();
    host.RunFrame();
    noUi[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
}

// The bare frame: raylib's default shader drawing the very same shapes at the same poses from the
// same camera (poses taken from the demo before timing), plus one line of text.
var registry = world.GetService<Strikepoint.Engine.Rendering.RenderRegistry>();
var flip = Matrix4x4.CreateScale(1f, 1f, -1f);
var poses = new List<(Mesh Mesh, Matrix4x4 M, Color C)>();
var meshes = new Dictionary<Strikepoint.Engine.Rendering.PrimitiveMesh, Mesh>
{
    [Strikepoint.Engine.Rendering.PrimitiveMesh.Cube] = Raylib.GenMeshCube(1, 1, 1),
    [Strikepoint.Engine.Rendering.PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 7, 10),
    [Strikepoint.Engine.Rendering.PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 10),
    [Strikepoint.Engine.Rendering.PrimitiveMesh.Cone] = Raylib.GenMeshCone(0.5f, 1, 10),
    [Strikepoint.Engine.Rendering.PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1),
    [Strikepoint.Engine.Rendering.PrimitiveMesh.Capsule] = Raylib.GenMeshSphere(0.5f, 7, 10),
};
for (int r = 0; r < registry.Renderers.Count; r++)
{
    var renderer = registry.Renderers[r];
    var c = renderer.Material.Color;
    poses.Add((meshes[renderer.Mesh], Matrix4x4.Transpose(renderer.Transform.LocalToWorld * flip),
        new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255)));
}
var cam = Strikepoint.Engine.Rendering.Camera.Main!.Transform;
Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
var camera = new Camera3D { Position = Flip(cam.Position), Target = Flip(cam.Position + cam.Forward), Up = Flip(cam.Up), FovY = 60, Projection = CameraProjection.Perspective };
var material = Raylib.LoadMaterialDefault();
var bare = new double[Frames];
for (int i = 0; i < Warmup + Frames; i++)
{
    long t = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.BeginMode3D(camera);
    foreach (var (m, pose, color) in poses)
    {
        unsafe { material.Maps[0].Color = color; }
        Raylib.DrawMesh(m, material, pose);
    }
    Raylib.EndMode3D();
    Raylib.DrawText("bare frame", 20, 20, 28, Color.White);
    Raylib.EndDrawing();
    if (i >= Warmup) bare[i - Warmup] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
}
foreach (var m in meshes.Values) Raylib.UnloadMesh(m);

world.Shutdown();
host.Dispose();

Array.Sort(game);
Array.Sort(bare);
Array.Sort(noUi);
Console.WriteLine($"cores {Environment.ProcessorCount}, window {1280}x{720}, {Frames} frames each after {Warmup} warm-up frames");
Console.WriteLine($"engine demo : median {game[Frames / 2]:0.000} ms, p90 {game[Frames * 9 / 10]:0.000} ms, {draws} mesh draws + UI");
Console.WriteLine($"  without UI: median {noUi[Frames / 2]:0.000} ms, p90 {noUi[Frames * 9 / 10]:0.000} ms");
Console.WriteLine($"bare raylib : median {bare[Frames / 2]:0.000} ms, p90 {bare[Frames * 9 / 10]:0.000} ms, the same {poses.Count} shapes at the same poses, default shader, one text");
return 0;
