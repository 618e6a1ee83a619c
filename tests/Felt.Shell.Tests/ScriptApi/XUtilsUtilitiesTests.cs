/*
 * Pins the plain helpers of XUtils by calling them directly from C#, with no Lua and no running
 * app. Text, vector and hash helpers are checked against fixed expected values, the file helpers
 * against files written to a temporary folder of the test's own, and the clock against the system
 * time taken around the call.
 */
using System.Numerics;
using Extension;

namespace Felt.Shell.Tests.ScriptApi;

public sealed class XUtilsUtilitiesTests : IDisposable
{
    /// <summary>
    /// Each test gets its own instance and so its own folder, which Dispose removes with everything
    /// in it.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("felt-xutils-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The length is an upper limit, so 5 on "abc" gives the whole text. It counts characters and
    /// not bytes: 2 keeps both of the first Chinese characters.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "abc")]
    [InlineData("abc", 5, "abc")]
    [InlineData("abc", 3, "abc")]
    [InlineData("abc", 0, "")]
    [InlineData("万亿筹码", 2, "万亿")]
    public void Substr_keeps_the_first_characters(string text, int length, string expected) =>
        Assert.Equal(expected, XUtils.Substr(text, length));

    [Fact]
    public void Substr_rejects_a_negative_length() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => XUtils.Substr("abc", -1));

    /// <summary>
    /// The name runs from the last slash to the last dot, so "archive.tar.gz" keeps "archive.tar",
    /// and a dot right after the slash gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a/b/photo.png", "photo")]
    [InlineData("photo.png", "photo")]
    [InlineData("/a/archive.tar.gz", "archive.tar")]
    [InlineData("a/.hidden", "")]
    public void UrlToName_takes_the_name_between_folder_and_extension(string text, string expected) =>
        Assert.Equal(expected, XUtils.UrlToName(text));

    /// <summary>
    /// In the second case the last dot belongs to the folder "v1.2" and lies before the last slash,
    /// so it does not count as an extension.
    /// </summary>
    [Theory]
    [InlineData("photo")]
    [InlineData("https://example.com/v1.2/photo")]
    public void UrlToName_without_an_extension_fails_with_the_text(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => XUtils.UrlToName(text));
        Assert.Contains(text, e.Message);
    }

    /// <summary>
    /// Turning (1, 0, 3) by 90 degrees gives x = 1·cos 90 - 0·sin 90 = 0 and y = 1·sin 90 + 0·cos
    /// 90 = 1, while z stays 3. A negative angle turns clockwise.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3, 90, 0, 1, 3)]
    [InlineData(0, 1, 0, 90, -1, 0, 0)]
    [InlineData(1, 0, 0, -90, 0, -1, 0)]
    [InlineData(2, 0, 0, 180, -2, 0, 0)]
    [InlineData(1, 1, 0, 45, 0, 1.41421356, 0)]
    [InlineData(3, 4, 0, 360, 3, 4, 0)]
    public void RotateVector_turns_counter_clockwise_about_z(float x, float y, float z, float angle, float ex, float ey, float ez)
    {
        var r = XUtils.RotateVector(new Vector3(x, y, z), angle);
        // Compared to four decimals, because the float sine and cosine of such angles are not
        // exact.
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
        Assert.Equal(ez, r.Z, 4);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("万亿 chips", "037fab399369e63c0148ba09f9ddd78f")]
    public void MD5_hashes_the_utf8_bytes(string text, string expected) =>
        Assert.Equal(expected, XUtils.MD5(text));

    [Fact]
    public void MD5_of_a_long_text_matches() =>
        Assert.Equal("398533d48111e9f664b1f64cb10c4b63", XUtils.MD5(new string('x', 1000)));

    [Fact]
    public void MD5file_hashes_the_whole_file()
    {
        var path = Path.Combine(_folder, "bytes.bin");
        // 40 runs of the values 0 to 255 make 10,240 bytes, so reading them as text or stopping
        // early would change the hash.
        File.WriteAllBytes(path, Enumerable.Repeat(Enumerable.Range(0, 256).Select(i => (byte)i), 40).SelectMany(b => b).ToArray());
        Assert.Equal("c3cd26e07e555c0116db237fbc06d99c", XUtils.MD5file(path));
    }

    [Fact]
    public void MD5file_on_a_missing_file_fails_with_its_text_and_the_cause()
    {
        var path = Path.Combine(_folder, "missing.txt");
        // Assert.Throws wants exactly IOException, so a bare FileNotFoundException, though derived
        // from it, would fail here; it has to arrive as the inner exception.
        var e = Assert.Throws<IOException>(() => XUtils.MD5file(path));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.IsType<FileNotFoundException>(e.InnerException);
        Assert.Equal("md5file() fail, error:" + e.InnerException.Message, e.Message);
    }

    [Fact]
    public void ReadFile_reads_the_whole_file_or_answers_null_when_missing()
    {
        var path = Path.Combine(_folder, "data.bin");
        byte[] data = [0, 1, 2, 255, 0x4E, 0x07];
        File.WriteAllBytes(path, data);
        Assert.Equal(data, XUtils.ReadFile(path));
        Assert.Null(XUtils.ReadFile(Path.Combine(_folder, "missing.bin")));
        // A missing folder counts as a missing file and also gives null.
        Assert.Null(XUtils.ReadFile(Path.Combine(_folder, "no-folder", "missing.bin")));
    }

    /// <summary>
    /// Null is kept for "not there". A path that exists but can't be read as a file must throw, and
    /// the exact exception type is left open.
    /// </summary>
    [Fact]
    public void ReadFile_of_a_folder_is_an_error_not_null() =>
        Assert.ThrowsAny<Exception>(() => XUtils.ReadFile(_folder));

    [Fact]
    public void GetTime_is_unix_seconds_with_the_fraction()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        double t = XUtils.GetTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Both bounds are cut to whole milliseconds, so a reading of 1000.7 ms can follow with an
        // after of 1000; the added 1 allows for that.
        Assert.InRange(t * 1000, before, after + 1);

        Thread.Sleep(50);
        double elapsed = XUtils.GetTime() - t;
        // The lower bound allows 1 ms of clock grain under the 50 ms sleep. Whole seconds would
        // usually show a difference of 0 and fail.
        Assert.InRange(elapsed, 0.049, 1.0);
    }

    [Fact]
    public void GetPlatform_gives_the_desktop_code()
    {
        int expected = OperatingSystem.IsWindows() ? 2 : OperatingSystem.IsMacOS() ? 1 : 13;
        Assert.Equal(expected, XUtils.GetPlatform());
    }
}
