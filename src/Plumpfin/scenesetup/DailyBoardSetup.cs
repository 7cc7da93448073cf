/*
 * Builds the widgets of a ranking list and wires them into a DailyBoardView, which is returned
 * empty for its user to fill. Build makes or adopts the rank line, then lays out one name label
 * and one score label per place, and stores both under the same index in Places and Scores. The
 * name and score objects start inactive.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The day's board as a list, laid out in one or two columns of places: the post-game screen has room
/// for two short columns, the highscore screen's Today tab for one long one.</summary>
internal static class DailyBoardSetup
{
    /// <param name="rankText">the line that says the player's place; null makes one over the rows</param>
    public static DailyBoardView Build(UiElement parent, string name, Vector2 position, Vector2 size, int columns, float rowHeight, float textSize,
        UiText? rankText, Color rowColor, Color ownColor)
    {
        var box = parent.Add(name, new UiPanel { Anchor = Anchor.TopCentre, Pivot = Anchor.TopCentre, Position = position, Size = size });
        var view = box.SceneObject.AddComponent<DailyBoardView>();
        view.RowColor = rowColor;
        view.OwnColor = ownColor;
        float top = rowHeight * 0.5f;
        // A caller's own rank line stays where it is and the rows start at the top of the box. A
        // line made here pushes the rows down by 1.8 text sizes: row height 40 and text size 36
        // put the first row's centre at 84.8 instead of 20.
        if (rankText == null)
        {
            rankText = box.Label("Rank", "", MenuStyles.Type(textSize * 1.15f, ownColor), Anchor.TopCentre, new(0, textSize * 0.75f), size.X);
            top += textSize * 1.8f;
        }
        rankText.Wrap = false;
        rankText.ShrinkToFit = true;
        view.RankText = rankText;
        // Rounds up so that an odd count still fits: 5 places in 2 columns give (5 + 1) / 2 = 3
        // rows.
        int rows = (Online.DailyBoard.Shown + columns - 1) / columns;
        float columnWidth = size.X / columns;
        view.Places = new UiText[Online.DailyBoard.Shown];
        view.Scores = new UiText[Online.DailyBoard.Shown];
        for (int i = 0; i < Online.DailyBoard.Shown; i++)
        {
            // Places run down a column before the next one starts: with 3 rows, index 4 lands in
            // column 1, row 1.
            int column = i / rows, row = i % rows;
            float left = column * columnWidth + 20f, y = top + row * rowHeight;
            var place = box.Label("Name" + (i + 1), "", MenuStyles.Type(textSize, rowColor) with { Align = TextAlign.Left }, Anchor.TopLeft,
                new(left, y), columnWidth * 0.68f);
            place.Pivot = Anchor.CentreLeft;
            place.Wrap = false;
            place.ShrinkToFit = true;
            var score = box.Label("Score" + (i + 1), "", MenuStyles.Type(textSize, rowColor) with { Align = TextAlign.Right }, Anchor.TopLeft,
                new(left + columnWidth - 40f, y), columnWidth * 0.3f);
            score.Pivot = Anchor.CentreRight;
            score.Wrap = false;
            score.ShrinkToFit = true;
            view.Places[i] = place;
            view.Scores[i] = score;
            place.SceneObject.SetActive(false);
            score.SceneObject.SetActive(false);
        }
        return view;
    }
}
