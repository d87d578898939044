using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Strikepoint.Desktop.Hosting;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

// Frame cost of each scene in the window next to two bare raylib frames that draw the same shapes at
// the same poses from the same camera: one with the game's world shader and its uniforms, one with
// raylib's default shader. All unpaced, in one run, the three kinds taking turns in rounds so the
// shared machine's load falls on all of them alike. Run under Xvfb:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Strikepoint.FrameCost -- --scene GamePlay_4
// Without --scene it runs the menu, every mission scene and the sand storm in turn. --without
// merge,cull,lights,opaque,order,flat,ui turns off merging standing geometry, culling by view, giving
// each draw only the lights that reach it, the opaque shader (every surface then goes through the
// cut-out one, which can discard), the nearest-first order, the flat kinds of the world shader (every
// draw then goes per pixel, as before), or the UI. --against PARTS times a fourth kind in the same
// rounds: the game frame with those parts off. --screenshots DIR writes each scene's frame after the
// rounds; --compare DIR1 DIR2 tells how far two such folders are apart.

const int Warmup = 60, Rounds = 6, PerRound = 60, Settle = 15;
Log.ToConsole = false;
if (args.Length == 3 && args[0] == "--compare") return Compare(args[1], args[2]);
string? shots = null;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--screenshots" && i + 1 < args.Length) shots = args[++i];

var scenes = new List<string>();
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--scene" && i + 1 < args.Length) scenes.Add(args[++i]);
if (scenes.Count == 0) { scenes.Add(MainMenuScene.Name); scenes.AddRange(MissionScene.Names); scenes.Add(SandStormScene.Name); }

var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 1 });
var host = WindowHost.TryOpen(world, new WindowOptions(Unpaced: true), out var error);
if (host == null) { Console.Error.WriteLine(error); return 2; }
var renderer = host.WorldRenderer;
string[] against = [];
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--without" && i + 1 < args.Length && !Switch(args[++i].Split(','), on: false)) return 2;
    if (args[i] == "--against" && i + 1 < args.Length) against = args[++i].Split(',');
}
if (!Switch(against, on: true)) return 2;

// Turns parts of the drawing on or off (to price each); false for a part it does not know.
bool Switch(string[] parts, bool on)
{
    foreach (var part in parts)
        switch (part)
        {
            case "merge": renderer.Merge = on; break;
            case "cull": renderer.Cull = on; break;
            case "lights": renderer.LimitLights = on; break;
            case "opaque": renderer.OpaqueShader = on; break;
            case "ui": host.DrawUi = on; break;
            case "keep": host.UiRenderer.Keep = on; break;
            case "order": renderer.Order = on; break;
            case "flat": renderer.Flat = on; break;
            default: Console.Error.WriteLine($"--without and --against take merge, cull, lights, opaque, order, flat, ui, keep; not {part}"); return false;
        }
    renderer.Batcher.Invalidate();
    return true;
}

var meshes = new Dictionary<PrimitiveMesh, Mesh>
{
    [PrimitiveMesh.Cube] = Raylib.GenMeshCube(1, 1, 1),
    [PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 7, 10),
    [PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 10),
    [PrimitiveMesh.Cone] = Raylib.GenMeshCone(0.5f, 1, 10),
    [PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1),
};
var defaultMaterial = Raylib.LoadMaterialDefault();
var shaderMaterial = Raylib.LoadMaterialDefault();
Console.WriteLine($"cores {Environment.ProcessorCount}, window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {Rounds} rounds of {PerRound} frames of each kind after {Warmup} warm-up frames");

