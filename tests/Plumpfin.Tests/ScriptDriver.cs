using Plumpfin.Platform;
using Plumpfin.Platform.Input;

namespace Plumpfin.Tests;

/// <summary>Plays a pointer script into an engine frame by frame, as the program does.</summary>
public static class ScriptDriver
{
    public const float Dt = 1f / 60f;

    public static void Play(Engine engine, string script, int frames)
    {
        var player = new PointerScriptPlayer(PointerScript.Parse(script, "script"));
        for (int i = 0; i < frames; i++)
        {
            player.QueueForFrame(engine.Scene, Dt);
            engine.Tick(Dt);
        }
    }
}
