using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Strikepoint.Desktop.Hosting;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Transform = Strikepoint.Engine.Transform;

// Start-up and load, in the window. Run under Xvfb:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Strikepoint.StartupCost
//
// Start-up: the game's own program (--frames 3) and a bare raylib hello window (this program with
// --hello: a window, one frame of text) are started in turns, several runs each; the time is from
// starting the process to the line each prints once its first frame is on screen (the game's log
// line for its first scene, the menu). Both run as built beside this bench.
//
// Load: each mission scene in a fresh process (--load SCENE), as a player's first mission of a run:
// the main menu's first-start cover waited out, the level selection open, the mission chosen in the gun shop and its Start pressed, the held load
// behind the loading screen, the switch and the new scene's first FramesAfter frames (long enough for
// the renderer to merge the standing geometry, ten still frames in); the longest of those frames
// is the figure. The same is also measured for a second load of the scene in a run (--warm: it was
// loaded, and left, once before), which shows what is left once the runtime has compiled the code.
//
// --runs N sets the runs of each (default 7); --only startup|load runs one half; --before DIR also
// starts the game built in DIR (an older build with the same first-frame line) in the same turns, and
// its bench (the same program, built beside it) for the loads; --pause S: seconds of the menu between
// the warm-up's end and Start (default 1, passed to each load). --game DIR starts the game in DIR for
// the start-up instead of the one built beside: a published build, as a player gets it
// (`dotnet publish src/Strikepoint.Desktop -c Release -r linux-x64 -o DIR`, precompiled). The bench
// published the same way (`dotnet publish bench/Strikepoint.StartupCost -c Release -r linux-x64 -o DIR`)
// measures both halves on precompiled code: the game published beside it, and its loads.

const int FramesAfter = 30;

if (args.Length > 0 && args[0] == "--hello") return Hello();
if (args.Length > 0 && args[0] == "--content") return Content();
// Seconds of the menu between the warm-up's end and Start (see LoadOne).
double pause = 1;
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--pause") pause = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
if (args.Length > 1 && args[0] == "--load") return LoadOne(args[1], args.Contains("--warm"), args.Contains("--jitlog"), args.Contains("--each"), args.Contains("--tiering"), pause);

int runs = 7;
string only = "", before = "", gameDir = "";
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
    else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
    else if (args[i] == "--before" && i + 1 < args.Length) before = Path.GetFullPath(args[++i]);
    else if (args[i] == "--game" && i + 1 < args.Length) gameDir = Path.GetFullPath(args[++i]);
}
string dir = AppContext.BaseDirectory;
string self = Path.Combine(dir, "Strikepoint.StartupCost"), game = Path.Combine(gameDir.Length > 0 ? gameDir : dir, "Strikepoint.Desktop");
var tmp = Directory.CreateTempSubdirectory("startupcost");
Console.WriteLine($"cores {Environment.ProcessorCount}, {runs} runs of each; load average at the start: {LoadAverage()}");

