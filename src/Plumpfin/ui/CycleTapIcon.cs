using System.Diagnostics.CodeAnalysis;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>
/// The tap hint: on the title its two pictures (finger up, finger down) alternate at full strength; during a run
/// it shows the one that matches the finger and fades out over the first <see cref="FadeSeconds"/> of play.
/// </summary>
public class CycleTapIcon : Component
{
    public const float FadeSeconds = 45f;

    public SceneObject? Image1;
    public SceneObject? Image2;
    public UiImage? Img1;
    public UiImage? Img2;
    private float timer;
    public float ShowTime = 1f;
    public Color VisibleColor = Color.White;
    public Color InvisibleColor = Color.White.WithAlpha(0f);
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private float ShowTimer;

    protected override void OnUpdate()
    {
        var game = PlumpfinGameManager.Instance;
        if (game == null) return;
        float dt = Clock.DeltaTime;
        // the consent dialog and the grace after a restart are the title's time, not play
        if (game.Mode is PlumpfinGameManager.GameModes.PLAYING or PlumpfinGameManager.GameModes.PAUSE or PlumpfinGameManager.GameModes.END)
        {
            ShowTimer += dt;
            bool down = game.IsTapDown();
            Image1?.SetActive(!down);
            Image2?.SetActive(down);
            var c = Color.Lerp(VisibleColor, InvisibleColor, ShowTimer / FadeSeconds);
            if (Img1 != null) Img1.Color = c;
            if (Img2 != null) Img2.Color = c;
            return;
        }
        if (timer > 2f * ShowTime) timer = 0f;
        // less motion: the finger rests on the screen instead of tapping
        timer = Services.QOLM_GameOptions.LessMotion ? ShowTime : timer + dt;
        Image1?.SetActive(timer < ShowTime);
        Image2?.SetActive(timer >= ShowTime);
        // a run faded it out: the title shows it whole again
        if (ShowTimer > 0f)
        {
            if (Img1 != null) Img1.Color = VisibleColor;
            if (Img2 != null) Img2.Color = VisibleColor;
        }
        ShowTimer = 0f;
    }
}
