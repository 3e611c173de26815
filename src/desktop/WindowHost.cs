using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine;
using Busway.Engine.Assets;
using Raylib_cs;

namespace Busway.Desktop;

/// <summary>
/// The windowed run: a resizable portrait window at 60 frames per second that steps the world with
/// Raylib's frame time, feeds it mouse and keys, and draws it. Closing the window or SIGINT/SIGTERM quits
/// through the game's quit hooks; minimising pauses the world until the window comes back.
/// </summary>
public static class WindowHost
{
    // Below this the interface, scaled from its 540 x 960 layout, gets too small to read.
    private const int MinimumWidth = 400, MinimumHeight = 700;

    public static int Run(HostOptions options)
    {
        string? report = null;
        TextWriter stdout;
        var stats = new FrameStats();
        var startup = new StartupTimes();
        using (AppStart.ReportOutput(options.Report, out stdout))
        {
            using var signals = new QuitSignals();
            JitWarmup.Start();
            // Work that the city's first frames would otherwise pay for, done on the thread pool while the window
            // opens: the pool itself (the games service answers from it) and the culture's text rules (the
            // cloud row upper-cases the player's initial; the first such call loads the Unicode tables).
            _ = Task.Run(static () => "a".ToUpper(System.Globalization.CultureInfo.InvariantCulture));
            // The font atlas is laid out meanwhile too; only its upload needs the window.
            var glyphs = Task.Run(() =>
            {
                var laidOut = FontBook.Rasterise(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
                startup.Mark("font");
                return laidOut;
            });
            startup.Mark("main");
            var prepared = AppStart.TryPrepare(options);
            if (prepared == null) return AppStart.Failed;
            // The window's settings are read from the preferences now; the rest of the game (its data files, the
            // boot scene) is made on another thread while the window opens, and a broken data file is reported
            // once that is done, before the first frame.
            var settings = new WindowStart(Busway.Game.Core.WindowSettings.Antialiasing, WindowPlacement.Load());
            var making = Task.Run(() =>
            {
                var made = AppStart.TryFinish(prepared);
                startup.Mark("game");
                return made;
            });
            Busway.Game.GameApp? app = null;
            bool windowOpen = false;
            FrameRenderer? renderer = null;
            try
            {
                if (!DisplayCheck.CanOpenWindow(out string problem) || !OpenWindow(options, settings, out problem))
                {
                    Console.Error.WriteLine("busway: no window: " + problem);
                    return AppStart.Failed;
                }
                windowOpen = true;
                startup.WindowOpened();
                app = making.GetAwaiter().GetResult();
                if (app == null) return AppStart.Failed;
                renderer = LoadRenderer(glyphs);
                if (renderer == null) return AppStart.Failed;
                startup.Mark("renderer");
                var audio = RaylibAudioBackend.Open();
                startup.Mark("audio");
                app.World.Audio.UseBackend(audio);
                // The window pans with the mouse's raw movement rather than finger 0.
                Busway.Game.UI.Camera_Controls.UseMouseControls = true;
                var loop = new Loop(app.World, renderer, audio as RaylibAudioBackend, stats, options, startup);
                loop.Run(signals);
                if (options.Screenshot != null && !loop.ScreenshotTaken) loop.DrawFinalFrameWithScreenshot();
                if (options.Report) report = app.Report();
            }
            catch (AssetException e)
            {
                Console.Error.WriteLine("busway: " + e.Message);
                return AppStart.Failed;
            }
            finally
            {
                // A game still being made when the window failed is finished and closed like any other.
                app ??= making.GetAwaiter().GetResult();
                app?.Dispose();
                renderer?.Dispose();
                if (windowOpen) Raylib.CloseWindow();
            }
        }
        Console.Error.WriteLine(stats.Summary());
        Console.Error.WriteLine(stats.MemorySummary());
        Console.Error.WriteLine(startup.Summary());
        Console.Error.WriteLine(startup.Phases());
        if (report != null) stdout.WriteLine(report);
        return 0;
    }

    private static FrameRenderer? LoadRenderer(Task<FontBook.Glyphs> glyphs)
    {
        try
        {
            return new FrameRenderer(glyphs.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Console.Error.WriteLine("busway: cannot draw: " + e.Message);
            return null;
        }
    }

    /// <summary>What opening the window takes from the preferences, read before the game is made.</summary>
    private readonly record struct WindowStart(bool Antialiasing, WindowPlacement? Placement);

    private static bool OpenWindow(HostOptions options, WindowStart settings, out string problem)
    {
        problem = "the window could not be created";
        // Raylib prints straight to standard output, which --report keeps for the JSON.
        Raylib.SetTraceLogLevel(options.Report ? TraceLogLevel.None : TraceLogLevel.Warning);
        // Always-run keeps Raylib from blocking inside a frame while minimised: the loop itself pauses the world
        // then, and still notices a quit signal.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (settings.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Busway");
        Busway.Engine.Platform.Clipboard.Current = new RaylibClipboard();
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(Math.Min(MinimumWidth, options.WindowWidth), Math.Min(MinimumHeight, options.WindowHeight));
        // Escape belongs to the game (it closes the open menu), not to Raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces its own frames (FramePacer), so that the frame summary can time the presenting too.
        Raylib.SetTargetFPS(0);
        // A size asked for on the command line wins over the one remembered from the last run.
        if (options.SizeGiven || !RestorePlacement(settings.Placement)) FitToMonitor();
        return true;
    }

    /// <summary>Puts the window back where the last run left it, brought onto the screens present.</summary>
    private static bool RestorePlacement(WindowPlacement? remembered)
    {
        if (remembered is not WindowPlacement stored) return false;
        var screens = new List<ScreenArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            screens.Add(new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var placement = stored.ClampTo(screens, MinimumWidth, MinimumHeight);
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        if (placement.FullScreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>Shrinks the first window to fit a short screen, keeping its portrait shape.</summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        int height = Raylib.GetScreenHeight();
        if (monitorHeight <= 0 || height + 80 <= monitorHeight) return;
        int fitted = Math.Max(MinimumHeight, monitorHeight - 80);
        int width = Math.Max(MinimumWidth, Raylib.GetScreenWidth() * fitted / height);
        Raylib.SetWindowSize(width, fitted);
    }

    private sealed class Loop
    {
        private readonly World world;
        private readonly FrameRenderer renderer;
        private readonly RaylibAudioBackend? audio;
        private readonly FrameStats stats;
        private readonly HostOptions options;
        private readonly DesktopInput input = new();
        private readonly FramePacer pacer = new();
        // The render-floor tool's input: what the last frame of a --frames run drew.
        private readonly string? censusPath = Environment.GetEnvironmentVariable("BUSWAY_FRAME_CENSUS");
        private bool screenshotDue, censusDue;
        private long stepStart;

        // Loading work per frame (building and waking a scene, preparing the hidden city) is what the frame has
        // left once drawn: the longer of the last two drawings is taken as this one's, so that a loading frame
        // stays near one frame at 60 a second while the drawing's time varies from frame to frame. The first
        // frame's drawing (the graphics driver's first use) is not known: it gets the least.
        private const double LoadFrameSeconds = 0.015, LeastLoadSeconds = 0.002, MostLoadSeconds = 0.008;
        private double lastDrawSeconds = LoadFrameSeconds, drawBeforeSeconds = LoadFrameSeconds;

        private bool LoadTimeLeft()
        {
            double drawing = Math.Max(lastDrawSeconds, drawBeforeSeconds);
            double budget = Math.Clamp(LoadFrameSeconds - drawing, LeastLoadSeconds, MostLoadSeconds);
            return System.Diagnostics.Stopwatch.GetElapsedTime(stepStart).TotalSeconds < budget;
        }

        private readonly StartupTimes startup;
        private readonly Func<bool> loadTimeLeft;

        public Loop(World world, FrameRenderer renderer, RaylibAudioBackend? audio, FrameStats stats, HostOptions options, StartupTimes startup)
        {
            this.startup = startup;
            this.world = world;
            this.renderer = renderer;
            this.audio = audio;
            this.stats = stats;
            this.options = options;
            world.Drawing += DrawFrame;
            loadTimeLeft = LoadTimeLeft;
            world.LoadTimeLeft = loadTimeLeft;
        }

        public bool ScreenshotTaken { get; private set; }

        public void Run(QuitSignals signals)
        {
            int frame = 0;
            bool minimised = false;
            while (!signals.Requested && !Raylib.WindowShouldClose() && !world.HasQuit)
            {
                if (options.Frames is int limit && frame >= limit) break;
                if (Raylib.IsWindowMinimized())
                {
                    if (!minimised) SetMinimised(minimised = true);
                    // Nothing is stepped or drawn; the window's events are still read, so it notices coming back.
                    Raylib.PollInputEvents();
                    pacer.Idle();
                    continue;
                }
                if (minimised) SetMinimised(minimised = false);

                pacer.Focused = Raylib.IsWindowFocused();
                pacer.FramesPerSecond = FrameCap();
                float delta = pacer.BeginFrame();
                stats.BeginFrame();
                FitViewportToWindow();
                world.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                input.Feed(world);
                if (world.Input.KeyPressed(Busway.Engine.Input.Keys.F11)) Raylib.ToggleBorderlessWindowed();
                RememberPlacement();
                if (options.EditRoutes != null) EditorKeyboard.Feed(world.Input);
                screenshotDue = options.Screenshot != null && options.Frames is int n && frame == n - 1;
                censusDue = censusPath != null && options.Frames is int last && frame == last - 1;
                stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
                world.Step(delta);
                if (!startup.CityLive) startup.FrameShown(world, System.Diagnostics.Stopwatch.GetElapsedTime(stepStart).TotalSeconds);
                frame++;
                pacer.WaitForNextFrame();
            }
            input.Dispose();
        }

        private int viewportWidth, viewportHeight;
        private WindowPlacement remembered = WindowPlacement.Load() ?? default;

        // Kept in the preferences whenever it changes (moved, resized, full screen or back); in full screen
        // the windowed size and position stay as they were, so leaving it restores them.
        private void RememberPlacement()
        {
            bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
            var at = Raylib.GetWindowPosition();
            var now = full
                ? remembered with { FullScreen = true }
                : new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
            if (now == remembered || now.Width <= 0 || now.Height <= 0) return;
            remembered = now;
            now.Store();
        }

        // A window manager may resize or decorate the window after it opened, before the drawing library has
        // settled its own idea of the size; drawing into a viewport of the old size then shifts the picture
        // against the window. The viewport and the 2D projection are set again from the framebuffer's
        // current size whenever it changes, starting at the origin.
        private void FitViewportToWindow()
        {
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            if (width == viewportWidth && height == viewportHeight && !Raylib.IsWindowResized()) return;
            viewportWidth = width;
            viewportHeight = height;
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, width, height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }

        /// <summary>The settings' cap; the display's rate is the monitor's refresh (60 where it is not known).</summary>
        private static int FrameCap()
        {
            int cap = Busway.Game.Core.WindowSettings.FrameCap;
            if (cap != Busway.Game.Core.WindowSettings.DisplayRate) return cap;
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return refresh > 0 ? refresh : 60;
        }

        private void SetMinimised(bool value)
        {
            stats.Suspend();
            world.Pause(value);
            audio?.SetPaused(value);
        }

        // Runs inside World.Step, after the late hooks, as the engine's frame order has it.
        private void DrawFrame()
        {
            long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            if (censusDue) FrameCensus.Recording = new FrameCensus { Width = Raylib.GetRenderWidth(), Height = Raylib.GetRenderHeight(), Antialiasing = Busway.Game.Core.WindowSettings.Antialiasing };
            // The hidden city's preparation shares the frame's loading time.
            renderer.Draw(world, loadTimeLeft);
            if (censusDue) SaveCensus();
            if (screenshotDue) TakeScreenshot();
            Raylib.EndDrawing();
            stats.EndWork();
            drawBeforeSeconds = lastDrawSeconds;
            lastDrawSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalSeconds;
        }

        /// <summary>For a run that ended by closing or a signal: one more picture of the current state.</summary>
        public void DrawFinalFrameWithScreenshot()
        {
            if (Raylib.IsWindowMinimized()) return;
            world.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.BeginDrawing();
            renderer.Draw(world);
            TakeScreenshot();
            Raylib.EndDrawing();
        }

        private void SaveCensus()
        {
            censusDue = false;
            FrameCensus.Recording!.Save(censusPath!);
            FrameCensus.Recording = null;
        }

        private void TakeScreenshot()
        {
            screenshotDue = false;
            ScreenshotTaken = true;
            var path = Path.GetFullPath(options.Screenshot!);
            if (!Screenshot.Save(path)) Log.Error($"Could not write the screenshot {path}");
        }
    }
}
