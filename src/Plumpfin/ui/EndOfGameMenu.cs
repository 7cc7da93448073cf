namespace Plumpfin.Ui;

/// <summary>The end-of-game screen's slot. Until its own screen is built, the post-game stand-in on it shows the score and starts over on a tap.</summary>
public class EndOfGameMenu : MenuScreen
{
}
