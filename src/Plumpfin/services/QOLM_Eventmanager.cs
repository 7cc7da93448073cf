using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;

using DelayedCall = Plumpfin.Services.Tuple<float, Plumpfin.Services.ListenerEvent>;

namespace Plumpfin.Services;

/// <summary>
/// A publish/subscribe hub for games built on the shell: listeners under fixed event types or free
/// strings, a per-frame and an every-third-frame event while its owner feeds it frames, and delayed calls.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = KeptNames.Shell)]
public class QOLM_Eventmanager
{
    [SuppressMessage("Naming", "CA1707", Justification = KeptNames.UpperCase)]
    public enum EventType
    {
        NONE = 0,
        UPDATE = 1,
        INPUT_BUT_A = 2,
        INPUT_BUT_B = 3,
        INPUT_BUT_X = 4,
        INPUT_BUT_Y = 5,
        LATE_UPDATE = 6,
        FIXED_UPDATE = 7,
        INPUT_LEFT_SHOULDER = 8,
        INPUT_RIGHT_SHOULDER = 9,
        EVERY_NOW_AND_THEN_UPDATE = 10,
    }

    public delegate void DelegateFunction();

    private const int FramesPerSlowUpdate = 3;

    private readonly QOLM_EventQueue<EventType> eventDictionary;
    private readonly QOLM_EventQueue<string> stringDictionary;
    private readonly List<DelayedCall> triggerInTime;
    private int frameNum;
    // calls that fell due this frame; reused so that counting down allocates nothing
    private readonly List<ListenerEvent> dueScratch = new();

    public QOLM_Eventmanager()
    {
        eventDictionary = new QOLM_EventQueue<EventType>();
        stringDictionary = new QOLM_EventQueue<string>();
        triggerInTime = new List<DelayedCall>();
    }

    /// <summary>Called by the owner once per frame: the frame events, then the delayed calls that are due.</summary>
    public void EnterFrame(float deltaTime)
    {
        TriggerEvent(EventType.UPDATE);

        frameNum++;
        if (frameNum == FramesPerSlowUpdate)
        {
            TriggerEvent(EventType.EVERY_NOW_AND_THEN_UPDATE);
            frameNum = 0;
        }

        // Take the due calls out first and fire them afterwards: a call scheduled by one of them joins
        // the list only now and so counts down from the next frame on.
        dueScratch.Clear();
        int kept = 0;
        for (int i = 0; i < triggerInTime.Count; i++)
        {
            var entry = triggerInTime[i];
            entry.key -= deltaTime;
            if (entry.key <= 0f) dueScratch.Add(entry.val);
            else triggerInTime[kept++] = entry;
        }
        triggerInTime.RemoveRange(kept, triggerInTime.Count - kept);
        for (int i = 0; i < dueScratch.Count; i++) dueScratch[i].Invoke();
        dueScratch.Clear();
    }

    /// <summary>Runs <paramref name="evt1"/> once <paramref name="time"/> seconds of frame time have passed.</summary>
    public void InvokeInTime(float time, DelegateFunction evt1)
    {
        var evt = new ListenerEvent();
        evt.AddListener(new Action(evt1));
        triggerInTime.Add(new DelayedCall(time, evt));
    }

    public void TriggerEvent(EventType eventName) => eventDictionary.TriggerEvent(eventName);
    public void StartListening(EventType eventName, Action listener) => eventDictionary.StartListening(eventName, listener);
    public void StopListening(EventType eventName, Action listener) => eventDictionary.StopListening(eventName, listener);
    internal void ClearEventListeners(EventType eventName) => eventDictionary.ClearEventListeners(eventName);

    public void TriggerEvent(string eventName) => stringDictionary.TriggerEvent(eventName);
    public void StartListening(string eventName, Action listener) => stringDictionary.StartListening(eventName, listener);
    public void StopListening(string eventName, Action listener) => stringDictionary.StopListening(eventName, listener);
    internal void ClearEventListeners(string eventName) => stringDictionary.ClearEventListeners(eventName);
}
