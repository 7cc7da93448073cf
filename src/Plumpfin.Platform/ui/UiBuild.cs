using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// Screens built in code, as an editor's scene file would: each element a named child object, described in one
/// initializer (<c>panel.Add("Title", new UiText { Style = Title, Text = "Paused", Anchor = Anchor.TopCentre })</c>).
/// </summary>
public static class UiBuild
{
    /// <summary>A child object named <paramref name="name"/> carrying <paramref name="element"/>.</summary>
    public static T Add<T>(this SceneObject parent, string name, T element) where T : UiElement
    {
        var scene = parent.Scene ?? throw new InvalidOperationException("UI is built on objects of a scene");
        scene.CreateObject(name, parent.Transform).AddComponent(element);
        return element;
    }

    public static T Add<T>(this UiElement parent, string name, T element) where T : UiElement => parent.SceneObject.Add(name, element);

    /// <summary>A child that covers exactly the whole parent rectangle (a dimming, a backdrop, a layer): its size is set to none.</summary>
    public static T AddStretched<T>(this SceneObject parent, string name, T element) where T : UiElement
    {
        element.AnchorMin = Vector2.Zero;
        element.AnchorMax = Vector2.One;
        element.Size = Vector2.Zero;
        return parent.Add(name, element);
    }

    public static T AddStretched<T>(this UiElement parent, string name, T element) where T : UiElement =>
        parent.SceneObject.AddStretched(name, element);

    /// <summary>Puts <paramref name="component"/> (a layout, a button) on the element's object; returns the element.</summary>
    public static T With<T>(this T element, Component component) where T : UiElement
    {
        element.SceneObject.AddComponent(component);
        return element;
    }
}
