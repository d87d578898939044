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
int draws = host.Stats.LastDrawCount;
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

// The bare frame: raylib's default material, one cube mesh drawn `draws` times, a label of text.
var mesh = Raylib.GenMeshCube(1f, 1f, 1f);
var material = Raylib.LoadMaterialDefault();
var camera = new Camera3D { Position = new Vector3(0, 3.2f, 5.5f), Target = new Vector3(0, 1, -4), Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };
var bare = new double[Frames];
for (int i = 0; i < Warmup + Frames; i++)
{
    long t = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.BeginMode3D(camera);
    for (int d = 0; d < draws; d++)
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-6 + d % 8 * 1.6f, 0.5f, -2 - d / 8 * 2f)));
    Raylib.EndMode3D();
    Raylib.DrawText("bare frame", 20, 20, 28, Color.White);
    Raylib.EndDrawing();
    if (i >= Warmup) bare[i - Warmup] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
}
Raylib.UnloadMesh(mesh);
world.Shutdown();
host.Dispose();

Array.Sort(game);
Array.Sort(bare);
Array.Sort(noUi);
Console.WriteLine($"cores {Environment.ProcessorCount}, window {1280}x{720}, {Frames} frames each after {Warmup} warm-up frames");
Console.WriteLine($"engine demo : median {game[Frames / 2]:0.000} ms, p90 {game[Frames * 9 / 10]:0.000} ms, {draws} mesh draws + UI");
Console.WriteLine($"  without UI: median {noUi[Frames / 2]:0.000} ms, p90 {noUi[Frames * 9 / 10]:0.000} ms");
Console.WriteLine($"bare raylib : median {bare[Frames / 2]:0.000} ms, p90 {bare[Frames * 9 / 10]:0.000} ms, {draws} mesh draws + one text");
return 0;
