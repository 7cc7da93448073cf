using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Plumpfin.Names;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Time;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;
using Plumpfin.Platform.Web;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>
/// The world highscores: a row of bars, one per score range, each as tall as its share of players; the best score
/// of all players; the player's own best and a marker at its place on the score axis. Every showing asks the web
/// server afresh; until a reply has come in, a failed request says "offline" instead of an empty chart.
/// </summary>
public class HighscoreScreen : MenuScreen
{
    [SuppressMessage("Naming", "CA1707", Justification = KeptNames.UpperCase)]
    public const float ANIMATION_DURATION = 0.4f;
    public const float Offset = 1080f;
    public const float BarWidth = 60f;
    public const float MinBarHeight = 10f;
    /// <summary>The marker keeps this far from either end of the chart.</summary>
    public const float MarkerInset = 80f;
    /// <summary>Each laid-out bar grows up from the axis, one a little after the other.</summary>
    public const float BarGrowSeconds = 0.45f;
    public const float BarGrowStagger = 0.03f;

    /// <summary>The sliding panel; its object carries the group whose alpha fades.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiElement? background;
    /// <summary>Holds the bars; its size is the chart's.</summary>
    public UiElement? ScoreGridParent;
    /// <summary>One bar, cloned per range.</summary>
    public SceneObject? ScoreGridExample;
    public int NumHighscoreTranches = 16;
    public UiText? HighScore;
    public UiText? MyScore;
    public UiText? HighScore2;
    public UiText? MyScore2;
    public UiElement? MyScoreRahmen;
    public UiElement? ScorePositionMarker;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public SceneObject[] scoreTranches = [];
    /// <summary>The world highscore script, asked with an empty form.</summary>
    public string DistributionAddress = QOLM_Hypercasual.DefaultHighscorePostURL;
    /// <summary>Shown over the chart while no reply has ever come in and the last request failed.</summary>
    public UiText? OfflineText;

    public const string WorldTitle = "WORLD HIGHSCORES", TodayTitle = "TODAY'S BOARD";
    public UiText? Title;
    /// <summary>The chart and the player's best (the World tab), and the day's board (the Today tab).</summary>
    public UiElement? WorldPart, TodayPart;
    public UiImage? WorldTab, TodayTab;
    public Color TabLit = Color.White, TabQuiet = Color.Black;
    public DailyBoardView? TodayBoard;
    /// <summary>The daily board script, asked with the player's id alone.</summary>
    public string DailyBoardAddress = "http://127.0.0.1:5080" + DailyBoard.Path;

    /// <summary>The Today tab is the one shown.</summary>
    public bool ShowingToday { get; private set; }

    private Routine? todayAsk;

    private int maxScore;
    private bool hasReply;
    // kept: asked again each time the screen opens
    private WebRequest? distributionPost;

    public int MaxScore => maxScore;

    protected override void OnStart()
    {
        BuildBars();
        StartRoutine(GetWorldHighscore());
        SetTab(ShowingToday);
    }

    public void ShowWorld() => SetTab(false);

    /// <summary>The day's board, asked afresh each time the tab opens.</summary>
    public void ShowToday()
    {
        SetTab(true);
        StopRoutine(todayAsk);
        todayAsk = StartRoutine(GetTodayBoard());
    }

    private void SetTab(bool today)
    {
        ShowingToday = today;
        WorldPart?.SceneObject.SetActive(!today);
        TodayPart?.SceneObject.SetActive(today);
        if (Title != null) Title.Text = today ? TodayTitle : WorldTitle;
        // the tab shown is lit, the other one quiet
        if (WorldTab != null) WorldTab.Color = today ? TabQuiet : TabLit;
        if (TodayTab != null) TodayTab.Color = today ? TabLit : TabQuiet;
    }


    /// <summary>Asks for today's board with the player's id, and lists it; a failure says "offline".</summary>
    public IEnumerator GetTodayBoard()
    {
        if (TodayBoard == null) yield break;
        TodayBoard.ShowWaiting("asking for today's board...");
        string uid = DailyBoard.IdOf(Scene.Prefs);
        var post = Scene.Web.PostForm(DailyBoardAddress, [new("uid", uid)]);
        yield return post;
        var board = post.Result == WebResult.Success ? DailyBoard.Parse(post.Text ?? "") : null;
        if (board == null)
        {
            Log.Debug("daily board: " + (post.Error ?? "the reply is no board"));
            TodayBoard.ShowLine("offline");
            yield break;
        }
        TodayBoard.Show(board, DailyBoard.LabelOf(uid));
    }

