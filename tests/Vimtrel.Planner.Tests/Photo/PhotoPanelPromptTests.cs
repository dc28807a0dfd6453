/*
 * Opens the photo panel from the start page or from inside a project while the file picker yields
 * nothing, and checks that it asks for a photo.
 */
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Photo;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Photo;

public sealed class PhotoPanelPromptTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_photo_the_panel_asks_for_one_and_not_for_a_corner_click(bool fromProject)
    {
        using var run = new ProjectRun();
        if (fromProject)
        {
            // The new-location button is pressed from within a project, so one is created first.
            run.CreateProject("L7", "Bins", "WS2");
            run.Frames();
        }

        // The picker is cancelled, so no photo is open.
        ProjectRun.Press(fromProject ? "NewLocationFromPhotoButton" : "MeasureFromPhotoButton");
        run.Frames();

        Assert.Equal(PhotoMeasurePanel.StartText, ProjectRun.Find(PhotoMeasurePanel.InfoTextName).GetBehaviour<Text>()!.text);
        // With no photo there is nothing measured, so the size stays empty.
        Assert.Equal(string.Empty, ProjectRun.Find(PhotoMeasurePanel.SizeTextName).GetBehaviour<Text>()!.text);
    }
}