var lines = new List<string>();
if (only is "" or "startup")
{
    var bare = new List<double>(); var started = new List<double>(); var old = new List<double>();
    string gameArgs(int r) => $"--frames 3 --prefs {tmp}/prefs{r}.json --log {tmp}/log{r}.txt";
    for (int r = 0; r < runs; r++)
    {
        // The kinds take turns, each run starting with the next, so a busy moment falls on all alike.
        int kinds = before.Length > 0 ? 3 : 2;
        for (int k = 0; k < kinds; k++)
            switch ((k + r) % kinds)
            {
                case 0: bare.Add(TimeToLine(self, "--hello", "hello frame drawn")); break;
                case 1: started.Add(TimeToLine(game, gameArgs(r), WindowHost.FirstFrameLine)); break;
                default: old.Add(TimeToLine(Path.Combine(before, "Strikepoint.Desktop"), gameArgs(r), WindowHost.FirstFrameLine)); break;
            }
        Console.WriteLine($"  run {r + 1}: hello {bare[^1]:0.0} ms, game {started[^1]:0.0} ms{(old.Count > 0 ? $", game before {old[^1]:0.0} ms" : "")}");
    }
    double b = Median(bare), g = Median(started);
    Console.WriteLine($"start to first frame: bare hello median {b:0.0} ms (min {bare.Min():0.0}), game median {g:0.0} ms (min {started.Min():0.0})");
    if (old.Count > 0)
        Console.WriteLine($"before: game median {Median(old):0.0} ms (min {old.Min():0.0}); startup ratio vs bare before: {Median(old) / b:0.00}");
    var cold = new List<double>(); var warm = new List<double>();
    for (int r = 0; r < runs; r++)
    {
        var (exit, output) = RunChild(self, "--content");
        var parts = output.Trim().Split(' ');
        if (exit != 0 || parts.Length != 3) throw new InvalidOperationException($"--content failed: {output}");
        cold.Add(double.Parse(parts[1])); warm.Add(double.Parse(parts[2]));
    }
    Console.WriteLine($"content tables read and checked (all six, one thread): first time in a process median {Median(cold):0.0} ms, again {Median(warm):0.00} ms");
    lines.Add($"startup ratio vs bare: {g / b:0.00}");
    Console.WriteLine(lines[^1]);
}
if (only is "" or "load")
{
    var worst = new List<double>();
    foreach (var scene in MissionScene.Names)
    {
        var longest = new List<double>(); var oldLongest = new List<double>();
        string detail = "";
        for (int r = 0; r < Math.Max(1, runs / 2); r++)
        {
            // With --before the older build's bench loads the scene in turn with this one.
            for (int k = 0; k < (before.Length > 0 ? 2 : 1); k++)
                if (before.Length == 0 || (k + r) % 2 == 0)
                {
                    var (ms, line) = LoadRun(scene);
                    longest.Add(ms);
                    detail = line;
                }
                else oldLongest.Add(LoadRun(scene, exe: Path.Combine(before, "Strikepoint.StartupCost")).Ms);
        }
        if (oldLongest.Count > 0)
            Console.WriteLine($"  {scene} before: longest frame per run {string.Join(", ", oldLongest.Select(v => v.ToString("0.0")))} ms; {scene} load longest frame before: {Median(oldLongest):0.0} ms");
        var second = new List<double>();
        for (int r = 0; r < Math.Max(1, runs / 2); r++) second.Add(LoadRun(scene, warmed: true).Ms);
        Console.WriteLine($"  {detail}");
        Console.WriteLine($"  {scene}: longest frame per run {string.Join(", ", longest.Select(v => v.ToString("0.0")))} ms; loaded a second time in a run: {string.Join(", ", second.Select(v => v.ToString("0.0")))} ms (median {Median(second):0.0})");
        double m = Median(longest);
        worst.Add(m);
        Console.WriteLine($"{scene} load longest frame: {m:0.0} ms");
    }
    lines.Add($"load longest frame: {worst.Max():0.0} ms");
    Console.WriteLine(lines[^1]);
}
Console.WriteLine($"load average at the end: {LoadAverage()}");
foreach (var line in lines) Console.WriteLine(line);
tmp.Delete(true);
return 0;