    private void BuildBars()
    {
        scoreTranches = new SceneObject[NumHighscoreTranches];
        if (ScoreGridExample == null || ScoreGridParent == null) return;
        for (int k = 0; k < scoreTranches.Length; k++)
        {
            var bar = Scene.Instantiate(ScoreGridExample, ScoreGridParent.Transform);
            bar.Name = "Bar" + k.ToString(CultureInfo.InvariantCulture);
            bar.SetActive(true);
            scoreTranches[k] = bar;
            SetSize(bar, new Vector2(0, 60));
        }
    }

    public override void ShowTween()
    {
        QOLM_Hypercasual.Instance?.ShowLoadingIcon(true);
        StartRoutine(GetWorldHighscore());
        if (ShowingToday) ShowToday();
        if (background == null) return;
        var tweens = Scene.Tweens;
        tweens.Kill(background);
        tweens.UiMoveXTo(background, 0f, ANIMATION_DURATION).From(-Offset).SetUnscaled().SetEase(Ease.OutExpo);
        var group = background.SceneObject.GetComponent<CanvasGroup>();
        if (group == null) return;
        tweens.Kill(group);
        tweens.FadeTo(group, 1f, ANIMATION_DURATION).From(0f);
    }

    public override void HideTween(Action callback)
    {
        if (background == null) { callback(); return; }
        var tweens = Scene.Tweens;
        var group = background.SceneObject.GetComponent<CanvasGroup>();
        if (group != null)
        {
            tweens.Kill(group);
            tweens.FadeTo(group, 0f, ANIMATION_DURATION).From(1f);
        }
        tweens.Kill(background);
        tweens.UiMoveXTo(background, -Offset, ANIMATION_DURATION).From(0f).SetUnscaled().SetEase(Ease.OutExpo).OnComplete(callback);
    }

    /// <summary>Asks for the distribution of all stored scores and lays it out.</summary>
    public IEnumerator GetWorldHighscore()
    {
        if (distributionPost == null || distributionPost.Url != DistributionAddress) distributionPost = Scene.Web.NewPost(DistributionAddress);
        var post = Scene.Web.Send(distributionPost);
        yield return post;
        if (post.Result == WebResult.Success) LayOut(post.Text ?? "");
        else
        {
            Log.Debug(post.Error ?? "");
            if (!hasReply) OfflineText?.SceneObject.SetActive(true);
        }
        QOLM_Hypercasual.Instance?.ShowLoadingIcon(false);
    }

    /// <summary>Lays out one distribution reply: "best of all + 1,share,share,...". A reply that is no such list
    /// (garbage, a body in another encoding) is no answer: offline, unless an earlier one is shown.</summary>
    public void LayOut(string reply)
    {
        if (!WorldHighscore.TryParseDistribution(reply, out int first, out float[] shares))
        {
            if (!hasReply) OfflineText?.SceneObject.SetActive(true);
            return;
        }
        hasReply = true;
        OfflineText?.SceneObject.SetActive(false);
        int best = GameManager.Instance?.highscore ?? 0;
        maxScore = (int)Math.Max(best, (long)first - 1);
        string max = maxScore.ToString(CultureInfo.InvariantCulture);
        if (HighScore != null) HighScore.Text = max;
        if (HighScore2 != null) HighScore2.Text = max;

        float height = ScoreGridParent?.Size.Y ?? 0f;
        for (int k = 0; k < shares.Length && k < scoreTranches.Length; k++)
        {
            if (float.IsNaN(shares[k]) || scoreTranches[k] == null) continue;
            // a share past 1 or below 0 would stick out of the panel
            SetSize(scoreTranches[k], new Vector2(BarWidth, MathF.Max(MinBarHeight, height * Math.Clamp(shares[k], 0f, 1f))));
            Grow(scoreTranches[k], k);
        }

        if (MyScore != null) MyScore.Text = best.ToString(CultureInfo.InvariantCulture);
        if (ScorePositionMarker != null)
        {
            float width = ScoreGridParent?.Size.X ?? 0f;
            // nobody has scored yet: the marker sits at the start of the axis
            float along = maxScore == 0 ? 0f : (float)best / maxScore;
            ScorePositionMarker.Position = new Vector2((width - 2 * MarkerInset) * along + MarkerInset, ScorePositionMarker.Position.Y);
            ScorePositionMarker.SceneObject.SetActive(true);
        }
    }

    // the size is the chart's truth; only the drawn scale animates
    private void Grow(SceneObject bar, int k)
    {
        var e = bar.GetComponent<UiElement>();
        if (e == null) return;
        Scene.Tweens.Kill(e);
        Scene.Tweens.UiScaleYTo(e, 1f, BarGrowSeconds).From(0f).SetDelay(k * BarGrowStagger).SetEase(Ease.OutBack).SetUnscaled();
    }

    private static void SetSize(SceneObject bar, Vector2 size)
    {
        var e = bar.GetComponent<UiElement>();
        if (e != null) e.Size = size;
    }
}
