/*
 * Checks that replacing a file through SafeFileWriter leaves either the old content or the new,
 * whichever step fails. The tests work in a temporary folder on the real disk. Two of them go
 * through FaultyFileLayer, which forwards to DiskFileLayer but logs and counts the operations and
 * can throw at a chosen one. Its FaultyStream reports to the same counter, so stream and file
 * operations share one numbering. The fault test counts the operations of a healthy write, then
 * repeats the write with a fault at each number in turn.
 */
using System.Text;
using Vimtrel.Engine.Storage;

namespace Vimtrel.Engine.Tests;

public sealed class SafeFileWriterTests : IDisposable
{
    private static readonly byte[] OldBytes = Encoding.UTF8.GetBytes("old version of the file");
    private static readonly byte[] NewBytes = Encoding.UTF8.GetBytes("the new version, longer than the old one");
    /// <summary>
    /// xunit builds a new instance for each test case, so the random name gives every case a folder
    /// of its own and parallel runs cannot meet in it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vimtrel-writer-" + Guid.NewGuid().ToString("N"));

    public SafeFileWriterTests() => Directory.CreateDirectory(folder);

    private string target => Path.Combine(folder, "ProjectsList.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_write_replaces_the_file_and_a_first_write_creates_it_and_its_folder()
    {
        var writer = new SafeFileWriter(new DiskFileLayer());
        var nested = Path.Combine(folder, "sub", "a.csv");
        writer.Write(nested, NewBytes);
        Assert.Equal(NewBytes, File.ReadAllBytes(nested));
        writer.Write(nested, OldBytes);
        Assert.Equal(OldBytes, File.ReadAllBytes(nested));
        // The encoding is asked for its byte order mark, so one character becomes four bytes: the
        // three of the mark, then the letter.
        writer.WriteText(target, "x", new UTF8Encoding(true));
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'x'], File.ReadAllBytes(target));
        // Two writes went to this folder; finding just the one name shows that neither left its
        // temporary file behind.
        Assert.Equal(["a.csv"], Directory.GetFiles(Path.Combine(folder, "sub")).Select(Path.GetFileName));
    }

    public static TheoryData<bool, bool> Modes => new TheoryData<bool, bool>
    {
        // old file present, crash (every later operation fails too)
        { true, false },
        { true, true },
        { false, false },
        { false, true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Failing_any_operation_leaves_the_old_file_or_the_new_one(bool oldFilePresent, bool crash)
    {
        // The count comes from a run without faults, so a step added to the writer is covered here
        // without changing the test.
        var operations = CountOperations();
        for (var n = 1; n <= operations; n++)
        {
            // The previous round may have left either version in place, or nothing, so the
            // starting state is rebuilt for each fault.
            if (File.Exists(target))
            {
                File.Delete(target);
            }

            if (oldFilePresent)
            {
                File.WriteAllBytes(target, OldBytes);
            }

            var faults = new FaultyFileLayer(failAt: n, crash: crash);
            var writer = new SafeFileWriter(faults);
            // The fault must reach the caller even when it strikes after the rename: failing the
            // final folder flush leaves the new bytes in place, yet the write still throws.
            Assert.ThrowsAny<IOException>(() => writer.Write(target, NewBytes));

            if (File.Exists(target))
            {
                var now = File.ReadAllBytes(target);
                Assert.True(now.SequenceEqual(OldBytes) || now.SequenceEqual(NewBytes), "operation " + n + " left other bytes");
                // With no old file at the start, a file found here can hold nothing but the
                // complete new bytes; a partial one would mean the target was written directly.
                Assert.True(oldFilePresent || now.SequenceEqual(NewBytes));
            }
            else
            {
                Assert.False(oldFilePresent, "operation " + n + " lost the old file");
            }

            // After a simulated crash the writer's own clean-up fails too, so a temporary file may
            // remain. The sweep runs on the real disk, as a restarted program would do it, and
            // must leave the target or an empty folder.
            new SafeFileWriter(new DiskFileLayer()).RemoveStaleTemporaryFiles(folder);
            Assert.Equal(File.Exists(target) ? 1 : 0, Directory.GetFiles(folder).Length);
        }
    }

    [Fact]
    public void A_streamed_write_cut_short_by_its_writer_leaves_the_old_file_and_no_temporary_one()
    {
        File.WriteAllBytes(target, OldBytes);
        var writer = new SafeFileWriter(new DiskFileLayer());

        // The callback's own exception type has to come through unwrapped, since Assert.Throws
        // accepts no other type, not even a derived one.
        Assert.Throws<InvalidOperationException>(() => writer.Write(target, stream =>
        {
            stream.Write(NewBytes);
            throw new InvalidOperationException("the writer failed half way");
        }));
        Assert.Equal(OldBytes, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(folder));

        // The second write succeeds with the same writer, so the failure before it left no state
        // behind. The content arrives in two pieces, 10 and 30 bytes, and must be joined in order.
        writer.Write(target, stream =>
        {
            stream.Write(NewBytes.AsSpan(0, 10));
            stream.Write(NewBytes.AsSpan(10));
        });
        Assert.Equal(NewBytes, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void Stale_temporary_files_are_removed_and_other_files_are_left_alone()
    {
        File.WriteAllBytes(Path.Combine(folder, ".ProjectsList.json." + Guid.NewGuid().ToString("N") + ".tmp"), OldBytes);
        File.WriteAllBytes(Path.Combine(folder, "notes.tmp"), OldBytes);
        // The middle part has 32 characters, as many as a GUID in the N format, but they are not
        // all hex digits. A check of the length alone would delete this file.
        File.WriteAllBytes(Path.Combine(folder, ".x.not-hex-not-hex-not-hex-not-hex-.tmp"), OldBytes);
        File.WriteAllBytes(target, OldBytes);
        Assert.Equal(1, new SafeFileWriter(new DiskFileLayer()).RemoveStaleTemporaryFiles(folder));
        // Four files were made and one removed: the two lookalikes and the target remain.
        Assert.Equal(3, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void The_new_bytes_reach_the_disk_before_the_rename_and_the_rename_before_the_write_returns()
    {
        // The operation count cannot reach this number here, so the layer merely records.
        var layer = new FaultyFileLayer(failAt: int.MaxValue, crash: false);
        new SafeFileWriter(layer).Write(target, NewBytes);

        // A rename of bytes still in the cache can leave an empty file after a power cut.
        Assert.Equal(
            ["create folder", "create temporary", "write 40 bytes", "flush temporary of 40 bytes", "replace ProjectsList.json", "flush folder"],
            layer.log);
    }

    /// <summary>
    /// Runs one healthy write and returns how many steps it took; the ordering test lists six for
    /// the same call. The target is deleted afterwards so that the caller starts from an empty
    /// folder.
    /// </summary>
    private int CountOperations()
    {
        var counter = new FaultyFileLayer(failAt: int.MaxValue, crash: false);
        new SafeFileWriter(counter).Write(target, NewBytes);
        File.Delete(target);
        return counter.operations;
    }

    /// <summary>The real disk, except that operation number <c>failAt</c> (and after a crash every later one) throws.</summary>
    private sealed class FaultyFileLayer(int failAt, bool crash) : IFileLayer
    {
        private readonly DiskFileLayer disk = new DiskFileLayer();

        public int operations { get; private set; }

        public List<string> log { get; } = new List<string>();

        public Stream CreateNew(string path)
        {
            // Temporary names differ from run to run, so they are logged under a fixed text that a
            // test can compare.
            Step(path.EndsWith(".tmp", StringComparison.Ordinal) ? "create temporary" : "create " + Path.GetFileName(path));
            return new FaultyStream(this, disk.CreateNew(path));
        }

        public void FlushToDisk(Stream stream)
        {
            Step("flush temporary of " + stream.Length + " bytes");
            // The real layer gets back the stream it created, not the wrapper. The stream must
            // therefore come from CreateNew of a layer like this one, or the cast fails.
            disk.FlushToDisk(((FaultyStream)stream).inner);
        }

        public void Replace(string source, string destination)
        {
            Step("replace " + Path.GetFileName(destination));
            disk.Replace(source, destination);
        }

        public void FlushFolder(string folder)
        {
            Step("flush folder");
            disk.FlushFolder(folder);
        }

        public void Delete(string path)
        {
            Step("delete " + Path.GetFileName(path));
            disk.Delete(path);
        }

        public void CreateFolder(string folder)
        {
            Step("create folder");
            disk.CreateFolder(folder);
        }

        public string[] GetFiles(string folder, string searchPattern)
        {
            Step("list " + searchPattern);
            return disk.GetFiles(folder, searchPattern);
        }

        /// <summary>
        /// Called before the real operation, so a failing one has no effect on the disk, except for
        /// a write, which has stored half by then. The failing operation is logged and counted as
        /// well. With failAt 3, operations 1 and 2 pass and 3 throws; 4 passes again unless crash
        /// is set.
        /// </summary>
        internal void Step(string operation)
        {
            log.Add(operation);
            operations++;
            if (operations == failAt || (crash && operations > failAt))
            {
                throw new IOException("injected fault at operation " + operations);
            }
        }
    }

    private sealed class FaultyStream(FaultyFileLayer layer, Stream inner) : Stream
    {
        /// <summary>
        /// The initializer reads the constructor parameter; in the other members the name means
        /// this property.
        /// </summary>
        public Stream inner { get; } = inner;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        /// <summary>
        /// Available although the stream cannot seek, because the layer puts the length in its
        /// flush message.
        /// </summary>
        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
            layer.Step("flush stream");
            inner.Flush();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Half the bytes reach the file before the fault, as a torn write would leave them.
            var half = count / 2;
            inner.Write(buffer, offset, half);
            layer.Step("write " + count + " bytes");
            inner.Write(buffer, offset + half, count - half);
        }

        /// <summary>
        /// For 40 bytes, 20 are stored before the fault can strike and 20 after it. Both overloads
        /// split this way, so the result does not depend on which one the writer calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var half = buffer.Length / 2;
            inner.Write(buffer[..half]);
            layer.Step("write " + buffer.Length + " bytes");
            inner.Write(buffer[half..]);
        }

        protected override void Dispose(bool disposing)
        {
            // Closing is not counted as a step, so the file handle is released even after a
            // simulated crash and the file can be deleted later.
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
