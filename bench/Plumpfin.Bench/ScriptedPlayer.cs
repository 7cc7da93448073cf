using System.Globalization;
using System.Numerics;
using System.Text;
using Plumpfin.Gameplay;
using Plumpfin.Hosting;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Ui;
using Plumpfin.SceneSetup;
using Plumpfin.Ui;

namespace Plumpfin.Bench;

/// <summary>
/// Plays the benchmark's run as a patient player would: a steady puff rhythm, another one after a death or when the
/// fish has not got on for a while, Continue (and the video's Close) when the continue screen comes, nothing once
/// the post-game screen shows. It reacts only to what the game shows, so it gets to the finale on whatever pieces
/// the level brings, and it writes down what it did as a pointer script: played back into the program, the
/// fixed-step run is the same run.
/// </summary>
internal sealed class ScriptedPlayer
{
    public const float FirstPress = 1f;
    /// <summary>Hold and period of the rhythms tried in turn, seconds.</summary>
    public static readonly (float Hold, float Period)[] Rhythms = { (0.6f, 1.4f), (0.5f, 1.5f), (0.8f, 1.3f), (1f, 2f), (0.35f, 0.9f) };
    /// <summary>A fish that got no further right than this for so long is stuck: try the next rhythm.</summary>
    public const float StallSeconds = 5f;
    /// <summary>How long a player looks at a screen before pressing its button.</summary>
    public const float ReadTime = 0.5f;
    public const string ContinuePath = "YouDiedScreen/Panel/ContinueButton";
    public const string AdClosePath = AdOverlay.CanvasName + "/CloseButton";
    private const float PressX = 0.5f, PressY = 0.25f;

    private readonly GameHost host;
    private readonly YouDiedScreen? continueScreen;
    private readonly AdsToolkit? ads;
    private readonly StringBuilder script = new();
    private bool holding;
    private int rhythm, deaths;
    private float bestX = float.MinValue;
    private double lastProgress;
    private double nextPress = FirstPress, seenScreenAt = -1;
    private Vector2 clickUp;
    private bool pendingClickUp;

    public ScriptedPlayer(GameHost host)
    {
        this.host = host;
        // built inactive, so not among the live components yet
        continueScreen = host.Scene.Find(ContinueSetup.Name)?.GetComponent<YouDiedScreen>();
        var toolkits = host.Scene.FindAll<AdsToolkit>();
        ads = toolkits.Count > 0 ? toolkits[0] : null;
    }

    /// <summary>The post-game screen has shown: the player stops pressing.</summary>
    public bool Done { get; set; }

    /// <summary>What was played, as pointer-script lines.</summary>
    public string Script => script.ToString();

    /// <summary>Queues this frame's input; call before the frame runs with the frame's step.</summary>
    public void BeforeFrame(float dt)
    {
        var scene = host.Scene;
        // a script event at the middle of the frame is played back in exactly this frame
        double now = scene.Clock.RealTime;
        double at = now + dt * 0.5;
        if (pendingClickUp)
        {
            scene.Input.QueueUp(clickUp);
            pendingClickUp = false;
        }

        bool continueShown = continueScreen != null && continueScreen.SceneObject.ActiveInHierarchy && !continueScreen.IsFadingOut;
        bool adShown = ads?.Overlay?.IsOpen ?? false;
        if (continueShown || adShown)
        {
            if (holding) Release(at);
            if (seenScreenAt < 0) seenScreenAt = now;
            if (now - seenScreenAt < ReadTime) return;
            if (adShown && ads!.Overlay!.CanClose) Click(AdClosePath, at);
            else if (!adShown) Click(ContinuePath, at);
            return;
        }
        seenScreenAt = -1;
        ChooseRhythm(now);
        if (Done)
        {
            if (holding) Release(at);
            return;
        }
        if (!holding && now + dt > nextPress)
        {
            var pos = new Vector2(PressX * scene.Screen.Width, PressY * scene.Screen.Height);
            scene.Input.QueueDown(pos);
            Line(at, "down " + PressX.ToString(CultureInfo.InvariantCulture) + " " + PressY.ToString(CultureInfo.InvariantCulture));
            holding = true;
        }
        else if (holding && now + dt > nextPress + Rhythms[rhythm].Hold)
        {
            Release(at);
            nextPress += Rhythms[rhythm].Period;
        }
    }

    private void ChooseRhythm(double now)
    {
        var fish = host.World.Fish;
        float x = fish.Transform.Position.X;
        if (x > bestX + 1f)
        {
            bestX = x;
            lastProgress = now;
        }
        bool died = fish.DeathCount != deaths;
        deaths = fish.DeathCount;
        if (!died && now - lastProgress < StallSeconds) return;
        rhythm = (rhythm + 1) % Rhythms.Length;
        lastProgress = now;
        // after a respawn the fish is further back: what counts is getting past the best from here on
        if (died) bestX = x;
    }

    private void Release(double at)
    {
        var scene = host.Scene;
        scene.Input.QueueUp(new Vector2(PressX * scene.Screen.Width, PressY * scene.Screen.Height));
        Line(at, "up");
        holding = false;
    }

    private void Click(string path, double at)
    {
        // pressed only once the control takes presses (the screens fade in)
        foreach (var c in host.Scene.Ui.Controls())
            if (c.Path == path && c.Interactable)
            {
                var pos = new Vector2((c.X0 + c.X1) * 0.5f * host.Scene.Screen.Width, (c.Y0 + c.Y1) * 0.5f * host.Scene.Screen.Height);
                host.Scene.Input.QueueDown(pos);
                clickUp = pos;
                pendingClickUp = true;
                Line(at, "click " + path);
                seenScreenAt = -1;
                return;
            }
    }

    private void Line(double at, string what) =>
        script.Append(at.ToString("0.0000", CultureInfo.InvariantCulture)).Append(' ').Append(what).Append('\n');
}