static (int Exit, string Output) RunChild(string exe, string arguments)
{
    var psi = new ProcessStartInfo(exe, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd();
    p.StandardError.ReadToEnd();
    p.WaitForExit();
    return (p.ExitCode, output);
}

// The six content tables read and checked as start-up does, the first time in this process (the
// runtime compiles the readers and checks then), then again from the same texts; prints "content COLD WARM".
static int Content()
{
    string dir = Path.Combine(AppContext.BaseDirectory, "content");
    long t = Stopwatch.GetTimestamp();
    _ = Strikepoint.Game.Content.MissionTable.Shipped;
    _ = Strikepoint.Game.Content.GunTable.Shipped;
    _ = Strikepoint.Game.Content.BindingTable.Shipped;
    _ = Strikepoint.Game.Ads.AdsConfig.Shipped;
    _ = Strikepoint.Game.Content.WorldTable.Shipped;
    double cold = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    string Text(string name) => File.ReadAllText(Path.Combine(dir, name));
    var again = new List<double>();
    for (int i = 0; i < 9; i++)
    {
        t = Stopwatch.GetTimestamp();
        var enemies = Strikepoint.Game.Content.EnemyCatalog.Parse(Text("enemies.json"), Strikepoint.Game.Scenes.Enemies.BodyNames);
        Strikepoint.Game.Content.MissionTable.Parse(Text("missions.json"), enemies.KindNames());
        Strikepoint.Game.Content.GunTable.Parse(Text("guns.json"));
        Strikepoint.Game.Content.BindingTable.Parse(Text("bindings.json"));
        Strikepoint.Game.Ads.AdsConfig.Parse(Text("ads.json"));
        Strikepoint.Game.Content.WorldTable.Parse(Text("worlds.json"));
        again.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }
    Console.WriteLine($"content {cold:0.00} {Median(again):0.00}");
    return 0;
}

(double Ms, string Line) LoadRun(string scene, bool warmed = false, string? exe = null)
{
    string output = "", errors = "";
    int exit = 0;
    // On a busy machine the X server now and then refuses a window (exit 2): such a run is made again.
    for (int attempt = 0; attempt < 3; attempt++)
    {
        var psi = new ProcessStartInfo(exe ?? self, $"--load {scene}{(warmed ? " --warm" : "")} --pause {pause.ToString(System.Globalization.CultureInfo.InvariantCulture)}") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        output = p.StandardOutput.ReadToEnd();
        errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        exit = p.ExitCode;
        if (exit != 2) break;
    }
    var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith("longest ")) ??
        throw new InvalidOperationException($"--load {scene} gave no figure (exit {exit}): {output}{errors}");
    return (double.Parse(last.Split(' ')[1]), output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.StartsWith(scene)));
}

// From starting the process to the line that says its first frame is on screen. On a busy machine
// the X server now and then refuses a window (the run ends without the line): such a run is made again.
static double TimeToLine(string exe, string arguments, string marker)
{
    for (int attempt = 1; ; attempt++)
    {
        var psi = new ProcessStartInfo(exe, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        var seen = new TaskCompletionSource<long>();
        long start = Stopwatch.GetTimestamp();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains(marker)) seen.TrySetResult(Stopwatch.GetTimestamp()); };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        if (seen.Task.IsCompleted) return Stopwatch.GetElapsedTime(start, seen.Task.Result).TotalMilliseconds;
        if (attempt == 3) throw new InvalidOperationException($"{exe} {arguments} ended (exit {p.ExitCode}) without printing \"{marker}\"");
    }
}

// A bare raylib program: a window, one frame with a line of text, then it closes.
static int Hello()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(1280, 720, "hello");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 26, 255));
    Raylib.DrawText("hello", 20, 20, 28, Raylib_cs.Color.White);
    Raylib.EndDrawing();
    Console.WriteLine("hello frame drawn");
    Raylib.CloseWindow();
    return 0;
}

