using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

/// <summary>
/// A bare scene with a 540 × 960 screen (the canvas at half scale, no letterbox), the shipped font, helpers to
/// build UI and press at canvas points, and a spy that records what the game's pointer saw.
/// </summary>
public sealed class UiRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public UiRig()
    {
        Scene = new Scene();
        Scene.Screen.Width = 540;
        Scene.Screen.Height = 960;
        Scene.Ui.Font = UiFont.Load(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf"));
        Engine = new Engine(Scene);
        Game = Scene.CreateObject("game").AddComponent<GameSpy>();
    }

    public Scene Scene { get; }
    public Engine Engine { get; }
    public GameSpy Game { get; }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) AllocationProbe.Frame(Engine, Dt);
    }

    public SceneObject Canvas(string name, int order = 0, bool modal = false)
    {
        var o = Scene.CreateObject(name);
        var c = o.AddComponent<UiCanvas>();
        c.SortingOrder = order;
        c.Modal = modal;
        return o;
    }

    public static T Element<T>(SceneObject o, Vector2 position, Vector2 size) where T : UiElement, new()
    {
        var e = o.AddComponent<T>();
        e.Position = position;
        e.Size = size;
        return e;
    }

    public (UiButton Button, Counter Clicks) Button(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var o = Scene.CreateObject(name, parent);
        Element<UiImage>(o, position, size);
        var b = o.AddComponent<UiButton>();
        var clicks = new Counter();
        b.Clicked += () => clicks.Count++;
        return (b, clicks);
    }

    /// <summary>A canvas point (origin top-left, y down) as a pointer position.</summary>
    public Vector2 Pixel(Vector2 canvas) => CanvasFit.For(Scene.Screen.Width, Scene.Screen.Height).CanvasToPointer(canvas);

    public void Press(Vector2 canvas) => Scene.Input.QueueDown(Pixel(canvas));
    public void Move(Vector2 canvas) => Scene.Input.QueueMove(Pixel(canvas));
    public void Release(Vector2 canvas) => Scene.Input.QueueUp(Pixel(canvas));

    /// <summary>Press, hold a frame, release: a tap at a canvas point.</summary>
    public void Tap(Vector2 canvas)
    {
        Press(canvas);
        Frames();
        Release(canvas);
        Frames();
    }

    public void Dispose() => Scene.Dispose();

    public sealed class Counter
    {
        public int Count;
    }

    /// <summary>Counts what the game's pointer shows, as game code reads it.</summary>
    public sealed class GameSpy : Component
    {
        public int Presses, Releases, FramesDown;
        public Vector2 LastDownAt;

        protected internal override void OnUpdate()
        {
            var p = Scene.Input;
            if (p.PressedThisFrame) Presses++;
            if (p.ReleasedThisFrame) Releases++;
            if (p.IsDown)
            {
                FramesDown++;
                LastDownAt = p.Position;
            }
        }
    }
}
