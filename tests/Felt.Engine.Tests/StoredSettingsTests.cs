/*
 * Checks that StoredSettings keeps values across loads and copes with files it cannot read or
 * write. Each test works in its own temporary folder and calls Load on it; a second Load of the
 * same folder plays the part of a restart. The damaged-file tests write raw content first, listen
 * to Log while loading, and then look for both an error entry and a file set aside. The store is
 * static, so Dispose resets the engine state as well as deleting the folder.
 */
namespace Felt.Engine.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("felt-settings-").FullName;

    public void Dispose()
    {
        EngineState.ResetAll();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        StoredSettings.Load(_folder);
        StoredSettings.SetString("name", "ace of spades ♠");
        StoredSettings.SetInt("chips", 1500);
        Assert.True(StoredSettings.Save());

        // Reading the folder again means the values below have to come from the saved file. The
        // suit symbol in the name also shows that text outside ASCII survives.
        StoredSettings.Load(_folder);
        Assert.Equal("ace of spades ♠", StoredSettings.GetString("name"));
        Assert.Equal(1500, StoredSettings.GetInt("chips"));
        Assert.Equal("", StoredSettings.GetString("chips"));   // the kinds stay apart
        Assert.Equal(7, StoredSettings.GetInt("missing", 7));
        // A successful save must leave no temporary file beside the settings.
        Assert.False(File.Exists(Path.Combine(_folder, StoredSettings.FileName + ".tmp")));
    }

    [Fact]
    public void Deleted_keys_are_gone_after_a_restart()
    {
        StoredSettings.Load(_folder);
        StoredSettings.SetString("a", "1");
        // Saved once with the key present, so the second save has to take it out of an existing
        // file.
        StoredSettings.Save();
        StoredSettings.DeleteKey("a");
        StoredSettings.Save();
        StoredSettings.Load(_folder);
        Assert.False(StoredSettings.HasKey("a"));
    }

    /// <summary>
    /// Four kinds of damage: broken syntax, valid JSON whose root is an array, an object whose
    /// value is neither text nor a number, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": true}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(_folder, StoredSettings.FileName);
        File.WriteAllText(path, content);
        var errors = new List<LogEntry>();
        Log.AddListener(errors.Add);
        try
        {
            StoredSettings.Load(_folder);
        }
        finally
        {
            // This errors.Add is a new delegate, but it equals the one added above because target
            // and method are the same. The finally block detaches it even if Load throws.
            Log.RemoveListener(errors.Add);
        }
        Assert.False(StoredSettings.HasKey("a"));
        Assert.Contains(errors, e => e.Level == LogLevel.Error && e.Message.Contains("damaged", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_folder, StoredSettings.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        // After the damage the store must still be usable: a new value can be saved and read back
        // from the same folder.
        StoredSettings.SetString("fresh", "yes");
        Assert.True(StoredSettings.Save());
        StoredSettings.Load(_folder);
        Assert.Equal("yes", StoredSettings.GetString("fresh"));
    }

    /// <summary>
    /// 0xFF occurs nowhere in valid UTF-8. 0xC3 opens a two-byte sequence, which the quote after it
    /// cannot complete. FE FF is the UTF-16 big-endian mark, followed here by "{}" in that
    /// encoding.
    /// </summary>
    public static TheoryData<byte[]> UndecodableFiles => new()
    {
        { [.. "{\"name\": \"a"u8, 0xFF, .. "b\"}"u8] },               // a stray byte inside a string
        { [.. "{\"a\": \"x\", \"n"u8, 0xC3, .. "\": 1}"u8] },           // a cut sequence inside a key
        { [0xFE, 0xFF, 0, (byte)'{', 0, (byte)'}'] },                   // another encoding's mark
    };

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void A_file_that_is_not_UTF_8_is_kept_aside_like_any_damaged_one(byte[] content)
    {
        var path = Path.Combine(_folder, StoredSettings.FileName);
        File.WriteAllBytes(path, content);
        var errors = new List<LogEntry>();
        Log.AddListener(errors.Add);
        try
        {
            StoredSettings.Load(_folder);
        }
        finally
        {
            Log.RemoveListener(errors.Add);
        }
        Assert.False(StoredSettings.HasKey("name"));
        Assert.Contains(errors, e => e.Level == LogLevel.Error && e.Message.Contains("damaged", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_folder, StoredSettings.FileName + ".damaged-*"));
        // Compared as bytes, since decoding to text would replace the invalid ones and hide a
        // change.
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // EF BB BF is the UTF-8 mark. It must be skipped before parsing, without the file being
        // treated as damaged.
        File.WriteAllBytes(Path.Combine(_folder, StoredSettings.FileName), [0xEF, 0xBB, 0xBF, .. "{\"name\": \"♠\", \"chips\": 5}"u8]);
        StoredSettings.Load(_folder);
        Assert.Equal("♠", StoredSettings.GetString("name"));
        Assert.Equal(5, StoredSettings.GetInt("chips"));
        Assert.Empty(Directory.GetFiles(_folder, StoredSettings.FileName + ".damaged-*"));
    }

    [Fact]
    public void An_unwritable_folder_is_logged_not_thrown()
    {
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "x");
        StoredSettings.Load(Path.Combine(blocker, "sub"));   // a folder below a file can never be made
        StoredSettings.SetString("a", "1");
        Assert.False(StoredSettings.Save());
        Assert.Equal("1", StoredSettings.GetString("a"));    // nothing lost in memory
    }
}
