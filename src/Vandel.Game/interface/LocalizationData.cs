namespace Vandel.Game;

/// <summary>A language file: its root object, holding the <see cref="items"/> array.</summary>
public sealed class LocalizationData
{
    public LocalizationItem[]? items { get; set; }
}

/// <summary>One entry of a language file: a key's name and its text in that language.</summary>
public sealed class LocalizationItem
{
    public LocalizationItem(string? key, string? value)
    {
        this.key = key;
        this.value = value;
    }

    public string? key { get; set; }
    public string? value { get; set; }
}
