using System.Text.Json;

namespace Plumpfin.Tests.Hosting;

/// <summary>The whole game played with a gamepad alone, through the same script path a real pad's buttons take.</summary>
public sealed class GamepadTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-pad-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private const string Consent = """
        # the consent dialog by focus: A gives the focus, the d-pad walks it to Accept, A presses it
        0.5 pad A down
        0.52 pad A up
        0.6 pad DpadDown down
        0.62 pad DpadDown up
        0.64 pad DpadDown down
        0.66 pad DpadDown up
        0.7 pad A down
        0.75 pad A up
        """;

    private JsonElement Play(string script, int frames)
    {
        // no stored consent: the pad answers the dialog
        var data = Path.Combine(dir, "data-" + frames);
        Directory.CreateDirectory(data);
        return HeadlessLaunch.Run(data, Consent + "\n" + script, frames);
    }

    // a press on the title starts a run; a held trigger puffs; Start pauses and B resumes; X puffs again
    private const string Run = """
        1.5 pad A down
        2.5 pad A up
        3.0 pad RightTrigger down
        3.6 pad RightTrigger up
        4.0 pad Start down
        4.05 pad Start up
        4.5 pad B down
        4.55 pad B up
        5.0 pad X down
        5.8 pad X up
        """;

    [Theory]
    [InlineData(60, "MAINMENU", false, null)]
    [InlineData(120, "INGAME", true, null)]
    [InlineData(200, "INGAME", true, null)]
    [InlineData(250, "PAUSEMENU", false, "PauseMenu/Panel/ResumeButton")]
    [InlineData(290, "INGAME", false, null)]
    [InlineData(340, "INGAME", true, null)]
    public void A_pad_alone_answers_the_consent_starts_puffs_pauses_and_resumes(int frames, string screen, bool big, string? focused)
    {
        var r = Play(Run, frames);
        Assert.Equal(JsonValueKind.Null, r.GetProperty("modal").ValueKind);
        Assert.Equal(screen, r.GetProperty("menu").GetProperty("current").GetString());
        Assert.Equal(big, r.GetProperty("fish").GetProperty("isBig").GetBoolean());
        Assert.Equal(focused, r.GetProperty("focused").GetString());
    }
}
