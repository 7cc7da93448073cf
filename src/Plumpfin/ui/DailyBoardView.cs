using System.Globalization;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>
/// The day's board as a list: "3rd of 57 today" over the best ten, the player's own row in the accent colour.
/// The post-game screen and the highscore screen's Today tab each hold one.
/// </summary>
public class DailyBoardView : Component
{
    public UiText? RankText;
    /// <summary>"1. Player 3F9A" and its score, a pair per place.</summary>
    public UiText[] Places = [];
    public UiText[] Scores = [];
    public Color RowColor = Color.White, OwnColor = Color.White;

    /// <summary>The last board shown, or null.</summary>
    public DailyBoard? Board { get; private set; }

    /// <summary>While the board is asked for.</summary>
    public void ShowWaiting(string line) => ShowLine(line);

    /// <summary>No board could be had: the line says why ("offline").</summary>
    public void ShowLine(string line)
    {
        Board = null;
        if (RankText != null) RankText.Text = line;
        for (int i = 0; i < Places.Length; i++) SetRow(i, null, false);
    }

    public void Show(DailyBoard board, string ownLabel)
    {
        Board = board;
        if (RankText != null) RankText.Text = board.RankLine();
        for (int i = 0; i < Places.Length; i++)
        {
            var entry = i < board.Top.Count ? board.Top[i] : (BoardEntry?)null;
            SetRow(i, entry, entry is { } e && e.Label == ownLabel);
        }
    }

    private void SetRow(int i, BoardEntry? entry, bool own)
    {
        if (i >= Scores.Length) return;
        Places[i].SceneObject.SetActive(entry != null);
        Scores[i].SceneObject.SetActive(entry != null);
        if (entry is not { } e) return;
        Places[i].Text = (i + 1).ToString(CultureInfo.InvariantCulture) + ". " + e.Label;
        Scores[i].Text = e.Score.ToString(CultureInfo.InvariantCulture);
        Places[i].Color = Scores[i].Color = own ? OwnColor : RowColor;
    }
}
