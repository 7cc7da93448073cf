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
    public UiText? rankText;
    /// <summary>"1. Player 3F9A" and its score, a pair per place.</summary>
    public UiText[] names = [];
    public UiText[] scores = [];
    public Color rowColor = Color.White, ownColor = Color.White;

    /// <summary>The last board shown, or null.</summary>
    public DailyBoard? Board { get; private set; }

    /// <summary>While the board is asked for.</summary>
    public void ShowWaiting(string line) => ShowLine(line);

    /// <summary>No board could be had: the line says why ("offline").</summary>
    public void ShowLine(string line)
    {
        Board = null;
        if (rankText != null) rankText.Text = line;
        for (int i = 0; i < names.Length; i++) SetRow(i, null, false);
    }

    public void Show(DailyBoard board, string ownLabel)
    {
        Board = board;
        if (rankText != null) rankText.Text = board.RankLine();
        for (int i = 0; i < names.Length; i++)
        {
            var entry = i < board.Top.Count ? board.Top[i] : (BoardEntry?)null;
            SetRow(i, entry, entry is { } e && e.Label == ownLabel);
        }
    }

    private void SetRow(int i, BoardEntry? entry, bool own)
    {
        if (i >= scores.Length) return;
        names[i].SceneObject.SetActive(entry != null);
        scores[i].SceneObject.SetActive(entry != null);
        if (entry is not { } e) return;
        names[i].Text = (i + 1).ToString(CultureInfo.InvariantCulture) + ". " + e.Label;
        scores[i].Text = e.Score.ToString(CultureInfo.InvariantCulture);
        names[i].Color = scores[i].Color = own ? ownColor : rowColor;
    }
}
