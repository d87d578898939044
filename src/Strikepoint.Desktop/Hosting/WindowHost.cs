using System.Diagnostics;
using Raylib_cs;
using Strikepoint.Desktop.Audio;
using Strikepoint.Desktop.Rendering;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;

namespace Strikepoint.Desktop.Hosting;

/// <summary>Window settings; <paramref name="Unpaced"/> drops the 60 fps cap (frame-cost measurements).</summary>
public sealed record WindowOptions(int Width = 1280, int Height = 720, bool Fullscreen = false, bool Unpaced = false);

/// <summary>
/// Runs the world in a native window: input in, one world step, the 3D view and the UI out, 60 frames
/// a second. ESC belongs to the game; the close button ends the run; losing focus pauses the game.
/// </summary>
public sealed class WindowHost : IFrameHost, IDisposable
{
    public const string Title = "Strikepoint";

    readonly TextureCache textures;
    readonly WorldRenderer worldRenderer;
    readonly UiRenderer uiRenderer;
    RaylibAudio? audio;
    QuickClicks? quickClicks;
    bool closeRequested;
    bool disposed;

    WindowHost(World world, TextureCache textures, WorldRenderer worldRenderer, UiRenderer uiRenderer)
    {
        World = world;
        this.textures = textures;
        this.worldRenderer = worldRenderer;
        this.uiRenderer = uiRenderer;
    }

    /// <summary>The world's clipboard writer: the window's clipboard (called only while the window is open).</summary>
    public static bool WriteClipboard(string text) { Raylib.SetClipboardText(text); return true; }

    /// <summary>Opens the window, or explains why it cannot (then nothing native was started).</summary>
    public static WindowHost? TryOpen(World world, WindowOptions options, out string error) => TryOpen(() => world, options, out error);

    /// <summary>
    /// Opens the window, then asks for the world it shows, which may still be in the making on another
    /// thread while the window system starts. A null world closes the window again (with no error: the
    /// caller knows why).
    /// </summary>
    public static WindowHost? TryOpen(Func<World?> makeWorld, WindowOptions options, out string error)
    {
        if (!DisplayCheck.CanOpenWindow(out var reason, out var screen, out var held))
        {
            error = $"Cannot open the game window: {reason}. Run with --headless to play without a window.";
            return null;
        }
        var (width, height) = FitToScreen(options.Width, options.Height, screen.Width, screen.Height);
        using (held)
        {
            RaylibLog.Install();
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            WindowStartGuard.Run(() => Raylib.InitWindow(width, height, Title),
                "Cannot open the game window: the window system failed while it started (the display may not make an OpenGL 3.3 context; see the log). Run with --headless to play without a window.",
                GameSession.ExitUsage);
        }
        if (!Raylib.IsWindowReady())
        {
            // Nothing drawn may follow: without a window there is no GL to draw with.
            string why = DisplayCheck.WhyNoGl33();
            error = why.Length > 0
                ? $"Cannot open the game window: {why}. Run with --headless to play without a window."
                : "Cannot open the game window: the graphics driver refused it. Run with --headless to play without a window.";
            return null;
        }
        FitToMonitor(width, height);
        Raylib.SetExitKey(KeyboardKey.Null); // ESC is the game's
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(options.Unpaced ? 0 : 60);
        var icon = WindowIcon.Make();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);

        TextureCache textures;
        WorldRenderer worldRenderer;
        UiRenderer uiRenderer;
        RaylibAudio audio;
        QuickClicks? quickClicks;
        try
        {
            textures = new TextureCache();
            worldRenderer = new WorldRenderer(textures);
            uiRenderer = new UiRenderer(textures);
            audio = new RaylibAudio(); // silent, with one log line, when there is no sound device
            quickClicks = QuickClicks.TryOpen();
        }
        catch (Exception e)
        {
            Raylib.CloseWindow();
            error = $"Cannot start drawing: {e.Message}";
            return null;
        }

