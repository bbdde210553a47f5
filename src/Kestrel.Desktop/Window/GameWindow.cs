using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kestrel.Desktop.Audio;
using Kestrel.Desktop.Rendering;
using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;
using Kestrel.Desktop.Typography;
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Kestrel.Game;
using Kestrel.Game.Level.World;
using Kestrel.Game.Settings;
using Kestrel.Game.Ui;

namespace Kestrel.Desktop.Window;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>
    /// Off by default: under Mesa's software renderer 4x multisampling makes even an empty 1280 × 720 frame cost
    /// about 15 ms instead of under 2, which leaves no room for a level inside the 60 Hz budget.
    /// </summary>
    public bool Msaa { get; init; }
    /// <summary>Frames per second to pace to when the game sets none (0: as fast as possible).</summary>
    public int DefaultFrameRate { get; init; } = 60;
    public bool Audio { get; init; } = true;
    /// <summary>Whether the game's own frame-rate target applies (off for measuring raw frame time).</summary>
    public bool PaceFrames { get; init; } = true;
    /// <summary>Whether the player's vsync and frame cap apply, and focus loss pauses.</summary>
    public bool FollowSettings { get; init; }
    /// <summary>Whether the player's window mode and resolution apply (not when the command line chose the window).</summary>
    public bool SettingsWindow { get; init; }
}

public readonly record struct DrawTimings(double WorldMs, double UiMs, double FinishMs);

/// <summary>
/// The game's native window: feeds the keyboard and mouse into the engine, runs frames with the real
/// frame time and draws the world and then every canvas. Scripted sessions draw through it too.
/// </summary>
public sealed class GameWindow : IScriptWindow, IDisposable
{
    public const string Title = "Kestrel Strike";
    private const string NoDisplay = "the game window could not be opened (no display? on a machine without one: xvfb-run -a ...)";
    private static readonly Color Clear = ToRaylib(Theme.Backdrop);

    private readonly InputMapper _input = new();
    private readonly WindowOptions _options;
    private int _frameRate = int.MinValue;
    private bool _disposed;
    private bool _worldReady;

    private GameWindow(WindowOptions options, GameFonts fonts, AudioBackend? audio, DebugLog? log)
    {
        _options = options;
        Fonts = fonts;
        Audio = audio;
        Log = log;
        Ui = new UiRenderer(fonts);
        World = CreateWorld(log);
    }

    // A world renderer that cannot start (a shader the driver refuses) leaves the menus usable.
    private static IWorldRenderer CreateWorld(DebugLog? log)
    {
        try { return WorldRendering.Factory(); }
        catch (Exception e)
        {
            log?.Exception(e, "world renderer");
            Console.Error.WriteLine($"kestrel: the 3D world cannot be drawn here: {e.Message}");
            return new NullWorldRenderer();
        }
    }

    public GameFonts Fonts { get; }
    public AudioBackend? Audio { get; }
    public UiRenderer Ui { get; }
    public IWorldRenderer World { get; }
    public DebugLog? Log { get; }
    public long FramesDrawn { get; private set; }

