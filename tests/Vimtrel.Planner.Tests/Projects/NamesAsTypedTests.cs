/*
 * Gives a project a line name with tags in it and compares displayedText in the header, the list
 * item and the delete question, where a tag taken as markup would be missing.
 */
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>A name is shown as typed, even when it looks like markup: "&lt;b&gt;A&lt;/b&gt;" and "A" must not look alike.</summary>
public sealed class NamesAsTypedTests
{
    private const string Line = "<color=red>L</color> <b>x";

    [Fact]
    public void The_list_the_header_and_the_delete_question_show_a_name_with_tags_as_typed()
    {
        using var run = new ProjectRun();
        run.CreateProject(Line, "P", "W");
        run.Frames(3);
        var header = ProjectRun.Find("Title", ScreenMode.ProjectScreen).GetBehaviour<Text>()!;
        Assert.StartsWith(Line, header.displayedText, StringComparison.Ordinal);

        ProjectRun.Handlers.GoToMainScreen();
        run.Frames(3);
        var item = ProjectRun.ProjectItems().Single();
        // Only the first character is compared, since a list label may be cut to fit; a tag taken
        // as markup would put L in front.
        Assert.StartsWith("<", item.lineID!.displayedText, StringComparison.Ordinal);
        ProjectRun.Press(item.deleteButton!.sceneObject);
        run.Frames();

        var detail = ProjectRun.Find("confirmationPanelDetail").GetBehaviour<Text>()!;
        Assert.Equal(Line + " · P · W", detail.displayedText);
    }
}
