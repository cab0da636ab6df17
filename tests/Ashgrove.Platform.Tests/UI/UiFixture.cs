/*
 * Runs interface tests against a headless host by turning test actions into input state followed
 * by host steps. The constructor sets the screen size before it creates the canvas, and elements
 * are parented to that canvas unless a parent is given. The mouse and key helpers change input on
 * the same host and step it themselves, so a test can assert as soon as they return.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Tests.UI;

/// <summary>A headless host with one canvas and helpers to place elements and drive the mouse.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;

    public UiFixture(int width = 1920, int height = 1080)
    {
        Host.Input.ScreenWidth = width;
        Host.Input.ScreenHeight = height;
        Canvas = Host.Create<Canvas>("Canvas");
    }

    public World World => Host.World;
    public UISystem UI => Host.World.UI;

    /// <summary>Adds an element object under <paramref name="parent"/> (the canvas by default), pinned at a point.</summary>
    public GameObject Element(string name, Vector2 anchor, Vector2 position, Vector2 size, GameObject? parent = null, Vector2? pivot = null)
    {
        var go = Host.Create(name, parent ?? Canvas.GameObject);
        var r = go.AddComponent<UIRect>();
        r.Place(anchor, pivot ?? new Vector2(0.5f), position, size);
        return go;
    }

    /// <summary>
    /// The anchor is zero and the pivot defaults to the middle, so a centre of (300, 200) with the
    /// default size spans 200 to 400 across and 160 to 240 up.
    /// </summary>
    public Button Button(string name, Vector2 canvasCentre, Vector2? size = null, GameObject? parent = null)
    {
        var go = Element(name, Vector2.Zero, canvasCentre, size ?? new Vector2(200, 80), parent);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    public Panel FullScreenPanel(string name)
    {
        var go = Host.Create(name, Canvas.GameObject);
        return go.AddComponent<Panel>();
    }

    public void MoveMouse(Vector2 p)
    {
        Host.Input.MovePointerTo(p);
        Host.Step();
    }

    public void Click(Vector2 p)
    {
        Host.Input.MovePointerTo(p);
        // Press and release each need their own step; releasing before the first step would leave
        // no press to see.
        Host.Input.SetMouseButton(0, true);
        Host.Step();
        Host.Input.SetMouseButton(0, false);
        Host.Step();
    }

    public void Tap(Ashgrove.Platform.Input.Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
