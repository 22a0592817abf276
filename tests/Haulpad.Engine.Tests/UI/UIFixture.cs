/*
 * Supplies the UI tests with ready-made canvases, images and buttons, and with a probe that
 * records pointer events. Button builds on Image, and Image on Element, so size and placement are
 * decided in one place.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.UI;

/// <summary>Builds small interfaces: a canvas and elements placed by anchor, position and size.</summary>
internal static class UIFixture
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = GameObject.CreateUI(name).AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// The cast relies on CreateUI giving its object a RectTransform. A null pivot is handed on to
    /// Place as it is.
    /// </summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => ((RectTransform)GameObject.CreateUI(name, parent).transform).Place(anchor, position, size, pivot);

    /// <summary>
    /// Anchored at the parent's centre, so position is an offset from there, with positive y
    /// upwards.
    /// </summary>
    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size)
        => Element(name, parent, new Vector2(0.5f, 0.5f), position, size).gameObject.AddComponent<Image>();

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var img = Image(name, parent, position, size);
        var b = img.gameObject.AddComponent<Button>();
        // The listener adds the button's name, so one list shared by several buttons records the
        // order of clicks. Without a list the button gets no listener.
        if (clicks != null) b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }
}

/// <summary>Writes the pointer events it receives into a journal.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Can be replaced from outside, which lets a test collect events in a list it already holds.
    /// </summary>
    public List<string> journal = new();
    public void OnPointerDown(PointerEventData e) => journal.Add($"{name}.down");
    public void OnPointerUp(PointerEventData e) => journal.Add($"{name}.up");
    public void OnPointerClick(PointerEventData e) => journal.Add($"{name}.click");
}
