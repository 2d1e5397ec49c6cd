/*
 * Checks that SettingsStore carries typed values through a file, and which folder Application and
 * PlayerPrefs use. The store tests mostly fill one store, call Save and open a second store on the
 * same path, so the compared values have been through the disk. The product name test changes
 * static engine state instead, and puts the name back when it ends.
 */
using Engine;

namespace GameHost.Host.Tests.Bridge;

/// <summary>
/// Application, PlayerPrefs and EngineLog hold static state; xUnit runs the classes of one
/// collection one after another, so they don't overwrite each other's.
/// </summary>
[Collection(EngineStatics.Name)]
public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the Guid gives each test its own folder. It is not
    /// created here: Save has to create it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // A test that saves nothing leaves no folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Saved_values_come_back_in_a_new_store_with_their_kinds()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("coins", 42);
        store.SetFloat("volume", 0.25f);
        // JSON has no number form for NaN, so the store needs its own way to write it.
        store.SetFloat("odd", float.NaN);
        store.SetString("name", "Zoë \"q\"\n");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var again = new SettingsStore(FilePath);
        Assert.Equal(42, again.GetInt("coins"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("Zoë \"q\"\n", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_key_holds_one_kind_and_other_kinds_read_as_the_default()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("k", 3);
        store.SetString("k", "three");

        // The string replaced the 3 under the same key, so reading an int gives the caller's -1,
        // not the old number.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(9f, store.GetFloat("k", 9f));
        Assert.Equal("three", store.GetString("k"));
        Assert.Equal("", store.GetString("missing"));
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void A_failed_save_leaves_the_previous_file_whole_and_keeps_the_changes_for_a_later_save()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("level", 1);
        store.Save();
        var before = File.ReadAllText(FilePath);

        store.SetInt("level", 2);
        // A directory on that path makes opening the file fail, so Save throws before
        // settings.json is replaced.
        Directory.CreateDirectory(FilePath + ".tmp"); // the temporary file cannot be written
        Assert.NotNull(Record.Exception(store.Save));
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("level"));

        Directory.Delete(FilePath + ".tmp");
        // No value is set again before this call, so 2 reaches the disk only if the failed save
        // left the change marked as unsaved.
        store.Save();
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("level"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_logged_instead_of_overwritten()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{ not json");
        var sink = new CapturingLogSink();
        EngineLog.AddSink(sink);
        try
        {
            var store = new SettingsStore(FilePath);
            Assert.False(store.HasKey("anything"));
            store.SetInt("fresh", 1);
            store.Save();
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }

        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".bad"));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(".bad"));
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("fresh"));
    }

    [Fact]
    public void Saving_without_changes_writes_nothing()
    {
        new SettingsStore(FilePath).Save();
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void PlayerPrefs_live_in_the_data_folder_named_after_the_product_unless_the_host_gives_one()
    {
        var product = "GameHostTest-" + Guid.NewGuid().ToString("N");
        var given = Path.Combine(PrivateDataFolder.Path, product);
        // Read before the first Configure, which overwrites it; the finally block needs the old
        // name.
        var savedName = Application.productName;
        // The settings are a loop's.
        _ = new EngineLoop(new NullRenderer());
        try
        {
            // Only the path of the user's folder is checked: a test never writes the player's data.
            Application.Configure(product, "1.2.3");
            // DoNotVerify returns the path even where the folder doesn't exist; the default option
            // would return an empty string there.
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), product),
                Application.persistentDataPath);
            Assert.Equal("1.2.3", Application.version);

            Application.Configure(product, "1.2.3", given);
            Assert.Equal(given, Application.persistentDataPath);
            PlayerPrefs.SetString("who", "me");
            PlayerPrefs.Save();
            Assert.Equal("me", new SettingsStore(Path.Combine(given, PlayerPrefs.FileName)).GetString("who"));

            // Named again without a folder: back to the user's folder, and the given folder's settings are not carried over.
            Application.Configure(product, "1.2.3");
            Assert.False(PlayerPrefs.HasKey("who"));
        }
        finally
        {
            PrivateDataFolder.Use(savedName);
        }
    }

    /// <summary>
    /// Joined to the base folder, ".." would name its parent, "a/b" two nested folders and
    /// "../escape" a sibling.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("../escape")]
    public void Application_refuses_a_product_name_that_is_not_one_folder(string name) =>
        Assert.Throws<ArgumentException>(() => Application.Configure(name, "1"));
}
