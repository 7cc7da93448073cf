using Plumpfin.Platform.Audio;
using Plumpfin.Services;

namespace Plumpfin.SceneSetup;

/// <summary>The handles of the feedback wiring: options, the two players and the music channel.</summary>
public sealed class FeedbackWorld
{
    public required QOLM_GameOptions Options;
    public required QOLM_Sounds Sounds;
    public required QOLM_Effects Effects;
    public required AudioChannel Music;
}
