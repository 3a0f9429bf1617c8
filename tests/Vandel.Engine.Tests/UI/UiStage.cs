using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.UI;

/// <summary>A scene with one canvas whose units are the screen's pixels, and helpers to poke it.</summary>
internal sealed class UiStage
{
    private const long Finger = 42;

    public UiStage(int width = 1080, int height = 1920, bool strict = true, ListLog? log = null)
    {
        Scene = TestScenes.Create(strict: strict, log: log);
        Scene.Input.SetScreenSize(width, height);
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(1080, 1920);
    }

    public Scene Scene { get; }
    public Canvas Canvas { get; }
    public InputQueue Queue => Scene.Input.Queue;

    /// <summary>Who was clicked, in order.</summary>
    public List<string> Clicks { get; } = new();

    public UiRect Rect(string name, Transform? parent, float x, float y, float w, float h)
    {
        var rect = Scene.CreateObject(name, parent ?? Canvas.Transform).AddComponent<UiRect>();
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    public Image Image(string name, Transform? parent, float x, float y, float w, float h) =>
        Rect(name, parent, x, y, w, h).GameObject.AddComponent<Image>();

    /// <summary>A button with a backing image, centred at (x, y) in canvas units from the centre.</summary>
    public Button Button(string name, Transform? parent, float x, float y, float w = 100, float h = 100)
    {
        var image = Image(name, parent, x, y, w, h);
        var button = image.GameObject.AddComponent<Button>();
        button.Clicked.AddListener(() => Clicks.Add(name));
        return button;
    }

    /// <summary>The screen pixel of a canvas point (canvas units from the centre).</summary>
    public Vector2 Pixel(float x, float y) => Canvas.CanvasToScreen(new Vector2(x, y));

    public void Step(int frames = 1) => Scene.Run(frames);

    public void Tap(float x, float y, long finger = Finger)
    {
        Down(x, y, finger);
        Up(x, y, finger);
    }

    public void Down(float x, float y, long finger = Finger)
    {
        var p = Pixel(x, y);
        Queue.PointerDown(finger, p.X, p.Y);
        Step();
    }

    public void Move(float x, float y, long finger = Finger)
    {
        var p = Pixel(x, y);
        Queue.PointerMove(finger, p.X, p.Y);
        Step();
    }

    public void Up(float x, float y, long finger = Finger)
    {
        var p = Pixel(x, y);
        Queue.PointerUp(finger, p.X, p.Y);
        Step();
    }

    /// <summary>The interface's items of the last frame.</summary>
    public List<DrawItem> UiItems()
    {
        var output = Scene.Output;
        return output.Items.Skip(output.WorldItemCount).ToList();
    }

    public string? HitName(float x, float y) => Scene.Ui.Raycast(Pixel(x, y), out _)?.GameObject.Name;
}
