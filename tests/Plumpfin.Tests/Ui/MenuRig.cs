/*
 * Builds a small scene with only a session, a menu manager and a sound player, so that the menu
 * stack can be tested without the game. Tests make screens with Screen or Spy, open and close them
 * through Menu, and then read the stack, the journal or the busy sound channels. Spy screens made
 * here share one journal, so the order of calls across several screens can be compared. Time moves
 * only when Frames is called, apart from one tick in the constructor.
 */
using Plumpfin.Platform;
using Plumpfin.Platform.Audio;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;
using Plumpfin.Session;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Ui;

/// <summary>A screen that writes what happens to it into a shared log.</summary>
public class SpyScreen : MenuScreen
{
    /// <summary>
    /// While this is null nothing is logged; the rig's Screen method sets it to the shared list.
    /// </summary>
    public List<string>? Journal;
    /// <summary>
    /// Set to false to imitate a tween that never ends, as the callback is then never run.
    /// </summary>
    public bool CallBackOnHide = true;

    public override void OnShow() => Journal?.Add("show " + SceneObject.Name);
    public override void OnHide() => Journal?.Add("hide " + SceneObject.Name);
    public override void ShowTween() => Journal?.Add("in " + SceneObject.Name);

    /// <summary>
    /// Calls back before returning, so a spy's hide is complete within the same call and needs no
    /// frames.
    /// </summary>
    public override void HideTween(Action callback)
    {
        Journal?.Add("out " + SceneObject.Name);
        if (CallBackOnHide) callback();
    }
}

/// <summary>A session (testing mode: it opens nothing by itself), the menu stack, the menu sound, and screens made to order.</summary>
public sealed class MenuRig : IDisposable
{
    public const float Dt = 1 / 60f;

    public readonly Scene Scene;
    public readonly Engine Engine;
    public readonly GameManager Session;
    public readonly MenuManager Menu;
    public readonly QOLM_Sounds Sounds;
    public readonly List<string> Journal = new();

    public MenuRig(Preferences? prefs = null)
    {
        Scene = new Scene(prefs);
        Engine = new Engine(Scene);
        var soundsObj = Scene.CreateObject("sounds");
        Sounds = soundsObj.AddComponent<QOLM_Sounds>();
        // One silent clip, as long as one second of samples, under the name that MenuSoundsPlaying
        // looks for.
        Sounds.SoundList = new[]
        {
            new QOLM_Sounds.NamedSound(SoundNames.MenuZurueck, new AudioClip(SoundNames.MenuZurueck, new float[AudioClip.DefaultSampleRate])),
        };
        var o = Scene.CreateObject("session");
        o.AddComponent<InputCode>();
        Menu = o.AddComponent<MenuManager>();
        Session = o.AddComponent<GameManager>();
        Session.menuManager = Menu;
        // Set before the first tick below, so the session does not open a menu before the test
        // does.
        Session.TestingMode = true;
        Frames(1);
    }

    /// <summary>
    /// The screen starts switched off and is not entered in Menu.menus; a test that opens by type
    /// must do that itself. Canvas and canvas group are added because the stack tests check sorting
    /// order and input on them.
    /// </summary>
    public T Screen<T>(string name, int sortingOrder = 0, bool covers = false, bool tweens = false) where T : MenuScreen, new()
    {
        var o = Scene.CreateObject(name);
        o.AddComponent<UiCanvas>().SortingOrder = sortingOrder;
        o.AddComponent<CanvasGroup>();
        var s = o.AddComponent<T>();
        s.hideMenusBelow = covers;
        s.tweenInAndOut = tweens;
        if (s is SpyScreen spy) spy.Journal = Journal;
        o.SetActive(false);
        return s;
    }

    /// <summary>
    /// Tweens are on, so "in" and "out" are logged besides "show" and "hide".
    /// </summary>
    public SpyScreen Spy(string name, bool covers = false, int sortingOrder = 0) => Screen<SpyScreen>(name, sortingOrder, covers, tweens: true);

    /// <summary>Effect channels busy with the menu sound right now (each call takes one for its clip's second).</summary>
    public int MenuSoundsPlaying()
    {
        // Counts busy channels and not calls, so read it before the clip's second of ticks has
        // passed.
        int n = 0;
        foreach (var ch in Sounds.Channels)
            if (ch.IsPlaying && ch.Clip?.Name == SoundNames.MenuZurueck) n++;
        return n;
    }

    public string[] StackNames()
    {
        var a = Menu.menuStack.ToArray();
        Array.Reverse(a);
        return Array.ConvertAll(a, s => s.SceneObject.Name);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Tick(Dt);
    }

    public void Dispose() => Scene.Dispose();
}
