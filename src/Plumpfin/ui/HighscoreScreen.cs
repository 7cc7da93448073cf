namespace Plumpfin.Ui;

/// <summary>The world highscore screen's slot: a panel with its title and a close button until its own screen is built.</summary>
public class HighscoreScreen : MenuScreen
{
}
