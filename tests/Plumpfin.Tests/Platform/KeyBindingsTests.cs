/*
 * Covers the two rebindable keys, Puff and Back, and the capture of a new key. The TryBind methods
 * return whether the key was accepted and leave the old binding in place if not. Listen arms a
 * callback, and Capture, given a frame's keyboard state, hands it the pressed key.
 */
using Plumpfin.Platform.Input;

namespace Plumpfin.Tests.Platform;

public class KeyBindingsTests
{
    [Theory]
    // the keys that walk and press the buttons, the window's own keys and the back keys cannot puff
    [InlineData(true, Key.Q, true, Key.Q, Key.Escape)]
    [InlineData(true, Key.Escape, false, Key.Space, Key.Escape)]
    [InlineData(true, Key.Enter, false, Key.Space, Key.Escape)]
    [InlineData(true, Key.Down, false, Key.Space, Key.Escape)]
    [InlineData(true, Key.F11, false, Key.Space, Key.Escape)]
    [InlineData(true, Key.F2, false, Key.Space, Key.Escape)]
    [InlineData(false, Key.F4, false, Key.Space, Key.Escape)]
    [InlineData(false, Key.P, true, Key.Space, Key.P)]
    [InlineData(false, Key.Space, false, Key.Space, Key.Escape)]
    [InlineData(false, Key.Tab, false, Key.Space, Key.Escape)]
    public void A_key_is_bound_only_where_it_takes_nothing_from_the_buttons_or_the_other_binding(bool puff, Key key, bool taken, Key expectPuff, Key expectBack)
    {
        // Starts from the defaults, Space to puff and Escape to go back, so a refused case expects
        // that pair unchanged.
        var b = new KeyBindings();
        Assert.Equal(taken, puff ? b.TryBindPuff(key) : b.TryBindBack(key));
        Assert.Equal((expectPuff, expectBack), (b.Puff, b.Back));
    }

    [Fact]
    public void Escape_goes_back_whatever_is_bound_and_binding_it_to_back_drops_the_other_back_key()
    {
        var b = new KeyBindings();
        b.TryBindBack(Key.P);
        Assert.True(b.BackPressed(Pressed(Key.Escape)));
        Assert.True(b.BackPressed(Pressed(Key.P)));
        Assert.False(b.BackPressed(Pressed(Key.Space)));
        Assert.True(b.TryBindBack(Key.Escape));
        // Escape works without being bound, so binding it simply leaves no second key: P stops
        // going back.
        Assert.False(b.BackPressed(Pressed(Key.P)));
    }

    [Fact]
    public void A_waiting_rebind_takes_the_next_key_once_and_nothing_before_it()
    {
        var b = new KeyBindings();
        var got = new List<Key>();
        b.Listen(got.Add);
        // A frame without a key press leaves the listener waiting.
        Assert.False(b.Capture(new KeyboardInput()));
        Assert.True(b.Capture(Pressed(Key.Digit7)));
        // The first key used up the listener, so Q is not captured.
        Assert.False(b.Capture(Pressed(Key.Q)));
        Assert.Equal([Key.Digit7], got);
        Assert.Equal("7", KeyBindings.NameOf(Key.Digit7));
    }

    private static KeyboardInput Pressed(Key key)
    {
        var keys = new KeyboardInput();
        keys.QueueDown(key);
        // A queued key counts as pressed only once a frame begins.
        keys.BeginFrame();
        return keys;
    }
}