// One menu → mission load in this process, printing each frame of it and, last, "longest N".
// With --jitlog it also names the methods the main thread compiled in the switch frame and the next;
// with --each it splits every frame after the switch; with --tiering it names the runtime's tiering
// steps in them. --pause S: seconds of the menu between the warm-up's end and Start (default 1).
static int LoadOne(string scene, bool warm, bool jitLog, bool eachFrame, bool tieringLog, double pause)
{
    Log.ToConsole = false;
    using var jit = jitLog ? new JitListener() : null;
    using var tiering = tieringLog ? new TieringListener() : null;
    // As start-up does, the six content tables are read and checked before the world is made: the
    // walkable grids' table read in the switch frame was the bench's cost, not the game's.
    Task.WaitAll(Array.ConvertAll(new Func<object>[]
    {
        () => Strikepoint.Game.Content.MissionTable.Shipped, () => Strikepoint.Game.Content.GunTable.Shipped,
        () => Strikepoint.Game.Content.BindingTable.Shipped, () => Strikepoint.Game.Ads.AdsConfig.Shipped,
        () => Strikepoint.Game.Content.WorldTable.Shipped, () => Strikepoint.Game.Content.SandStormTable.Shipped,
    }, Task.Run));
    var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 1 });
    Strikepoint.Game.Content.BindingTable.InstallShipped(world);
    // As the game does: its own code is compiled ahead on a worker while the menus show.
    var warmup = CodeWarmup.Start();
    long opened = Stopwatch.GetTimestamp();
    var host = WindowHost.TryOpen(world, new WindowOptions(Unpaced: true), out var error);
    if (host == null) { Console.Error.WriteLine(error); return 2; }
    // The first mission this scene plays, in its mode and chapter.
    var missions = Strikepoint.Game.Content.MissionTable.Shipped.ForScene(scene);
    (GameManager.Mode, GameManager.ChapterNo) = (missions.Story ? 2 : 1, missions.Chapter);
    world.Prefs.SetInt(Progress.SelectedLevel, missions.Plays[0]);
    // As a run starts: the main menu behind its first-start cover, which every player waits out.
    world.LoadScene(MainMenuScene.Name);
    var ui = world.GetService<Strikepoint.Engine.UI.UiSystem>();
    for (int i = 0; i < 10 || ui.HidesScreen(); i++) host.RunFrame();
    if (warm && Measure(false) != 0) return 1;
    int code = Measure(true);
    world.Shutdown();
    host.Dispose();
    return code;

    int Measure(bool print)
    {
        world.LoadScene(LevelSelectionScene.Name);
        for (int i = 0; i < 60; i++) host.RunFrame();
        var shop = FindShop(world) ?? throw new InvalidOperationException("no gun shop in the level selection");
        shop.GameObject.SetActive(true);
        for (int i = 0; i < 30; i++) host.RunFrame();
        // A player is a few screens and several seconds (the first start's cover alone is 8 s) from
        // the shop's Start button: the warm-up is done by then.
        while (!warmup.IsCompleted) host.RunFrame();
        // And a moment more, less than any player takes: the runtime starts counting calls to the code
        // compiled so far (the warm-up's 28,000 methods) once no new code has been made for 100 ms, and
        // that stalls the main thread for some 30 ms wherever it falls. Start pressed at once
        // (--pause 0) puts it in the new scene's first frames.
        long till = Stopwatch.GetTimestamp() + (long)(pause * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < till) host.RunFrame();
        double warmed = Stopwatch.GetElapsedTime(opened).TotalSeconds;

        var times = new List<double>();
        var jitMs = new List<double>(); var jitCount = new List<long>();
        var spins = new List<bool>();
        var parts = new List<(double Step, double Draw, double Swap)>();
        var world3d = new List<double>(); // of the drawing, the world's part
        var merged = new List<int>(); // batches the renderer merged in each frame
        var collected = new List<int>(); // the oldest generation collected in each frame, -1 for none
        var batcher = host.WorldRenderer.Batcher;
        var spinner = shop.loadingcircle?.Transform;
        int switchedAt = -1;
        shop.StartGame();
        for (int frame = 0; frame < 600; frame++)
        {
            var turn = spinner?.LocalRotation ?? Quaternion.Identity;
            tiering?.Mark(frame);
            long t = Stopwatch.GetTimestamp();
            var jit0 = System.Runtime.JitInfo.GetCompilationTime(true); long n0 = System.Runtime.JitInfo.GetCompiledMethodCount(true);
            if (switchedAt < 0 || frame == switchedAt + 1) jit?.Mark(frame);
            int merges0 = batcher.Merges;
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            host.RunFrame();
            merged.Add(batcher.Merges - merges0);
            world3d.Add(host.WorldRenderer.LastSubmitMilliseconds);
            collected.Add(GC.CollectionCount(2) != gen2 ? 2 : GC.CollectionCount(1) != gen1 ? 1 : GC.CollectionCount(0) != gen0 ? 0 : -1);
            if (frame == switchedAt + 1) jit?.Mark(-1);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            parts.Add((host.LastStepMilliseconds, host.LastDrawMilliseconds, host.LastSwapMilliseconds));
            jitMs.Add((System.Runtime.JitInfo.GetCompilationTime(true) - jit0).TotalMilliseconds); jitCount.Add(System.Runtime.JitInfo.GetCompiledMethodCount(true) - n0);
            if (switchedAt < 0)
            {
                spins.Add(spinner != null && spinner.LocalRotation != turn);
                if (world.ActiveScene.Name == scene) switchedAt = frame;
            }
            else if (frame >= switchedAt + FramesAfter) break;
        }
        tiering?.Mark(int.MaxValue);
        if (switchedAt < 0) { Console.Error.WriteLine($"{scene} never became active (in {world.ActiveScene.Name}); the log:\n{string.Join("\n", Log.Snapshot().TakeLast(20))}"); return 1; }
        int at = times.IndexOf(times.Max());
        // The frames before the switch are the held load behind the loading screen; the switch frame
        // builds the scene; the ones after run its start steps and draw it.
        int turned = spins.Take(switchedAt).Count(s => s);
        if (print) Console.WriteLine($"{scene}{(warm ? " (loaded once before)" : "")}: {switchedAt} held frames ({string.Join(" ", times.Take(switchedAt).Select(v => v.ToString("0.0")))}), spinner turned on {turned} of them; " +
            $"switch frame {times[switchedAt]:0.0} ms, then {string.Join(" ", times.Skip(switchedAt + 1).Take(5).Select(v => v.ToString("0.0")))}; longest is frame {at}; Start pressed {warmed:0.0} s after the window opened");
        if (print) Console.WriteLine($"  compiling on the main thread in the switch frame and the next: {jitMs[switchedAt]:0.0} ms ({jitCount[switchedAt]} methods), {jitMs[switchedAt + 1]:0.0} ms ({jitCount[switchedAt + 1]} methods)");
        if (print) Console.WriteLine($"  step / draw / swap in ms: switch frame {Parts(switchedAt)}, the next {Parts(switchedAt + 1)}, the one after {Parts(switchedAt + 2)}");
        var merging = Enumerable.Range(switchedAt, times.Count - switchedAt).Where(i => merged[i] > 0).ToList();
        if (print) Console.WriteLine($"  batches merged after the switch: {(merging.Count == 0 ? "none" : string.Join(", ", merging.Select(i => $"{merged[i]} in frame +{i - switchedAt} ({times[i]:0.0} ms, draw {parts[i].Draw:0.0})")))}");
        var collecting = Enumerable.Range(switchedAt, times.Count - switchedAt).Where(i => collected[i] >= 0).ToList();
        if (print) Console.WriteLine($"  collections after the switch: {(collecting.Count == 0 ? "none" : string.Join(", ", collecting.Select(i => $"generation {collected[i]} in frame +{i - switchedAt} ({times[i]:0.0} ms)")))}");
        if (print && eachFrame) Console.WriteLine("  each frame after the switch, ms (step / draw, of it the world / swap): " + string.Join(", ", Enumerable.Range(switchedAt, times.Count - switchedAt).Select(i =>
            $"+{i - switchedAt} {times[i]:0.0} ({parts[i].Step:0.0} / {parts[i].Draw:0.0}, {world3d[i]:0.0} / {parts[i].Swap:0.0})")));
        if (print && jit != null) jit.Print(switchedAt);
        if (print && tiering != null) tiering.Print(switchedAt);
        if (print) Console.WriteLine($"longest {times.Max():0.0}");
        return 0;
        string Parts(int i) => $"{parts[i].Step:0.0} / {parts[i].Draw:0.0} / {parts[i].Swap:0.0}";
    }
}

