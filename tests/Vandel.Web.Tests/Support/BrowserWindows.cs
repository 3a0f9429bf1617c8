namespace Vandel.Web.Tests.Support;

/// <summary>
/// The three windows the browser tests try the page in: a phone held upright, the same phone on its
/// side, and a desktop window (one device pixel per CSS pixel, a mouse rather than a finger). Each
/// test picks the phone's device pixels; a test may try another phone or desktop size.
/// </summary>
internal static class BrowserWindows
{
    public const string PhoneUpright = "phone-upright";
    public const string PhoneOnItsSide = "phone-on-its-side";
    public const string Desktop = "desktop";

    /// <summary>One window: its name (in screenshots' names too), its size in CSS pixels, device pixels per CSS pixel, and whether it has touch.</summary>
    public readonly record struct Window(string Name, int Width, int Height, float Scale, bool Touch);

    /// <summary>The three windows, the phone at <paramref name="phoneScale"/> device pixels per CSS pixel.</summary>
    public static IEnumerable<Window> All(float phoneScale, (int Width, int Height)? phone = null, (int Width, int Height)? desktop = null)
    {
        var (phoneWidth, phoneHeight) = phone ?? (390, 844);
        var (desktopWidth, desktopHeight) = desktop ?? (1280, 800);
        yield return new(PhoneUpright, phoneWidth, phoneHeight, phoneScale, true);
        yield return new(PhoneOnItsSide, phoneHeight, phoneWidth, phoneScale, true);
        yield return new(Desktop, desktopWidth, desktopHeight, 1f, false);
    }

    /// <summary>The three windows as a theory's rows: name, width, height, scale, touch.</summary>
    public static TheoryData<string, int, int, float, bool> Table(float phoneScale, (int Width, int Height)? phone = null, (int Width, int Height)? desktop = null)
    {
        var data = new TheoryData<string, int, int, float, bool>();
        foreach (var w in All(phoneScale, phone, desktop)) data.Add(w.Name, w.Width, w.Height, w.Scale, w.Touch);
        return data;
    }

    /// <summary>The three windows as a theory's rows without the touch column: name, width, height, scale.</summary>
    public static TheoryData<string, int, int, float> TableByName(float phoneScale)
    {
        var data = new TheoryData<string, int, int, float>();
        foreach (var w in All(phoneScale)) data.Add(w.Name, w.Width, w.Height, w.Scale);
        return data;
    }
}
