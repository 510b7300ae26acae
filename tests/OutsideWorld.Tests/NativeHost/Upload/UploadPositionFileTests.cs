/*
 * Checks that an UploadPosition survives Save and Load, and that Load falls back to
 * UploadPosition.Start when it finds no usable one. A damaged file adds a warning, a missing file
 * does not. Each test has its own folder, since xUnit creates and disposes the class once per
 * test.
 */
using OutsideWorld.NativeHost.Upload;
using Platform.Logging;
using Platform.Testing;

namespace OutsideWorld.Tests.NativeHost.Upload;

public sealed class UploadPositionFileTests : IDisposable
{
    private readonly TempFolder _folder = new("upload-position");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_saved_position_reads_back_and_leaves_no_temporary_file()
    {
        var log = new MemoryLog();
        var file = new UploadPositionFile(_folder.File("analytics-upload.json"), log);
        // The offset is too large for 32 bits, and the line count differs from the last id so that
        // swapping them would show.
        var position = new UploadPosition(123_456_789_012, 4000, 4100, "1.2.3");

        file.Save(position);

        Assert.Equal(position, file.Load());
        Assert.Equal(["analytics-upload.json"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Empty, cut off, not an object, a negative offset, no version, and an offset given as text.
    /// One bad field discards the whole position instead of being filled in.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"offset\":")]
    [InlineData("[]")]
    [InlineData("{\"offset\":-5,\"lines\":1,\"lastId\":1,\"version\":\"1\"}")]
    [InlineData("{\"offset\":5,\"lines\":1,\"lastId\":1}")]
    [InlineData("{\"offset\":\"5\",\"lines\":1,\"lastId\":1,\"version\":\"1\"}")]
    public void A_position_that_cannot_be_read_is_the_start_with_a_warning(string text)
    {
        var log = new MemoryLog();
        string path = _folder.File("analytics-upload.json");
        File.WriteAllText(path, text);

        Assert.Equal(UploadPosition.Start, new UploadPositionFile(path, log).Load());
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Warning && l.Line.Contains("uploading the analytics file from its start", StringComparison.Ordinal));
    }

    [Fact]
    public void No_file_is_the_start_without_a_word()
    {
        var log = new MemoryLog();

        Assert.Equal(UploadPosition.Start, new UploadPositionFile(_folder.File("analytics-upload.json"), log).Load());
        Assert.Empty(log.Lines);
    }
}
