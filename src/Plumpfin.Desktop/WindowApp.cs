using System.Numerics;
using Plumpfin.Hosting;
using Plumpfin.Platform;
using Plumpfin.Platform.Input;
using Raylib_cs;

namespace Plumpfin.Desktop;

/// <summary>The window: opens it, drives the frame loop with real (or fixed) time, feeds mouse and keys, closes it.</summary>
internal static class WindowApp
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>A stall (dragging the window, a breakpoint) must not arrive as one huge step.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Opens the window and makes its drawing resources; null (and said why) when no window opens.</summary>
    public static GameWindow? Open(LaunchOptions options)
    {
        int width = options.Width ?? DefaultWidth;
        int height = options.Height ?? DefaultHeight;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool uncapped = options.FrameTimesFile != null && !options.FrameTimesPaced;
        if (!OpenWindow(width, height, vsync: !uncapped, out bool software))
        {
            Terminal.Error("Plumpfin: cannot open a window (is there a display? try --headless or xvfb-run)");
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(180, 320);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double refreshSeconds = 1.0 / (refresh > 0 ? refresh : 60);
        // the frames are paced here, not by Raylib, whose wait inside the buffer swap would hide from the renderer
        // how long its frames really take
        Raylib.SetTargetFPS(0);
        var renderer = new Renderer(options.ResolvedContentDir, smoothEdges: software) { RefreshSeconds = refreshSeconds };
        return new GameWindow(renderer, uncapped ? 0 : refreshSeconds);
    }

    /// <summary>Plays <paramref name="host"/>'s game in <paramref name="window"/> until its frames are done or the player closes it.</summary>
    public static int Run(GameHost host, GameWindow window)
    {
        var options = host.Options;
        var scene = host.Scene;
        var renderer = window.Renderer;
        // what the renderer had to say while the scene was still being built goes to the scene's log now
        foreach (var problem in renderer.Problems) Plumpfin.Platform.Log.Debug(problem);
        var mouse = new MouseSource();
        var keys = new KeySource();
        var pads = new PadSource();
        if (host.Script != null) host.Script.TakesScreenshots = true;
        DisplayLoss.Watch(() =>
        {
            const string Line = "the X display went away; the preferences and the report are written, and the game ends";
            Plumpfin.Platform.Log.Debug(Line);
            host.Finish();
            Terminal.Error("Plumpfin: " + Line);
        });
        var audio = RaylibAudioDevice.Open();
        scene.Audio.Device = audio;
        int exitCode = 0;
        try
        {
            IFrameRenderer drawing = options.EmptyFrames ? new EmptyFrames() : renderer;
            var timed = options.FrameTimesFile != null ? new FrameTimes(drawing, options.EmptyFrames ? null : renderer) : null;
            host.Engine.Renderer = timed != null ? timed : drawing;
            int frames = options.FramesOrDefault;
            // the renderer shows each picture on its refresh
            renderer.FrameSeconds = window.FrameSeconds;
            renderer.Overlay.World = host.World;
            var designer = new DesignerKeys();
            for (int i = 0; i < frames && !Raylib.WindowShouldClose() && !host.StopRequested; i++)
            {
                scene.Screen.Width = Raylib.GetScreenWidth();
                scene.Screen.Height = Raylib.GetScreenHeight();
                // a script or a recording replaces the mouse, the keys and the window focus so runs repeat exactly
                // (a virtual screen without a window manager may never give the window the focus)
                if (host.TakesLiveInput)
                {
                    mouse.Feed(scene);
                    keys.Feed(scene);
                    pads.Feed(scene);
                    scene.Screen.QueueFocus(Raylib.IsWindowFocused());
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

                float dt = options.Dt ?? Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
                bool stepping = designer.BeginStep(scene.Clock);
                if (designer.SlowMotion) dt *= DesignerKeys.SlowSpeed;
                if (timed != null) timed.Step(host, dt);
                else host.Step(dt);
                designer.EndStep(scene, stepping, renderer.Overlay);
                if (host.Script is { DueScreenshots.Count: > 0 } script)
                {
                    // the frame the script asked for, drawn once more into each file
                    foreach (var file in script.DueScreenshots)
                        if (!renderer.SaveScreenshot(host.Watching?.Scene ?? scene, file))
                            Terminal.Error("Plumpfin: could not save the screenshot to " + file);
                    script.DueScreenshots.Clear();
                }
            }
            host.Engine.Renderer = null;
            timed?.Write(options.FrameTimesFile!);

            if (options.ScreenshotFile != null && !renderer.SaveScreenshot(host.Watching?.Scene ?? scene, options.ScreenshotFile))
            {
                Terminal.Error("Plumpfin: could not save the screenshot to " + options.ScreenshotFile);
                exitCode = 1;
            }
            host.Finish();
        }
        finally
        {
            host.Engine.Renderer = null;
            scene.Audio.Device = null;
            audio?.Dispose(); // the audio device closes before the window
        }
        return exitCode;
    }

    /// <summary>
    /// Opens the window, multisampled where a GPU draws it. A CPU rasteriser (Mesa's llvmpipe under a virtual
    /// screen) spends as long again on 4x multisampling as on the whole frame, so there it goes without and the
    /// renderer smooths the edges in one cheap pass instead. Raylib's
    /// flags only ever add up, so the window is first opened hidden and plain, asked who draws it, and reopened
    /// multisampled only for a GPU; <paramref name="software"/> tells the renderer to smooth edges itself.
    /// </summary>
    private static bool OpenWindow(int width, int height, bool vsync, out bool software)
    {
        Raylib.SetConfigFlags((vsync ? ConfigFlags.VSyncHint : 0) | ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Plumpfin");
        software = false;
        if (!Raylib.IsWindowReady()) return false;
        software = GlInfo.IsSoftware(GlInfo.RendererName());
        if (!software)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, "Plumpfin");
            if (!Raylib.IsWindowReady()) return false;
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    /// <summary>
    /// The designer's keys, as the window or a script pressed them in the frame just run: F2 toggles the overlay,
    /// F3 runs one frame of a paused game, F4 toggles slow motion.
    /// </summary>
    private sealed class DesignerKeys
    {
        public const float SlowSpeed = 0.25f;

        private bool stepQueued;

        public bool SlowMotion { get; private set; }

        /// <summary>Lets a paused game run this one frame when a step was asked for; true when it does.</summary>
        public bool BeginStep(Plumpfin.Platform.Time.Clock clock)
        {
            if (!stepQueued) return false;
            stepQueued = false;
            if (clock.TimeScale != 0f) return false;
            clock.TimeScale = 1f;
            return true;
        }

        public void EndStep(Plumpfin.Platform.SceneGraph.Scene scene, bool stepped, Passes.DebugOverlay overlay)
        {
            // back to paused; a frame that set some other speed keeps it
            if (stepped && scene.Clock.TimeScale == 1f) scene.Clock.TimeScale = 0f;
            var keys = scene.Keys;
            if (keys.Pressed(Key.F2)) overlay.On = !overlay.On;
            if (keys.Pressed(Key.F3)) stepQueued = true;
            if (keys.Pressed(Key.F4)) SlowMotion = !SlowMotion;
        }
    }

    /// <summary>Passes the named keys' presses and releases on.</summary>
    private sealed class KeySource
    {
        private static readonly (KeyboardKey Raylib, Key Key)[] Map = BuildMap();

        private static (KeyboardKey, Key)[] BuildMap()
        {
            var map = new List<(KeyboardKey, Key)>
            {
                (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
                (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
                (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
                (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.F11, Key.F11),
                (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
            };
            for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
            for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            return map.ToArray();
        }

        public void Feed(Plumpfin.Platform.SceneGraph.Scene scene)
        {
            foreach (var (rl, key) in Map)
            {
                if (Raylib.IsKeyPressed(rl)) scene.Keys.QueueDown(key);
                else if (Raylib.IsKeyReleased(rl)) scene.Keys.QueueUp(key);
            }
        }
    }

    /// <summary>
    /// Turns every gamepad plugged in into one set of button changes (a pad plugged in mid-run simply starts counting);
    /// the left stick works as the d-pad and the analogue triggers as buttons, each with a little hysteresis.
    /// </summary>
    private sealed class PadSource
    {
        private const int Pads = 4;
        private static readonly (PadButton Ours, GamepadButton Theirs)[] Buttons =
        [
            (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
            (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
            (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
            (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
            (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
            (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        ];

        private readonly bool[] held = new bool[Buttons.Length];

        public void Feed(Plumpfin.Platform.SceneGraph.Scene scene)
        {
            for (int i = 0; i < Buttons.Length; i++)
            {
                var (ours, theirs) = Buttons[i];
                bool down = false;
                for (int pad = 0; pad < Pads && !down; pad++)
                {
                    if (!Raylib.IsGamepadAvailable(pad)) continue;
                    down = Raylib.IsGamepadButtonDown(pad, theirs) || Analogue(pad, ours, held[i]);
                }
                if (down == held[i]) continue;
                held[i] = down;
                if (down) scene.Pad.QueueDown(ours);
                else scene.Pad.QueueUp(ours);
            }
        }

        /// <summary>The stick past half way (back under a third lets go), or an analogue trigger pulled half way.</summary>
        private static bool Analogue(int pad, PadButton button, bool wasDown)
        {
            float threshold = wasDown ? 0.33f : 0.5f;
            return button switch
            {
                PadButton.DpadUp => -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) > threshold,
                PadButton.DpadDown => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) > threshold,
                PadButton.DpadLeft => -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) > threshold,
                PadButton.DpadRight => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) > threshold,
                // triggers rest at -1 and pull to +1
                PadButton.LeftTrigger => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > threshold * 2 - 1,
                PadButton.RightTrigger => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > threshold * 2 - 1,
                _ => false,
            };
        }
    }

    /// <summary>Turns the mouse into pointer events (origin bottom-left), only on change.</summary>
    private sealed class MouseSource
    {
        private Vector2 last = new(float.NaN, float.NaN);

        public void Feed(Plumpfin.Platform.SceneGraph.Scene scene)
        {
            var m = Raylib.GetMousePosition();
            var p = new Vector2(m.X, scene.Screen.Height - m.Y);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) scene.Input.QueueDown(p);
            else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) scene.Input.QueueUp(p);
            else if (p != last) scene.Input.QueueMove(p);
            last = p;
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) scene.Input.QueueWheel(wheel);
        }
    }
}
