using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>
/// A star gate: two door leaves that swing between a closed and an open rotation in 2 seconds. It counts the stars
/// still to be collected for it and takes its target state when the last one is taken.
/// </summary>
public class SternTor : Component, IPosesAhead
{
    public int SterneLeft;
    /// <summary>State taken when the last star is collected: true = open.</summary>
    public bool SternZielStateIstOffen = true;
    public Transform? Tuer1;
    public Transform? Tuer2;
    public Transform? Tuer1_closed;
    public Transform? Tuer2_closed;
    public Transform? Tuer1_open;
    public Transform? Tuer2_open;
    /// <summary>The state the gate is in or swinging to.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public bool open = true;
    private bool lastOpen;
    private float lerptime;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Quaternion RotTuer1_Open = Quaternion.Identity;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Quaternion RotTuer2_Open = Quaternion.Identity;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Quaternion RotTuer1_Closed = Quaternion.Identity;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Quaternion RotTuer2_Closed = Quaternion.Identity;

    protected override void OnStart() => TakeRotations();

    private void TakeRotations()
    {
        if (Tuer1_open != null) RotTuer1_Open = Tuer1_open.Rotation;
        if (Tuer1_closed != null) RotTuer1_Closed = Tuer1_closed.Rotation;
        if (Tuer2_open != null) RotTuer2_Open = Tuer2_open.Rotation;
        if (Tuer2_closed != null) RotTuer2_Closed = Tuer2_closed.Rotation;
    }

    /// <summary>The leaves where the first update puts them (a piece only ever moves by translation).</summary>
    public void PoseAhead()
    {
        TakeRotations();
        Swing(0f);
    }

    public void SternGesammelt()
    {
        SterneLeft -= 1;
        if (SterneLeft <= 0) open = SternZielStateIstOffen;
    }

    public void Open() => open = true;

    public void Close() => open = false;

    protected override void OnUpdate()
    {
        if (open != lastOpen)
        {
            lerptime = 0f;
            lastOpen = open;
        }
        Swing(Math.Clamp(lerptime * 0.5f, 0f, 1f));
        lerptime += Clock.DeltaTime;
    }

    private void Swing(float t)
    {
        if (open)
        {
            if (Tuer1 != null) Tuer1.Rotation = StableMath.Lerp(RotTuer1_Closed, RotTuer1_Open, t);
            if (Tuer2 != null) Tuer2.Rotation = StableMath.Lerp(RotTuer2_Closed, RotTuer2_Open, t);
        }
        else
        {
            if (Tuer1 != null) Tuer1.Rotation = StableMath.Lerp(RotTuer1_Open, RotTuer1_Closed, t);
            if (Tuer2 != null) Tuer2.Rotation = StableMath.Lerp(RotTuer2_Open, RotTuer2_Closed, t);
        }
    }
}