        World? world = null;
        try { world = makeWorld(); }
        finally
        {
            if (world == null)
            {
                audio.Dispose();
                quickClicks?.Dispose();
                uiRenderer.Dispose();
                worldRenderer.Dispose();
                textures.Dispose();
                Raylib.CloseWindow();
            }
        }
        if (world == null)
        {
            error = "";
            return null;
        }
        if (options.Fullscreen) world.Screen.Request(true);
        world.GetService<AudioSystem>().Backend = audio;
        error = "";
        return new WindowHost(world, textures, worldRenderer, uiRenderer) { audio = audio, quickClicks = quickClicks };
    }

    /// <summary>
    /// The window size to ask for: at least 320 x 240 and no larger than the screen (an X window
    /// larger than its screen is an X error); a size that had to shrink is logged.
    /// </summary>
    internal static (int Width, int Height) FitToScreen(int width, int height, int screenWidth, int screenHeight)
    {
        int w = Math.Max(320, width), h = Math.Max(240, height);
        if (screenWidth > 0) w = Math.Min(w, screenWidth);
        if (screenHeight > 0) h = Math.Min(h, screenHeight);
        if (w < width || h < height)
            Log.Info($"The window is {w}x{h}, not {width}x{height}: the screen is {screenWidth}x{screenHeight}");
        return (w, h);
    }

    // The X screen can span several monitors: the window must also fit the monitor it opened on.
    static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return;
        int w = Math.Min(width, mw), h = Math.Min(height, mh);
        Raylib.SetWindowSize(w, h);
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
        Log.Info($"The window is {w}x{h}, not {width}x{height}: its monitor is {mw}x{mh}");
    }

    public World World { get; }
    public ScriptedInput ScriptedInput { get; } = new();
    public bool IsClosing => closeRequested || World.QuitRequested || StopSignals.Requested;

    /// <summary>Mesh draws in the last frame (the frame-cost bench draws as many in its bare frame).</summary>
    public int LastDrawCount => worldRenderer.LastDrawCount;

    internal WorldRenderer WorldRenderer => worldRenderer;
    internal UiRenderer UiRenderer => uiRenderer;

    public void RunFrame()
    {
        if (Raylib.WindowShouldClose()) { closeRequested = true; return; }

        HandleWindowKeys();
        bool away = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        World.SetApplicationPaused(away);

        var input = World.Input;
        input.BeginFrame();
        RaylibInput.Copy(input, quickClicks);
        ScriptedInput.ApplyTo(input);
        World.GetService<UiSystem>().SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        long t0 = Stopwatch.GetTimestamp();
        World.Step(Raylib.GetFrameTime());
        long t1 = Stopwatch.GetTimestamp();
        ScriptedInput.AfterFrame(input);
        ApplyCursorLock(World.Cursor.Captured && !away);
        ApplyFullScreen(World.Screen.FullScreen);

        Raylib.BeginDrawing();
        DrawScene();
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        LastStepMilliseconds = Milliseconds(t1 - t0);
        LastDrawMilliseconds = Milliseconds(t2 - t1);
        LastSwapMilliseconds = Milliseconds(t3 - t2);
        if (!firstSceneDrawn && World.ActiveScene.BuildIndex >= 0) NoteFirstSceneFrame();
    }

    /// <summary>The log line the start-up bench waits for: the first frame with a scene on screen.</summary>
    public const string FirstFrameLine = "First frame of ";
    bool firstSceneDrawn;

    void NoteFirstSceneFrame()
    {
        firstSceneDrawn = true;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info($"{FirstFrameLine}{World.ActiveScene.Name} drawn {since.TotalMilliseconds:0} ms after the process started");
    }

    static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Off in the frame-cost bench only, to price the UI's pixels.</summary>
    internal bool DrawUi = true;

    /// <summary>Parts of the last frame, for the frame-cost bench: the world's step, the drawing (world and UI), and the swap that waits for the rasteriser.</summary>
    internal double LastStepMilliseconds, LastDrawMilliseconds, LastSwapMilliseconds;

    void DrawScene()
    {
        if (DrawUi) uiRenderer.Prepare(World);
        if (!DrawsWorld())
        {
            Raylib.ClearBackground(new Color(18, 20, 26, 255));
            worldRenderer.KeepUp(World);
            if (firstSceneDrawn) worldRenderer.MakeAheadOneKind(); // while nobody sees the world, the next scenes' shaders
        }
        else if (!worldRenderer.Draw(World)) Raylib.ClearBackground(new Color(18, 20, 26, 255));
        if (DrawUi) uiRenderer.Draw();
    }

    Scene? worldDrawnFor;

    /// <summary>
    /// The world is not drawn while the UI hides the whole screen (the cover as the game opens, a
    /// loading screen), bar once for each new scene after the window's first frame, so that its
    /// shaders and textures are made before the screen lifts rather than in the frame it does.
    /// </summary>
    bool DrawsWorld()
    {
        var scene = World.ActiveScene;
        bool hidden = DrawUi && uiRenderer.HidesScreen; // written down by this frame's Prepare
        if (hidden && (ReferenceEquals(worldDrawnFor, scene) || !firstSceneDrawn)) return false;
        worldDrawnFor = scene;
        return true;
    }

    void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // The window's own keys flip the standing request, so a settings toggle shows what they did.
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            World.Screen.Request(!World.Screen.FullScreen);
    }

    bool fullScreen;

    void ApplyFullScreen(bool wanted)
    {
        if (wanted == fullScreen) return;
        fullScreen = wanted;
        Raylib.ToggleBorderlessWindowed();
        Log.Info(wanted ? "Full screen on" : "Full screen off");
    }

    bool cursorLocked;

    void ApplyCursorLock(bool wanted)
    {
        if (wanted == cursorLocked) return;
        cursorLocked = wanted;
        if (wanted) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        Log.Info(wanted ? "Cursor captured for looking" : "Cursor released");
    }

    /// <summary>Draws the current state once more and writes it as a PNG of the window's size.</summary>
    public bool TryScreenshot(string path, out string error, bool fresh = false)
    {
        bool keep = uiRenderer.Keep;
        error = "";
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            uiRenderer.Keep = keep && !fresh;
            Raylib.BeginDrawing();
            DrawScene();
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            if (!ok) error = $"could not write {full}";
            else Log.Info($"Screenshot written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        finally { uiRenderer.Keep = keep; }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio?.Dispose();
        quickClicks?.Dispose();
        uiRenderer.Dispose();
        worldRenderer.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
    }
}
