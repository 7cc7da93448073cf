using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Gameplay;

/// <summary>The real game scene with a button laid over the play area, driven by a pointer script.</summary>
public class UiOverPlayAreaTests
{
    private static GameHarness WithButton(out UiButton button)
    {
        var h = new GameHarness();
        var overlay = h.Scene.CreateObject("Overlay");
        overlay.AddComponent<UiCanvas>().SortingOrder = 30;
        var o = h.Scene.CreateObject("ShopButton", overlay.Transform);
        var image = o.AddComponent<UiImage>();
        image.Anchor = new Vector2(0.5f, 0.8f); // well inside the lower two thirds
        image.Size = new Vector2(400, 160);
        button = o.AddComponent<UiButton>();
        return h;
    }

    [Fact]
    public void A_click_on_the_button_fires_it_and_neither_starts_a_run_nor_puffs_the_fish()
    {
        using var h = WithButton(out var button);
        int fired = 0;
        button.Clicked += () => fired++;
        // a click, then a plain press and hold on the same button
        ScriptDriver.Play(h.Engine, "1 click Overlay/ShopButton\n1.5 down 0.5 0.2\n", 80);
        Assert.Equal(1, fired);
        Assert.Equal(PlumpfinGameManager.GameModes.MENU, h.World.Game.Mode);
        Assert.Equal(0, h.World.Session.NumGames);
        Assert.False(h.World.Fish.IsBig);

        // the same script without the button in the way starts the run
        button.SceneObject.SetActive(false);
        ScriptDriver.Play(h.Engine, "1.4 up\n1.6 down 0.5 0.2\n2 up\n", 60); // script times count from the start of the run
        Assert.Equal(PlumpfinGameManager.GameModes.PLAYING, h.World.Game.Mode);
    }
}
