using Xunit.Abstractions;

namespace Vandel.Web.Tests.Support;

/// <summary>
/// A browser window a test opens the page in: its name (in screenshots' names too), its size in
/// CSS pixels, its device pixels per CSS pixel, and whether it is pressed by a finger or by a mouse.
/// A theory's row by itself, so each window is a test case of its own.
/// </summary>
public sealed class BrowserWindow : IXunitSerializable
{
    [Obsolete("For the test framework, which makes a row's window again from what it wrote of it.", error: true)]
    public BrowserWindow()
    {
    }

    public BrowserWindow(string name, int width, int height, float scale, bool touch)
    {
        Name = name;
        Width = width;
        Height = height;
        Scale = scale;
        Touch = touch;
    }

    public string Name { get; private set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Scale { get; private set; }
    public bool Touch { get; private set; }

    /// <summary>A phone's: touch on a dense screen (a touch screen at one device pixel a CSS pixel is a laptop's).</summary>
    public bool Mobile => Touch && Scale > 1f;

    /// <summary>The same window pressed by a finger: a laptop's touch screen, for a test that plays by touch everywhere.</summary>
    public BrowserWindow WithTouch() => new(Name, Width, Height, Scale, touch: true);

    public void Deconstruct(out string name, out int width, out int height, out float scale, out bool touch) =>
        (name, width, height, scale, touch) = (Name, Width, Height, Scale, Touch);

    public override string ToString() => $"{Name} {Width}x{Height} at {Scale}";

    public void Serialize(IXunitSerializationInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.AddValue(nameof(Name), Name);
        info.AddValue(nameof(Width), Width);
        info.AddValue(nameof(Height), Height);
        info.AddValue(nameof(Scale), Scale);
        info.AddValue(nameof(Touch), Touch);
    }

    public void Deserialize(IXunitSerializationInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Name = info.GetValue<string>(nameof(Name));
        Width = info.GetValue<int>(nameof(Width));
        Height = info.GetValue<int>(nameof(Height));
        Scale = info.GetValue<float>(nameof(Scale));
        Touch = info.GetValue<bool>(nameof(Touch));
    }
}

/// <summary>
/// The three windows the browser tests try the page in: a phone held upright (390 × 844 CSS pixels
/// at three device pixels each), the same phone on its side, and a desktop window (one device pixel
/// per CSS pixel, a mouse rather than a finger). A test of the page's own drawing that needs a
/// canvas of a size of its own opens a <see cref="Plain"/> window.
/// </summary>
public static class BrowserWindows
{
    public static readonly BrowserWindow PhoneUpright = new("phone-upright", 390, 844, 3f, touch: true);
    public static readonly BrowserWindow PhoneOnItsSide = new("phone-on-its-side", 844, 390, 3f, touch: true);
    public static readonly BrowserWindow Desktop = new("desktop", 1280, 800, 1f, touch: false);

    public static IReadOnlyList<BrowserWindow> All { get; } = [PhoneUpright, PhoneOnItsSide, Desktop];

    /// <summary>The three windows as a theory's rows, one window a row.</summary>
    public static TheoryData<BrowserWindow> Table => [.. All];

    /// <summary>A window of <paramref name="width"/> × <paramref name="height"/> pixels and a mouse, for the page's own drawing rather than a device's.</summary>
    public static BrowserWindow Plain(int width, int height) => new($"plain-{width}x{height}", width, height, 1f, touch: false);
}
