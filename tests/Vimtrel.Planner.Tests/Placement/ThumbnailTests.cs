/*
 * Checks the pictures ProductImageGenerator makes of the catalog entries: the PNG files in the
 * data folder and the sprites on the entries. The runs differ in whether thumbnails are on and
 * whether they start by themselves. Files are written in the background, so a test calls
 * WaitForFiles before it reads them. The last test swaps in an encoder that does not finish, to
 * end a run in the middle of a file.
 */
using System.Buffers.Binary;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Placement;

public sealed class ThumbnailTests
{
    [Fact]
    public void Start_writes_one_rgb_square_per_entry_replacing_earlier_files_and_gives_each_entry_its_picture()
    {
        using var run = new PlannerRun(thumbnails: true);
        // Placed before the first frame, which starts the rendering. Three bytes are too short for
        // the header reads below, so a file left in place fails the test.
        File.WriteAllBytes(Path.Combine(run.DataFolder, "Thumbnail-0.png"), [1, 2, 3]);

        run.Frame();
        var generator = SceneObject.FindObjectOfType<ProductImageGenerator>(true)!;
        generator.WaitForFiles();
        Assert.True(generator.thumbnailsWritten.IsCompletedSuccessfully);

        var catalog = PlannerRun.controller.placeModelsTemplates;
        Assert.Equal(BuiltInModels.All.Length, catalog.Count);
        for (var i = 0; i < catalog.Count; i++)
        {
            // The PNG signature takes 8 bytes and the chunk's length and type 4 each, so the width
            // starts at 16, the height at 20, the bit depth at 24 and the colour type at 25.
            var bytes = File.ReadAllBytes(Path.Combine(run.DataFolder, "Thumbnail-" + i + ".png"));
            // IHDR: width, height, 8 bits, colour type 2 (RGB).
            Assert.Equal(1024, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(1024, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
            Assert.Equal(8, bytes[24]);
            Assert.Equal(2, bytes[25]);

            var picture = Assert.IsType<Picture>(catalog[i].sprite!.source);
            Assert.Equal("Thumbnail-" + i, catalog[i].sprite!.name);
            AssertShowsAModel(picture, catalog[i].name!);
        }

        // Indices run from 0 to Count - 1, so a file numbered Count would be one too many.
        Assert.False(File.Exists(Path.Combine(run.DataFolder, "Thumbnail-" + catalog.Count + ".png")));
        // The copies rendered are gone and the camera is off again.
        Assert.Equal(0, PlannerRun.controller.projectsContainer!.transform.childCount);
        Assert.False(generator.productCamera!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_run_without_thumbnails_writes_none()
    {
        using var run = new PlannerRun();
        run.Frame();

        Assert.Empty(Directory.GetFiles(run.DataFolder, "Thumbnail-*"));
    }

    [Fact]
    public void A_run_that_renders_only_on_demand_renders_none_until_asked_then_all()
    {
        using var run = new PlannerRun(thumbnails: true, thumbnailsAtStart: false);
        run.Frames(10);
        var generator = SceneObject.FindObjectOfType<ProductImageGenerator>(true)!;
        Assert.Empty(Directory.GetFiles(run.DataFolder, "Thumbnail-*"));
        Assert.All(PlannerRun.controller.placeModelsTemplates, entry => Assert.Null(entry.sprite));
        Assert.False(generator.productCamera!.sceneObject.activeSelf);

        // Here the call is also the request: ten frames rendered nothing, and after it every entry
        // has a file and a sprite.
        generator.WaitForFiles();
        Assert.Equal(BuiltInModels.All.Length, Directory.GetFiles(run.DataFolder, "Thumbnail-*.png").Length);
        Assert.All(PlannerRun.controller.placeModelsTemplates, entry => Assert.Equal(ProductImageGenerator.SpriteSide, Assert.IsType<Picture>(entry.sprite!.source).width));
    }

    [Fact]
    public void The_end_of_a_run_drops_the_file_being_written_and_begins_no_other()
    {
        var encoder = new EndlessEncoder();
        using var run = new PlannerRun(thumbnails: true);
        // Has to be set before the first frame, or the writer would already have the normal
        // encoder.
        run.world.pngEncoder = encoder;
        run.Frame();
        // Waits until the encoder has written its first bytes, so Dispose meets a file in
        // progress. The time limit turns a writer that never starts into a failure instead of a
        // hang.
        Assert.True(encoder.entered.Wait(TimeSpan.FromSeconds(30)));
        var generator = SceneObject.FindObjectOfType<ProductImageGenerator>(true)!;

        run.world.Dispose();

        // The writer has ended with the run and left nothing behind, not even a temporary file.
        Assert.True(generator.thumbnailsWritten.IsCompleted);
        Assert.Empty(Directory.GetFiles(run.DataFolder, "*Thumbnail-*"));
        Assert.Equal(1, encoder.calls);
    }

    /// <summary>Writes a first row, then goes on until it is told to stop, as a large picture would.</summary>
    private sealed class EndlessEncoder : IPngEncoder
    {
        public ManualResetEventSlim entered { get; } = new();

        /// <summary>
        /// Raised with Interlocked because the writer runs beside the test; a value of 1 at the end
        /// shows no second file was begun.
        /// </summary>
        public int calls;

        public byte[] Encode(Picture picture) => throw new NotSupportedException();

        public void Encode(Picture picture, Stream output, CancellationToken stop)
        {
            Interlocked.Increment(ref calls);
            output.Write([0x89, 0x50]);
            entered.Set();
            // Blocks until the run cancels the token, then throws as a cancelled encoder would.
            // After 30 seconds without a cancel it returns normally.
            stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(30));
            stop.ThrowIfCancellationRequested();
        }
    }

    // Not blank: a good share of the square differs from the background, and the model stays inside it.
    private static void AssertShowsAModel(Picture picture, string name)
    {
        // One corner pixel stands for the background, so the model must not reach that corner.
        var background = picture.GetPixel(0, picture.height - 1);
        var covered = 0;
        foreach (var p in picture.pixelData)
        {
            if (p != background)
            {
                covered++;
            }
        }

        // In a picture of 100 by 100, more than 800 and fewer than 8,000 pixels must differ from
        // the background.
        var share = covered / (float)picture.pixelData.Length;
        Assert.True(share is > 0.08f and < 0.8f, $"{name}: the model covers {share:P0} of its thumbnail");
    }
}