static GunSelection? FindShop(World world)
{
    for (int i = 0; i < world.ActiveScene.RootCount; i++)
        if (FindUnder(world.ActiveScene.GetRoot(i).Transform) is { } found) return found;
    return null;
}

static GunSelection? FindUnder(Transform t)
{
    if (t.GameObject.GetComponent<GunSelection>() is { } g) return g;
    for (int i = 0; i < t.ChildCount; i++)
        if (FindUnder(t.GetChild(i)) is { } found) return found;
    return null;
}

static double Median(List<double> v) { var a = v.ToArray(); Array.Sort(a); return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
static string LoadAverage() { try { return File.ReadAllText("/proc/loadavg").Trim(); } catch (IOException) { return "?"; } }

// The runtime's own events of each method it compiles, kept with the thread and the frame they fell in.
sealed class JitListener : System.Diagnostics.Tracing.EventListener
{
    [System.Runtime.InteropServices.DllImport("libc")] static extern int gettid();
    readonly int mainThread = gettid();
    readonly System.Collections.Concurrent.ConcurrentQueue<(DateTime At, ulong Thread, string Name)> seen = new();
    readonly List<(DateTime At, int Frame)> marks = new();

    public void Mark(int frame) => marks.Add((DateTime.UtcNow, frame));

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<ulong, DateTime> started = new();

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || e.Payload == null) return;
        var names = e.PayloadNames!;
        ulong id = Convert.ToUInt64(e.Payload[names.IndexOf("MethodID")]);
        if (e.EventName.StartsWith("MethodJittingStarted")) { started[id] = e.TimeStamp; return; }
        if (!e.EventName.StartsWith("MethodLoadVerbose")) return;
        // The tier sits in bits 7 to 9 of the flags: 3 quick (tier 0), 4 optimised (tier 1), 5 on-stack
        // replacement (a loop's optimised code, made while it runs), 6 and 7 tier 0 and 1 counting for the optimiser.
        uint tier = (Convert.ToUInt32(e.Payload[names.IndexOf("MethodFlags")]) >> 7) & 7;
        double ms = started.TryRemove(id, out var from) ? (e.TimeStamp - from).TotalMilliseconds : 0;
        seen.Enqueue((e.TimeStamp.ToUniversalTime(), (ulong)e.OSThreadId,
            $"{ms,6:0.00} ms tier {tier} {e.Payload[names.IndexOf("MethodNamespace")]}::{e.Payload[names.IndexOf("MethodName")]} {e.Payload[names.IndexOf("MethodSignature")]}"));
    }

    public void Print(int switchedAt)
    {
        Thread.Sleep(1500); // the events come through a buffer
        foreach (int frame in new[] { switchedAt, switchedAt + 1 })
        {
            int at = marks.FindIndex(m => m.Frame == frame);
            if (at < 0 || at + 1 >= marks.Count) continue;
            var (from, to) = (marks[at].At, marks[at + 1].At);
            var names = seen.Where(s => s.Thread == (ulong)mainThread && s.At >= from && s.At < to).Select(s => s.Name).ToList();
            Console.WriteLine($"  methods compiled on the main thread in frame {frame} ({names.Count}):");
            foreach (var n in names) Console.WriteLine($"    {n}");
        }
    }
}