var summary = new List<string>();
foreach (var scene in scenes)
{
    if (!Start(scene)) { Console.Error.WriteLine($"{scene}: the scene did not start"); return 1; }
    for (int i = 0; i < Warmup; i++) host.RunFrame();
    // A steady frame is one after the opening fade: while it runs, its overlay covers the screen.
    var fader = Strikepoint.Kits.Fade.ScreenFader.For(world);
    if (!RunUntil(() => !fader.IsBusy && !fader.Covers, 10)) Console.Error.WriteLine($"{scene}: the screen was still fading after 10 s");
    var poses = Poses();
    var cam = Camera.Main!;
    var camera = new Camera3D
    {
        Position = Flip(cam.Transform.Position), Target = Flip(cam.Transform.Position + cam.Transform.Forward),
        Up = Flip(cam.Transform.Up), FovY = cam.FieldOfView, Projection = CameraProjection.Perspective,
    };
    var clear = ToRl(cam.ClearColor);
    float near = cam.Near, far = cam.Far;
    var lighting = world.ActiveScene.Lighting;
    var registry = world.GetService<RenderRegistry>();
    bool pointLights = false;
    for (int i = 0; i < registry.Lights.Count; i++) pointLights |= registry.Lights[i].Kind != LightKind.Directional;
    shaderMaterial.Shader = renderer.SameShader(pointLights);

    var game = new List<double>(Rounds * PerRound); var bareSame = new List<double>(Rounds * PerRound); var bareDefault = new List<double>(Rounds * PerRound);
    var gameSubmit = new List<double>(Rounds * PerRound); var bareSubmit = new List<double>(Rounds * PerRound);
    var gameStep = new List<double>(Rounds * PerRound); var gameDraw = new List<double>(Rounds * PerRound); var gameSwap = new List<double>(Rounds * PerRound);
    var bareSwap = new List<double>(Rounds * PerRound);
    var gameAgainst = new List<double>(Rounds * PerRound);
    long gcBytes = 0, worldBytes = 0, uiBytes = 0; int merges = renderer.Batcher.Merges; int gameFrames = 0, draws = 0, allocatingFrames = 0;
    for (int round = 0; round < Rounds; round++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread(), worldBefore = renderer.AllocatedBytes, uiBefore = host.UiRenderer.AllocatedBytes;
        for (int i = 0; i < PerRound; i++)
        {
            long t = Stopwatch.GetTimestamp(), frameBytes = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            game.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (GC.GetAllocatedBytesForCurrentThread() != frameBytes) allocatingFrames++;
            gameSubmit.Add(renderer.LastSubmitMilliseconds);
            gameStep.Add(host.LastStepMilliseconds); gameDraw.Add(host.LastDrawMilliseconds); gameSwap.Add(host.LastSwapMilliseconds);
        }
        gcBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        worldBytes += renderer.AllocatedBytes - worldBefore;
        uiBytes += host.UiRenderer.AllocatedBytes - uiBefore;
        gameFrames += PerRound;
        draws = host.LastDrawCount;
        for (int i = 0; i < PerRound; i++) bareSame.Add(Bare(true));
        for (int i = 0; i < PerRound; i++) bareDefault.Add(Bare(false));
        if (against.Length > 0)
        {
            // The same game frame with the parts off, after a few frames for the batches to be merged again.
            Switch(against, on: false);
            for (int i = 0; i < Settle; i++) host.RunFrame();
            for (int i = 0; i < PerRound; i++)
            {
                long t = Stopwatch.GetTimestamp();
                host.RunFrame();
                gameAgainst.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            Switch(against, on: true);
            for (int i = 0; i < Settle; i++) host.RunFrame();
        }
    }

    double Bare(bool sameShader)
    {
        long t = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        // The submission is timed over what the game's world drawing spans: the clear, the frame's
        // uniforms, the 3D mode and the draws.
        long s = Stopwatch.GetTimestamp();
        Raylib.ClearBackground(clear);
        if (sameShader)
        {
            renderer.SetFrameUniforms(lighting, registry, camera.Position);
            renderer.ReadySameShader(pointLights);
        }
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        var material = sameShader ? shaderMaterial : defaultMaterial;
        foreach (var (m, pose, color) in poses)
        {
            unsafe { material.Maps[0].Color = color; }
            Raylib.DrawMesh(m, material, pose);
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (sameShader) bareSubmit.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
        Raylib.DrawText("bare frame", 20, 20, 28, RlColor.White);
        long e = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        if (sameShader) bareSwap.Add(Stopwatch.GetElapsedTime(e).TotalMilliseconds);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    // After the rounds, when the opening fades are long over.
    if (shots != null && !host.TryScreenshot(Path.Combine(shots, scene + ".png"), out var shotError)) Console.Error.WriteLine(shotError);
    double g = Median(game), bs = Median(bareSame), bd = Median(bareDefault);
    double gs = Median(gameSubmit), bss = Median(bareSubmit);
    int merged = 0, alone = 0, movable = 0;
    for (int i = 0; i < registry.Renderers.Count; i++)
    {
        var r = registry.Renderers[i];
        if (r.Pass != RenderPass.World) continue;
        if (renderer.Batcher.IsBatched(r)) merged++;
        else { alone++; if (Strikepoint.Desktop.Rendering.StaticBatcher.CanMove(r)) movable++; }
    }
    int batchVertices = 0;
    foreach (var b in renderer.Batcher.Batches) batchVertices += b.VertexCount;
    Console.WriteLine($"{scene}: {poses.Count} shapes; game {draws} mesh draws + UI; renderers merged {merged} ({batchVertices / 3} triangles), drawn alone {alone} ({movable} of them may move)");
    Console.WriteLine($"  game frame          : median {g:0.000} ms, p90 {P90(game):0.000} ms; draw submission {gs:0.000} ms");
    Console.WriteLine($"  game frame parts    : step {Median(gameStep):0.000} ms, drawing (world and UI) {Median(gameDraw):0.000} ms, swap {Median(gameSwap):0.000} ms");
    Console.WriteLine($"  bare, same shader   : median {bs:0.000} ms, p90 {P90(bareSame):0.000} ms; draw submission {bss:0.000} ms ({1000 * bss / Math.Max(1, poses.Count):0.0} us a draw), swap {Median(bareSwap):0.000} ms");
    Console.WriteLine($"  bare, default shader: median {bd:0.000} ms, p90 {P90(bareDefault):0.000} ms");
    Console.WriteLine($"  per round (game / same / default ms): {RoundMedians(game, bareSame, bareDefault)}");
    if (against.Length > 0)
        Console.WriteLine($"  game frame without {string.Join(",", against)}: median {Median(gameAgainst):0.000} ms ({Median(gameAgainst) / bd:0.00} vs default shader); with them {g / Median(gameAgainst):0.00} of it");
    Console.WriteLine($"  draw submission vs bare: {gs / bss:0.00}; allocated in the window: {gcBytes} B over {gameFrames} game frames ({(double)gcBytes / gameFrames:0.#} B a frame, in {allocatingFrames} of them; {worldBytes} B of it drawing the world, {uiBytes} B the UI, the rest the game's own); {renderer.Batcher.Merges - merges} batches merged again");
    string last = $"{scene} frame ratio vs bare: {g / bs:0.00} (same shader), {g / bd:0.00} (default shader)";
    Console.WriteLine(last);
    summary.Add(last);
}
if (scenes.Count > 1) foreach (var line in summary) Console.WriteLine(line);

foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
world.Shutdown();
host.Dispose();
return 0;

// How far apart two folders of screenshots of the same scenes are, picture by picture.
static int Compare(string a, string b)
{
    foreach (var file in Directory.GetFiles(a, "*.png").OrderBy(f => f))
    {
        var other = Path.Combine(b, Path.GetFileName(file));
        if (!File.Exists(other)) { Console.WriteLine($"{Path.GetFileName(file)}: not in {b}"); continue; }
        var x = Raylib.LoadImage(file);
        var y = Raylib.LoadImage(other);
        if (x.Width != y.Width || x.Height != y.Height) { Console.WriteLine($"{Path.GetFileName(file)}: sizes differ"); continue; }
        int differ = 0, over8 = 0, max = 0; long sum = 0;
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        unsafe
        {
            var cx = Raylib.LoadImageColors(x);
            var cy = Raylib.LoadImageColors(y);
            int n = x.Width * x.Height;
            for (int i = 0; i < n; i++)
            {
                int d = Math.Max(Math.Abs(cx[i].R - cy[i].R), Math.Max(Math.Abs(cx[i].G - cy[i].G), Math.Abs(cx[i].B - cy[i].B)));
                if (d == 0) continue;
                differ++; sum += d; max = Math.Max(max, d);
                if (d <= 8) continue;
                over8++;
                left = Math.Min(left, i % x.Width); right = Math.Max(right, i % x.Width);
                top = Math.Min(top, i / x.Width); bottom = Math.Max(bottom, i / x.Width);
            }
            Raylib.UnloadImageColors(cx);
            Raylib.UnloadImageColors(cy);
        }
        Raylib.UnloadImage(x);
        Raylib.UnloadImage(y);
        Console.WriteLine($"{Path.GetFileName(file)}: {differ} of {x.Width * x.Height} pixels differ, {over8} by more than 8/255, at most {max}/255, {(differ > 0 ? (double)sum / differ : 0):0.0} on average where they do"
            + (over8 > 0 ? $"; those within x {left}-{right}, y {top}-{bottom}" : ""));
    }
    return 0;
}

// Runs frames until the condition holds (a minute at most, or as many seconds as given).
bool RunUntil(Func<bool> done, int seconds = 60)
{
    var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * seconds;
    while (Stopwatch.GetTimestamp() < until)
    {
        host.RunFrame();
        if (done()) return true;
    }
    return false;
}

// Starts a scene the way a player does: the menu as it opens; a mission with its mode and chapter set,
// through the intro to the objective dialog, then its start control, so the enemies come out.
bool Start(string scene)
{
    if (scene == EngineDemoScene.Name) { world.LoadScene(scene); return true; }
    if (scene == SandStormScene.Name)
    {
        // From the mission selection's Sandstorm control, behind its loading screen, through the ride
        // in the jeep and the rocket to the hand-over, when the fight on foot begins.
        world.LoadScene(LevelSelectionScene.Name);
        if (!RunUntil(() => world.FindFirst<Strikepoint.Game.Frontend.Level_Selection>() != null)) return false;
        world.FindFirst<Strikepoint.Game.Frontend.Level_Selection>()!.StartGame();
        return RunUntil(() => world.FindFirst<Strikepoint.Game.SandStorm.SandStormGame>()?.Phase == Strikepoint.Game.SandStorm.StormPhase.Fight, 120);
    }
    if (scene == MainMenuScene.Name)
    {
        // The first start of a run holds the menu behind a cover for a few seconds: wait until its buttons show.
        world.LoadScene(scene);
        return RunUntil(() => world.FindFirst<Strikepoint.Game.Frontend.MainMenus>()?.menuitems is { ActiveInHierarchy: true });
    }
    (GameManager.Mode, GameManager.ChapterNo) = scene switch
    {
        "GamePlay_4" => (2, 1),
        "GamePlay_5" => (2, 2),
        _ => (1, 0),
    };
    world.Prefs.SetInt("SelectedLevel", 0);
    world.LoadScene(scene);
    var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 60;
    GamePlay? play = null;
    while (Stopwatch.GetTimestamp() < until)
    {
        host.RunFrame();
        play ??= world.FindFirst<GamePlay>();
        if (play?.ObjectiveDG != null && play.ObjectiveDG.ActiveInHierarchy)
        {
            play.StartGame();
            return true;
        }
    }
    return false;
}

// The shapes the world draws this frame, at their poses, each as the bare frame draws it.
List<(Mesh Mesh, Matrix4x4 M, RlColor C)> Poses()
{
    var list = new List<(Mesh, Matrix4x4, RlColor)>();
    var registry = world.GetService<RenderRegistry>();
    var flip = Matrix4x4.CreateScale(1f, 1f, -1f);
    var down = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
    var up = Matrix4x4.CreateTranslation(0f, 0.5f, 0f);
    for (int r = 0; r < registry.Renderers.Count; r++)
    {
        var renderer = registry.Renderers[r];
        if (renderer.Pass != RenderPass.World) continue;
        var color = ToRl((renderer.Material ?? MeshRenderer.DefaultMaterial).Color);
        var w = renderer.Transform.LocalToWorld * flip;
        void Add(PrimitiveMesh mesh, Matrix4x4 m) => list.Add((meshes[mesh], Matrix4x4.Transpose(m), color));
        switch (renderer.Mesh)
        {
            case PrimitiveMesh.Cylinder or PrimitiveMesh.Cone: Add(renderer.Mesh, down * w); break;
            case PrimitiveMesh.Capsule:
                Add(PrimitiveMesh.Cylinder, down * w); Add(PrimitiveMesh.Sphere, up * w); Add(PrimitiveMesh.Sphere, down * w);
                break;
            default: Add(renderer.Mesh, w); break;
        }
    }
    return list;
}

static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
static RlColor ToRl(Strikepoint.Engine.Rendering.Color c) => new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)255);
static double Median(List<double> v) { var a = v.ToArray(); Array.Sort(a); return a[a.Length / 2]; }
static double P90(List<double> v) { var a = v.ToArray(); Array.Sort(a); return a[a.Length * 9 / 10]; }
static string RoundMedians(List<double> a, List<double> b, List<double> c)
{
    var parts = new List<string>();
    for (int r = 0; r < a.Count / PerRound; r++)
        parts.Add($"{Median(a.GetRange(r * PerRound, PerRound)):0.0}/{Median(b.GetRange(r * PerRound, PerRound)):0.0}/{Median(c.GetRange(r * PerRound, PerRound)):0.0}");
    return string.Join("  ", parts);
}
