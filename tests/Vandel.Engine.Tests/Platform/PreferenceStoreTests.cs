/*
 * Checks the integer preferences a DataFolder keeps in one JSON file. Tests read back through a
 * second DataFolder over the same root, so a value found there must have come from the disk.
 * SetInt returns whether its write landed; a refused value stays in memory and goes out with the
 * next write that succeeds.
 */
namespace Vandel.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : TempDirTest
{
    [Fact]
    public void Values_outlive_the_scene_that_set_them()
    {
        var scene = new Scene(new SceneOptions { DataPath = Root });
        Assert.Equal(0, scene.Preferences.GetInt("GamecenterAutoAuthenticate"));
        Assert.False(scene.Preferences.HasKey("GamecenterAutoAuthenticate"));

        Assert.True(scene.Preferences.SetInt("GamecenterAutoAuthenticate", 1));
        scene.Preferences.SetInt("Other", -7);
        scene.Shutdown();

        var later = new DataFolder(Root).Preferences;
        Assert.Equal(1, later.GetInt("GamecenterAutoAuthenticate"));
        Assert.Equal(-7, later.GetInt("Other"));
        Assert.Equal(42, later.GetInt("Never set", 42));
    }

    /// <summary>
    /// The file must be one complete JSON object with non-empty keys and whole numbers that fit an
    /// int, which 1e20 does not. A single bad entry condemns the whole file, which is kept
    /// unchanged under ".damaged".
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": \"1\"}")]
    [InlineData("{\"a\": 1.5}")]
    [InlineData("{\"a\": 1e20}")]
    [InlineData("{\"a\": {\"b\": 1}}")]
    [InlineData("{\"a\": 1")]
    [InlineData("{\"\": 1}")]
    public void A_foreign_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(In(PreferenceStore.FileName), content);
        var store = new DataFolder(Root).Preferences;

        Assert.Equal(0, store.GetInt("a"));
        Assert.Equal(content, File.ReadAllText(In(PreferenceStore.FileName + ".damaged")));

        Assert.True(store.SetInt("a", 3));
        Assert.Equal(3, new DataFolder(Root).Preferences.GetInt("a"));
    }

    [Fact]
    public void A_refused_write_keeps_the_value_and_is_retried()
    {
        var folder = new DataFolder(Root);
        // Blocks the store's temporary name with a non-empty directory, so its write fails.
        Directory.CreateDirectory(Path.Combine(folder.PathOf(DataFolder.TempOf(PreferenceStore.FileName)), "in the way"));

        Assert.False(folder.Preferences.SetInt("a", 1));
        Assert.True(folder.Preferences.IsDirty);
        Assert.Equal(1, folder.Preferences.GetInt("a"));

        Directory.Delete(folder.PathOf(DataFolder.TempOf(PreferenceStore.FileName)), recursive: true);
        // Setting "b" writes all values, so the refused "a" lands with it.
        Assert.True(folder.Preferences.SetInt("b", 2));

        var later = new DataFolder(Root).Preferences;
        Assert.Equal((1, 2), (later.GetInt("a"), later.GetInt("b")));
    }

    /// <summary>
    /// Both writes are refused and recorded as a WriteFailure. Setting 5 over 5 holds no news, so
    /// nothing is lost; 6 was never saved, so it is.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void A_refused_write_loses_something_only_when_a_value_changed(int again, bool lost)
    {
        var folder = new DataFolder(Root);
        Assert.True(folder.Preferences.SetInt("a", 5));
        Directory.CreateDirectory(Path.Combine(folder.PathOf(DataFolder.TempOf(PreferenceStore.FileName)), "in the way"));

        Assert.False(folder.Preferences.SetInt("a", again));

        Assert.NotNull(folder.WriteFailure);
        Assert.Equal(lost, folder.LostWrite is not null);
    }

    [Theory]
    [InlineData("")]
    [InlineData("line\nbreak")]
    public void Keys_must_be_printable_names(string key) =>
        Assert.Throws<ArgumentException>(() => new DataFolder(Root).Preferences.SetInt(key, 1));
}
