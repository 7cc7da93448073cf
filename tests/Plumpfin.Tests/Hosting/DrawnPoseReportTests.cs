using Plumpfin.Hosting;
using Plumpfin.Platform;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Tests.Hosting;

/// <summary>
/// Drawing reads each body's pose blended between its last two physics steps; the game never does. A whole run with
/// something reading every drawn pose each frame, as the window's renderer does, ends with the same report, to the
/// bit, as the same run headless.
/// </summary>
public sealed class DrawnPoseReportTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-drawn-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    /// <summary>Reads what the window draws from: every mesh's and local emitter's matrix, the camera's eye.</summary>
    private sealed class PoseReader : IFrameRenderer
    {
        public double Sum;

        public void Draw(Scene scene)
        {
            foreach (var mr in scene.FindAll<MeshRenderer>()) Sum += mr.WorldMatrix.M41;
            foreach (var em in scene.FindAll<ParticleEmitter>()) Sum += em.SimulationToWorld.M42;
            Sum += scene.MainCamera?.DrawPosition.X ?? 0;
        }
    }

    private string Play(string name, IFrameRenderer? renderer, int frames, float dt)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        var consent = new Preferences(Path.Combine(data, "prefs.json"));
        consent.SetString("GDPR_AppConsent_8", GameHarness.StoredConsent);
        consent.FlushNow();
        using var host = GameHost.Start(new LaunchOptions
        {
            Headless = true,
            DataDir = data,
            Seed = 3,
            InputFile = Path.Combine(AppContext.BaseDirectory, "Gameplay", "whole-run.txt"),
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        host.Scene.Log.EchoToConsole = false;
        host.Engine.Renderer = renderer;
        for (int i = 0; i < frames; i++) host.Step(dt);
        return GameReport.ToJson(host.Engine, host.World);
    }

    [Theory]
    // the window's usual rates: at 144 Hz most frames fall between steps, at 60 Hz one in six
    [InlineData(144)]
    [InlineData(60)]
    public void A_run_whose_drawn_poses_are_read_every_frame_reports_the_same_as_one_headless(int hertz)
    {
        const float Seconds = 60f;
        float dt = 1f / hertz;
        int frames = (int)(Seconds * hertz);
        var reader = new PoseReader();
        string drawn = Play("drawn", reader, frames, dt);
        string headless = Play("headless", null, frames, dt);

        Assert.True(reader.Sum != 0, "poses were read");
        Assert.Contains("\"PLAYING\"", headless);
        Assert.Equal(headless, drawn);
    }
}