// The runtime's tiered-compilation events (call counting paused or resumed, with the methods it starts
// counting; the background compiler's batches), kept with the frame they fell in.
sealed class TieringListener : System.Diagnostics.Tracing.EventListener
{
    readonly System.Collections.Concurrent.ConcurrentQueue<(DateTime At, string What)> seen = new();
    readonly List<(DateTime At, int Frame)> marks = new();

    public void Mark(int frame) { lock (marks) marks.Add((DateTime.UtcNow, frame)); }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1000000000);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("TieredCompilation")) return;
        string what = e.EventName["TieredCompilation".Length..];
        if (e.Payload != null && e.PayloadNames != null)
            for (int i = 0; i < e.Payload.Count; i++)
                if (e.PayloadNames[i] != "ClrInstanceID") what += $" {e.PayloadNames[i]} {e.Payload[i]}";
        seen.Enqueue((e.TimeStamp.ToUniversalTime(), what));
    }

    public void Print(int switchedAt)
    {
        Thread.Sleep(1500); // the events come through a buffer
        (DateTime At, int Frame)[] m;
        lock (marks) m = marks.ToArray();
        Console.WriteLine("  tiering in the frames after the switch (frame, ms into it):");
        foreach (var (at, what) in seen)
        {
            int k = Array.FindLastIndex(m, x => x.At <= at);
            if (k < 0 || m[k].Frame < switchedAt || m[k].Frame == int.MaxValue) continue;
            Console.WriteLine($"    +{m[k].Frame - switchedAt} {(at - m[k].At).TotalMilliseconds:0.0}: {what}");
        }
    }
}
