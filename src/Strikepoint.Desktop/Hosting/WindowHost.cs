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
    bool closeRequested;
    bool disposed;

    WindowHost(World world, TextureCache textures, WorldRenderer worldRenderer, UiRenderer uiRenderer)
    {
        World = world;
        this.textures = textures;
        this.worldRenderer = worldRenderer;
        this.uiRenderer = uiRenderer;
    }

    /// <summary>Opens the window, or explains why it cannot (then nothing native was started).</summary>
    public static WindowHost? TryOpen(World world, WindowOptions options, out string error)
    {
        if (!DisplayCheck.CanOpenWindow(out var reason))
        {
            error = $"Cannot open the game window: {reason}. Run with --headless to play without a window.";
            return null;
        }
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), Title);
        if (!Raylib.IsWindowReady())
        {
            error = "Cannot open the game window: the graphics driver refused it. Run with --headless to play without a window.";
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // ESC is the game's
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(options.Unpaced ? 0 : 60);
        var icon = WindowIcon.Make();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        try
        {
            var textures = new TextureCache();
            var host = new WindowHost(world, textures, new WorldRenderer(textures), new UiRenderer(textures));
            host.audio = new RaylibAudio(); // silent, with one log line, when there is no sound device
            world.GetService<AudioSystem>().Backend = host.audio;
            error = "";
            return host;
        }
        catch (Exception e)
        {
            Raylib.CloseWindow();
            error = $"Cannot start drawing: {e.Message}";
            return null;
        }
    }

    public World World { get; }
    public ScriptedInput ScriptedInput { get; } = new();
    public bool IsClosing => closeRequested || World.QuitRequested;

    /// <summary>Mesh draws in the last frame (the frame-cost bench draws as many in its bare frame).</summary>
    public int LastDrawCount => worldRenderer.LastDrawCount;

    public void RunFrame()
    {
        if (Raylib.WindowShouldClose()) { closeRequested = true; return; }

        HandleWindowKeys();
        bool away = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        World.SetApplicationPaused(away);

        var input = World.Input;
        input.BeginFrame();
        RaylibInput.Copy(input);
        ScriptedInput.ApplyTo(input);
        World.GetService<UiSystem>().SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        World.Step(Raylib.GetFrameTime());
        ScriptedInput.AfterFrame(input);
        ApplyCursorLock(World.Cursor.Captured && !away);

        Raylib.BeginDrawing();
        DrawScene();
        Raylib.EndDrawing();
    }

    void DrawScene()
    {
        if (!worldRenderer.Draw(World)) Raylib.ClearBackground(new Color(18, 20, 26, 255));
        uiRenderer.Draw(World);
    }

    void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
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
    public bool TryScreenshot(string path, out string error)
    {
        error = "";
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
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
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio?.Dispose();
        uiRenderer.Dispose();
        worldRenderer.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
    }
}
