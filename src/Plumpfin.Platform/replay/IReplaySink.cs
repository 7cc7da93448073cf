/*
 * Receives what FrameReader decodes, within a frame always size first, then focus, then the events
 * in order.
 */
namespace Plumpfin.Platform.Replay;

/// <summary>Where a replayed frame's input goes.</summary>
internal interface IReplaySink
{
    void Pointer(int kind, float x, float y);
    void Wheel(float notches);
    void Key(int key, bool down);
    void Pad(int button, bool down);
    void Size(int width, int height);
    void Focus(bool focused);
}
