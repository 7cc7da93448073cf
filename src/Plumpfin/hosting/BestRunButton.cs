using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Hosting;

/// <summary>
/// The options' "Watch best run": each time the options show it says whether there is a best run this build can
/// play (and is pressable only then); a press asks the program to watch it.
/// </summary>
public sealed class BestRunButton : Component
{
    public BestRun? Best;
    public UiButton? Button;
    public UiText? Label;

    protected override void OnStart() => Refresh();

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        // a replay has no recorder: what it shows is the run it replays, never another
        var recorder = Scene.Recorder;
        var state = Best != null && recorder != null ? Best.Check(Scene, recorder) : BestRun.State.None;
        if (Label != null) Label.Text = BestRun.Caption(state);
        if (Button != null) Button.Interactable = state == BestRun.State.Ready;
    }

    public void Click() => Scene.Recorder?.AskToWatchBest();
}