    /// <summary>Where the last frame's drawing time went (world, UI, and the GPU finishing plus the swap).</summary>
    public DrawTimings LastTimings { get; private set; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Opens the window (and the audio device when asked); throws when no window can be made.</summary>
    public static GameWindow Open(WindowOptions options, DebugLog? log = null)
    {
        // raylib's X11 window crashes the process when it cannot reach a display instead of failing: ask first.
        if (OperatingSystem.IsLinux() && !CanReachDisplay()) throw new InvalidOperationException(NoDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // Glyph rasterising needs no window: it runs while the window opens.
        var rasterising = Task.Run(() => GameFonts.Rasterise(log));
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            try { rasterising.Wait(); rasterising.Result.Dispose(); }
            catch (AggregateException) { }
            throw new InvalidOperationException(NoDisplay);
        }
        // Esc is the game's back button, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        SetWindowIcon();
        ChooseDefaultQuality(log);
        if (options.Fullscreen) ToggleFullscreen();
        try
        {
            var fonts = rasterising.GetAwaiter().GetResult();
            fonts.Upload();
            var audio = options.Audio ? AudioBackend.Open(log) : null;
            return new GameWindow(options, fonts, audio, log);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    /// <summary>Whether the GL renderer's name is one of Mesa's or Google's software rasterisers.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    // A graphics card gets sun shadows and filtered textures by default; a software renderer the preset that
    // keeps its frame within 60 Hz. The player's choice and --quality still win.
    private static void ChooseDefaultQuality(DebugLog? log)
    {
        string renderer;
        try { renderer = Marshal.PtrToStringAnsi(GlGetString(0x1F01)) ?? ""; } // GL_RENDERER
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { renderer = ""; }
        var software = renderer.Length == 0 || IsSoftwareRenderer(renderer);
        Kestrel.Engine.Rendering.RenderQualities.Default = software
            ? Kestrel.Engine.Rendering.RenderQualities.SoftwareDefault
            : Kestrel.Engine.Rendering.RenderQuality.High;
        log?.Info($"graphics: {(renderer.Length > 0 ? renderer : "unknown renderer")}, "
            + $"{Kestrel.Engine.Rendering.RenderQualities.Name(Kestrel.Engine.Rendering.RenderQualities.Default)} quality unless chosen");
    }

    /// <summary>The task bar and window switcher show the game's emblem, as the installed desktop entry does.</summary>
    private static unsafe void SetWindowIcon()
    {
        var icon = MenuArt.PaintEmblem(64);
        fixed (byte* pixels = icon.Rgba)
        {
            Raylib.SetWindowIcon(new Image
            {
                Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    private static unsafe bool CanReachDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true; // let raylib report what it finds
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return true;
            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally { NativeLibrary.Free(x11); }
    }

    /// <summary>Sets the window's size and waits (a few frames at most) until the window reports it.</summary>
    public void Resize(int width, int height)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleFullscreen();
        Raylib.SetWindowSize(width, height);
        // The viewport follows only when the window system confirms the new size (GetRenderWidth moves then).
        for (var i = 0; i < 120 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Clear);
            Raylib.EndDrawing();
        }
    }

    public static Color ToRaylib(Kestrel.Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Puts the runtime in step with the window before a frame runs: input, screen size, text measure.</summary>
    public void Prepare(GameRuntime runtime)
    {
        var settings = _options.FollowSettings ? SettingsManager.Of(runtime) : null;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)
            || ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            // Where the settings drive the window the key changes the stored mode, which the window then follows;
            // a window the command line chose is toggled as it is and the stored mode left alone.
            if (settings is not null && _options.SettingsWindow) settings.Settings.ToggleFullScreen();
            else ToggleFullscreen();
        }
        _input.Feed(runtime.Input);
        if (settings is not null) FollowSettings(settings);
        AdoptFullScreenSize();
        runtime.Ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!ReferenceEquals(runtime.Services.TextMeasure, Fonts)) runtime.Services.TextMeasure = Fonts;
        var wanted = !_options.PaceFrames ? 0
            : settings is not null ? settings.Settings.FrameCap
            : runtime.Services.App.TargetFrameRate > 0 ? runtime.Services.App.TargetFrameRate : _options.DefaultFrameRate;
        if (wanted != _frameRate) { Raylib.SetTargetFPS(wanted); _frameRate = wanted; }
    }

    private bool? _vsync;
    private string? _windowMode;
    private (int, int) _resolution;
    private bool _focused = true;

    /// <summary>Vsync, window mode and resolution as the player chose them, applied when they change; focus loss pauses.</summary>
    private void FollowSettings(SettingsManager manager)
    {
        var s = manager.Settings;
        if (_vsync != s.VSync)
        {
            _vsync = s.VSync;
            if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (_options.SettingsWindow && (_windowMode != s.WindowMode || _resolution != s.Resolution))
        {
            _windowMode = s.WindowMode;
            _resolution = s.Resolution;
            ApplyWindow(s.WindowMode, s.Resolution.Width, s.Resolution.Height);
        }
        var focused = Raylib.IsWindowFocused();
        if (_focused && !focused) manager.FocusLost();
        _focused = focused;
    }

    private static void ApplyWindow(string mode, int width, int height)
    {
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        switch (mode)
        {
            case "borderless":
                if (!borderless) Raylib.ToggleBorderlessWindowed();
                break;
            case "fullscreen":
                if (borderless) Raylib.ToggleBorderlessWindowed();
                Raylib.SetWindowSize(width, height);
                Raylib.ToggleFullscreen();
                break;
            default:
                if (borderless) Raylib.ToggleBorderlessWindowed();
                // A window no bigger than the monitor it is on.
                var monitor = Raylib.GetCurrentMonitor();
                var mw = Raylib.GetMonitorWidth(monitor);
                var mh = Raylib.GetMonitorHeight(monitor);
                Raylib.SetWindowSize(mw > 0 ? Math.Min(width, mw) : width, mh > 0 ? Math.Min(height, mh) : height);
                break;
        }
    }

    /// <summary>
    /// Full screen at a resolution the display could not switch to (a virtual display, a driver that refuses the
    /// mode) leaves the screen in its own size while raylib goes on drawing at the chosen one, in a corner of it:
    /// the game then takes the size the screen kept.
    /// </summary>
    private static void AdoptFullScreenSize()
    {
        if (!Raylib.IsWindowFullscreen()) return;
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (w > 0 && h > 0 && (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())) Raylib.SetWindowSize(w, h);
    }

    /// <summary>Draws the runtime's state as one frame and plays its sounds.</summary>
    public void Present(GameRuntime runtime) => Render(runtime, null);

    public bool SaveScreenshot(GameRuntime runtime, string path) => Render(runtime, path);

    private bool Render(GameRuntime runtime, string? screenshot)
    {
        var log = runtime.Services.Log;
        if (Audio is not null) Audio.Drain(runtime.Audio, log); else runtime.Audio.Clear();
        // The canvases follow the window even when no game frame ran since it changed size.
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (runtime.Ui.ScreenSize != size) { runtime.Ui.ScreenSize = size; runtime.Ui.Layout(); }

        var t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Clear);
        try { World.Draw(runtime, (int)size.X, (int)size.Y); }
        catch (Exception e) { log.Exception(e, "world drawing"); }
        var t1 = Stopwatch.GetTimestamp();
        try { Ui.Draw(runtime); }
        catch (Exception e) { log.Exception(e, "UI drawing"); }
        var t2 = Stopwatch.GetTimestamp();
        var saved = screenshot is not null && Capture(screenshot, log);
        Raylib.EndDrawing();
        LastTimings = new DrawTimings(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
            Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, Stopwatch.GetElapsedTime(t2).TotalMilliseconds);
        FramesDrawn++;
        // From the start-up screen on, the world's renderer readies itself a piece a frame, so the first level's
        // frame does not build its shaders. The first frame is left alone: it is the one the player waits for.
        if (!_worldReady && FramesDrawn > 1)
        {
            try { _worldReady = World.Prepare((int)size.X, (int)size.Y); }
            catch (Exception e) { log.Exception(e, "world renderer start-up"); _worldReady = true; }
        }
        else if (_worldReady && _tilesUploaded < Surfaces.Count) PreloadTile(log);
        Fonts.ApplyPending();
        return saved;
    }

    private int _tilesUploaded = 1; // the first surface is plain: no tile

    // The scenery's tiles, painted on workers from the start-up screen, go to the GPU one a frame as they are ready.
    private void PreloadTile(DebugLog log)
    {
        if (Surfaces.PaintedTile((Surface)_tilesUploaded) is not { } tile) return;
        _tilesUploaded++;
        try { World.Preload(tile); }
        catch (Exception e) { log.Exception(e, "surface upload"); }
    }

    /// <summary>Writes the frame drawn so far as a PNG (read back before the swap, where it is still defined).</summary>
    private static bool Capture(string path, DebugLog log)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            try { return Raylib.ExportImage(image, full); }
            finally { Raylib.UnloadImage(image); }
        }
        catch (Exception e)
        {
            log.Exception(e, $"screenshot {path}");
            return false;
        }
    }

    /// <summary>
    /// Plays a session until the window closes or the game asks to quit; with <paramref name="exitOnMenu"/>
    /// ends after the first drawn frame of the started main menu.
    /// </summary>
    public int Run(GameSession session, bool exitOnMenu = false)
    {
        var quit = false;
        void Hook(GameSession s) => s.App.QuitRequested += () => quit = true;
        Hook(session);
        session.Launched += Hook;
        try
        {
            while (!quit && !Raylib.WindowShouldClose())
            {
                var runtime = session.Runtime;
                Prepare(runtime);
                var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
                try { session.Step(dt > 0 ? dt : GameSession.FrameSeconds); }
                catch (Exception e) { runtime.Services.Log.Exception(e, "frame"); }
                Present(runtime);
                if (exitOnMenu && runtime.Scenes.Active is { Name: GameApp.MainMenuSceneName, Started: true }) break;
            }
        }
        finally { session.Launched -= Hook; }
        return 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (World is IDisposable w) w.Dispose();
        Ui.Dispose();
        Fonts.Dispose();
        Audio?.Dispose();
        Raylib.CloseWindow();
    }
}
