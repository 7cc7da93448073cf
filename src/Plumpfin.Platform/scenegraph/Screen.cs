namespace Plumpfin.Platform.SceneGraph;

/// <summary>The window or virtual screen the game is shown on.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Frames per display refresh asked for by the game (the window honours it).</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>How the window draws the 3D pass, as the player set it (the window honours it).</summary>
    public Rendering.QualityLevel Quality { get; set; }

    private bool focusQueued = true;

    /// <summary>The window has the keyboard focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised at the start of the frame after the window gained (true) or lost (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The window says whether it has the focus; the change lands at the start of the next frame.</summary>
    public void QueueFocus(bool focused) => focusQueued = focused;

    /// <summary>The focus as it will be once the next frame starts.</summary>
    internal bool QueuedFocus => focusQueued;

    /// <summary>The game asked to end the program (the player chose to quit): the run ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    internal void BeginFrame()
    {
        if (focusQueued == HasFocus) return;
        HasFocus = focusQueued;
        FocusChanged?.Invoke(HasFocus);
    }
}
