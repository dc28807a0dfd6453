using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Photo;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Photo;

/// <summary>Opening a photo to measure from: read away from the frames, with the panel showing that it works.</summary>
public sealed class PhotoOpeningTests : IDisposable
{
    private const string NoMarker = "No marker found in the photo.";

    private readonly ProjectRun run = new();
    private readonly GatedReader reader = new();

    public PhotoOpeningTests()
    {
        run.Planner.world.platform.floorPhotoReader = reader;
        run.FilePicker.nextPath = Path.Combine(Path.GetTempPath(), "floor.jpg");
    }

    public void Dispose()
    {
        reader.gate.Set();
        run.Dispose();
        reader.Dispose();
    }

    /// <summary>A reader that holds each photo until the test lets it go, then finds no marker.</summary>
    private sealed class GatedReader : IFloorPhotoReader, IDisposable
    {
        public readonly ManualResetEventSlim gate = new(false);

        public void Dispose() => gate.Dispose();

        public int opened;

        public FloorPhotoResult Open(string path, float focalLength35mm = 0)
        {
            Interlocked.Increment(ref opened);
            gate.Wait(TimeSpan.FromSeconds(30));
            return FloorPhotoResult.Failed(NoMarker);
        }
    }

    private static PhotoMeasurePanel Panel => PhotoMeasurePanel.Find()!;

    private static string Info => ProjectRun.Find(PhotoMeasurePanel.InfoTextName).GetBehaviour<Text>()!.text;

    private void FramesUntilRead()
    {
        // The reading ends on another thread; frames go on until the panel takes its result, within a bound far above the need.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Panel.isBusy && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            run.Frames(1);
            Thread.Sleep(1);
        }

        run.Frames(1);
    }

    [Fact]
    public void While_a_photo_is_read_the_frames_go_on_and_the_panel_shows_that_it_works()
    {
        ProjectRun.Press("MeasureFromPhotoButton");
        var before = Time.frameCount;
        run.Frames(10);

        Assert.True(Time.frameCount >= before + 10);
        Assert.True(Panel.isBusy);
        Assert.True(UiQuery.IsVisible(ProjectRun.Find(PhotoMeasurePanel.BusyName).GetBehaviour<RectTransform>()!));
        Assert.Equal(PhotoMeasurePanel.BusyText, Info);
        Assert.False(ProjectRun.Find(PhotoMeasurePanel.PickButtonName).GetBehaviour<Button>()!.interactable);

        // A second press while one photo is read opens no second.
        ProjectRun.Press(PhotoMeasurePanel.PickButtonName);
        run.Frames(2);

        reader.gate.Set();
        FramesUntilRead();

        Assert.Equal(1, reader.opened);
        Assert.Equal(NoMarker, Info);
        Assert.True(run.Notified("Photo not measured", NoMarker));
        Assert.False(ProjectRun.Find(PhotoMeasurePanel.BusyName).activeInHierarchy);
        Assert.True(ProjectRun.Find(PhotoMeasurePanel.PickButtonName).GetBehaviour<Button>()!.interactable);
    }

    [Fact]
    public void Going_back_while_a_photo_is_read_drops_it()
    {
        ProjectRun.Press("MeasureFromPhotoButton");
        run.Frames(3);
        Assert.True(Panel.isBusy);

        ProjectRun.Press(PhotoMeasurePanel.CloseButtonName);
        reader.gate.Set();
        run.Frames(5);
        Thread.Sleep(50);
        run.Frames(5);

        Assert.False(Panel.isOpen);
        Assert.False(Panel.isBusy);
        Assert.False(run.Notified("Photo not measured", NoMarker));
        Assert.Equal(PhotoMeasurePanel.StartText, Info);
    }
}
