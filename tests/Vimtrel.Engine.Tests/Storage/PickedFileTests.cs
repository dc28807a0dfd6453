/*
 * Checks that BoundedRead returns a regular file's bytes up to a limit and refuses larger files,
 * pipes and devices. Each test works in its own temporary folder, which Dispose deletes with its
 * contents.
 */
using System.Diagnostics;
using Vimtrel.Engine.Storage;

namespace Vimtrel.Engine.Tests;

public sealed class PickedFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-picked-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The limit is inclusive: 1000 bytes are read and 1001 are refused.
    /// </summary>
    [Theory]
    [InlineData(0, BoundedRead.Outcome.Read)]
    [InlineData(1000, BoundedRead.Outcome.Read)]
    [InlineData(1001, BoundedRead.Outcome.TooLarge)]
    [InlineData(300_000, BoundedRead.Outcome.TooLarge)]
    public void A_regular_file_is_read_up_to_the_limit(int length, BoundedRead.Outcome expected)
    {
        var path = Path.Combine(folder, "a.csv");
        var bytes = new byte[length];
        // Seeding with the length makes the contents the same on each run.
        new Random(length).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        Assert.Equal(expected, BoundedRead.TryReadAll(path, 1000, out var read));
        // A refused file gives an empty array, not its first bytes.
        Assert.Equal(expected == BoundedRead.Outcome.Read ? bytes : [], read);
    }

    [Fact]
    public async Task Pipes_and_devices_are_refused_without_being_opened()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var pipe = Path.Combine(folder, "stream.csv");
        using (var mkfifo = Process.Start("mkfifo", pipe))
        {
            await mkfifo.WaitForExitAsync();
        }

        // With no writer, opening the pipe would wait forever: the answer must come without it.
        var read = Task.Run(() => BoundedRead.TryReadAll(pipe, 1000, out _));
        // If the read blocked, the delay would finish first and fail the test after 20 seconds
        // instead of hanging it.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Equal(BoundedRead.Outcome.NotRegularFile, await read);
        // This device never reaches an end, so it has to be refused by its kind and not by its
        // length.
        Assert.Equal(BoundedRead.Outcome.NotRegularFile, BoundedRead.TryReadAll("/dev/zero", 1000, out _));
        Assert.False(BoundedRead.IsRegularFile(folder));
    }
}
