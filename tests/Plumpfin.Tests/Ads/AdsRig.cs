using System.Numerics;
using Plumpfin.Ads;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Ads;

/// <summary>A bare scene with the ads front-end (and its toolkit), started; the analytics calls are traced.</summary>
public sealed class AdsRig : IDisposable
{
    public const float Dt = 0.1f;

    public AdsRig(Action<AdsManager>? tune = null)
    {
        Scene = new Scene(log: new LogSink(console: false));
        Scene.Settings.AdLoadSeconds = 0f;
        Scene.Settings.AdVideoSeconds = 5f;
        Scene.Analytics.Asked += Trace.Add;
        Engine = new Engine(Scene);
        Ads = Scene.CreateObject("Ads").AddComponent<AdsManager>();
        tune?.Invoke(Ads);
        Toolkit = Ads.Toolkit!;
        Engine.Tick(Dt);
    }

    public Scene Scene { get; }
    public Engine Engine { get; }
    public AdsManager Ads { get; }
    public AdsToolkit Toolkit { get; }
    /// <summary>What the game asked of the analytics, sent or not.</summary>
    public List<string> Trace { get; } = new();

    /// <summary>Frames of <see cref="Dt"/> until game time reaches <paramref name="t"/>, or real time when the game is held.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Tick(Dt);
    }

    public void Click(string path)
    {
        Assert.True(Scene.Ui.TryFindControl(path, out var at), path + " is not on screen");
        Scene.Input.QueueDown(at);
        Engine.Tick(Dt);
        Scene.Input.QueueUp(at);
        Engine.Tick(Dt);
    }

    public void Dispose() => Scene.Dispose();
}
