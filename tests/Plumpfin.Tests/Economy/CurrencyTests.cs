/*
 * Checks how a Currency loads, stores and announces its amount, and how a display follows it. The
 * tests use no GameHarness: a Currency needs only a key and Preferences, and a bare Scene is
 * enough for the display. Init must come before any earning or paying, and a second Currency
 * started on the same Preferences stands for the next launch.
 */
using Plumpfin.Economy;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Economy;

public class CurrencyTests
{
    /// <summary>
    /// Subscribes before Init, so the notifications that loading itself sends are recorded too.
    /// </summary>
    private static (Currency, List<int>) Started(Preferences prefs)
    {
        var c = new Currency { key = "coins" };
        var heard = new List<int>();
        c.onCurrencyChange += heard.Add;
        c.Init(prefs);
        return (c, heard);
    }

    /// <summary>
    /// A stored -5 is announced twice, first as read and then as corrected to 0, while a valid
    /// amount is announced once.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0 })]
    [InlineData(-5, new[] { -5, 0 })]
    [InlineData(250, new[] { 250 })]
    public void Init_reads_the_stored_amount_and_turns_a_negative_one_into_0(int? stored, int[] notified)
    {
        var prefs = new Preferences(null);
        if (stored is int s) prefs.SetInt("coins", s);
        var (c, heard) = Started(prefs);
        Assert.Equal(notified, heard);
        Assert.Equal(notified[^1], c.Amount);
        // The fallback of 99 would show up if the key were missing, so this also proves that Init
        // writes 0 when nothing was stored.
        Assert.Equal(notified[^1], prefs.GetInt("coins", 99));
    }

    /// <summary>
    /// From 20, Init and Earn(0) each announce 20, EarnSome adds 11 to make 31, and paying 30
    /// leaves 1. Paying 11 more stores -10, as Pay has no floor; only Init on the next launch
    /// brings it to 0.
    /// </summary>
    [Fact]
    public void Every_write_is_stored_and_told_even_a_payment_below_0_that_the_next_launch_clamps()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("coins", 20);
        var (c, heard) = Started(prefs);
        c.Earn(0);
        c.EarnSome();
        c.Pay(30);
        Assert.Equal(new[] { 20, 20, 31, 1 }, heard);
        c.Pay(11);
        Assert.Equal(-10, prefs.GetInt("coins"));
        var (next, _) = Started(prefs);
        Assert.Equal(0, next.Amount);
        Assert.Equal(0, prefs.GetInt("coins"));
    }

    [Fact]
    public void A_display_follows_its_currency_only_while_active()
    {
        var scene = new Scene();
        using var _ = scene;
        var ice = new Currency { key = "ice" };
        ice.Init(scene.Prefs);
        ice.Amount = 250;
        var o = scene.CreateObject("pill");
        // The object is inactive while its fields are set, so the display has its currency and
        // label by the time activation makes it read them.
        o.SetActive(false);
        var label = scene.CreateObject("text", o.Transform).AddComponent<UiText>();
        var display = o.AddComponent<IceDisplay>();
        display.freezerCurrency = ice;
        display.displayText = label;
        o.SetActive(true);
        Assert.Equal("250", label.Text);
        ice.Pay(300);
        Assert.Equal("-50", label.Text);
        o.SetActive(false);
        // The amount becomes 950 while the display is off; the label keeps its old text until
        // activation refreshes it.
        ice.Earn(1000);
        Assert.Equal("-50", label.Text);
        o.SetActive(true);
        Assert.Equal("950", label.Text);
    }
}
