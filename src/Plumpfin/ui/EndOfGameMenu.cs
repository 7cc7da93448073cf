using System.Collections;
using System.Globalization;
using System.Numerics;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;
using Plumpfin.Platform.Web;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>The end-of-game screen. Until the rest of it is built, the post-game stand-in on it shows the score and
/// starts over on a tap; this screen asks the world highscores how the run ranks.</summary>
public class EndOfGameMenu : MenuScreen
{
    public const float RankingPopSeconds = 0.35f;

    /// <summary>"TOP n PERCENT GLOBAL", shown for a run that beats more than 40 % of all players.</summary>
    public UiText? topPercentText;
    /// <summary>A quiet "offline" in the ranking line's place when the world highscores cannot be reached.</summary>
    public UiText? offlineText;

    public override void OnShow()
    {
        topPercentText?.SceneObject.SetActive(false);
        offlineText?.SceneObject.SetActive(false);
        var session = GameManager.Instance;
        if (QOLM_Hypercasual.Instance is { HasHighscoreSystem: true } && session is { worldHighScore: > 0 })
            StartRoutine(GetWorldHighscore());
    }

    /// <summary>Posts the last score and shows the share of players it beats.</summary>
    public IEnumerator GetWorldHighscore()
    {
        string address = QOLM_Hypercasual.Instance?.HighscorePostURL ?? QOLM_Hypercasual.DefaultHighscorePostURL;
        int score = GameManager.Instance?.LastScore ?? 0;
        var post = Scene.Web.PostForm(address, [KeyValuePair.Create("score", score.ToString(CultureInfo.InvariantCulture))]);
        yield return post;
        if (post.Result != WebResult.Success)
        {
            Log.Debug(post.Error ?? "");
            offlineText?.SceneObject.SetActive(true);
            yield break;
        }
        if (topPercentText == null || !WorldHighscore.TryRankingLine(post.Text ?? "", out string line)) yield break;
        topPercentText.Text = line;
        topPercentText.SceneObject.SetActive(true);
        // the line pops in: good news deserves a little bounce
        Scene.Tweens.Kill(topPercentText);
        Scene.Tweens.UiScaleTo(topPercentText, Vector2.One, RankingPopSeconds).From(new Vector2(0.5f))
            .SetEase(Ease.OutBack).SetUnscaled();
    }
}
