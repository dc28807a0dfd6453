/*
 * Drives the planner's screens through ProjectRun to check text that is too long for its place.
 * Input fields slide their text by the shift that InputScroll holds, while the list item and the
 * project header cut theirs with an ellipsis. The tests run frames after each change before they
 * read shift, width or label. The stored Line_ID is compared apart from the label, so shortening
 * on screen cannot hide a shortened record.
 */
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>Values longer than their field or list column stay readable and inside their place.</summary>
public sealed class LongTextTests : IDisposable
{
    private readonly ProjectRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_long_value_slides_so_the_caret_stays_in_the_field_and_shows_from_its_start_afterwards()
    {
        ProjectRun.Press("GoToNewProject", ScreenMode.MainScreen);
        run.Frames();
        var input = ProjectRun.Input("PFEP_Name");
        var scroll = input.sceneObject.GetBehaviour<InputScroll>()!;
        input.ActivateInputField();
        input.Type("Brackets — Øresund łódź … with a very long name that goes on beyond the field");
        run.Frames(2);

        // The width less the shift is the room in the field, and the caret offset less the shift
        // is the caret's place in it. With a width of 300 and a shift of 100, a caret offset of
        // 280 lands at 180 of 200.
        var visible = input.textComponent!.sceneObject.GetBehaviour<RectTransform>()!.rect.width - scroll.shift;
        var caret = input.CharacterOffset(input.caretPosition) - scroll.shift;
        Assert.True(scroll.shift > 0f);
        Assert.InRange(caret, 0f, visible);

        input.caretPosition = 0;
        run.Frames(2);
        Assert.Equal(0f, scroll.shift);

        // The caret goes back to the end so that the text has to slide again; a shift of 0
        // afterwards then comes from leaving the field.
        input.caretPosition = input.text.Length;
        run.Frames(2);
        input.DeactivateInputField();
        run.Frames(2);
        Assert.Equal(0f, scroll.shift);
    }

    [Fact]
    public void Deleting_at_the_end_of_a_long_value_slides_it_back_so_no_empty_room_opens_at_the_right()
    {
        ProjectRun.Press("GoToNewProject", ScreenMode.MainScreen);
        run.Frames();
        var input = ProjectRun.Input("PFEP_Name");
        var scroll = input.sceneObject.GetBehaviour<InputScroll>()!;
        input.ActivateInputField();
        input.Type("Brackets for the second assembly line, hall south, beyond the field");
        run.Frames(2);
        var slid = scroll.shift;

        for (var i = 0; i < 6; i++)
        {
            InputSnapshot.current.TapKey(Key.Backspace);
            run.Frames(1);
        }

        run.Frames(2);
        var visible = input.textComponent!.sceneObject.GetBehaviour<RectTransform>()!.rect.width - scroll.shift;
        var end = input.CharacterOffset(input.text.Length) - scroll.shift;
        // The text must have slid back by at least 0.1 and still overflow after six deletions, for
        // only an overflowing text has to end exactly at the right edge.
        Assert.InRange(scroll.shift, 0.1f, slid - 0.1f);
        Assert.Equal(visible, end, 0.01f);
    }

    [Fact]
    public void A_project_item_keeps_the_whole_record_but_shows_fitted_labels()
    {
        var project = run.CreateProject(new string('L', 60), "PFEP", "WS4");
        run.Frames();
        // The item is found by GUID because its label is cut and no longer equals the 60 letters.
        var item = ProjectRun.ProjectItems().Single(i => i.GUID == project.aRProject.value!.GUID);

        Assert.EndsWith("…", item.lineID!.text, StringComparison.Ordinal);
        Assert.Equal("WS4", item.workstationName!.text);
        Assert.Equal(new string('L', 60), project.aRProject.value!.Line_ID);
    }

    [Fact]
    public void The_project_header_shows_a_long_name_on_one_line_inside_the_panel()
    {
        var line = string.Concat(Enumerable.Repeat("Sehr-lange-Bezeichnung-", 12));
        var project = run.CreateProject(line, "PFEP", "WS4");
        run.Frames(3);

        var title = ProjectRun.Find("Title", ScreenMode.ProjectScreen).GetBehaviour<Text>()!;
        var header = title.sceneObject.transform.parent!.sceneObject.GetBehaviour<RectTransform>()!.rect;
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
        Assert.EndsWith("…", title.text, StringComparison.Ordinal);
        Assert.Equal(1, title.lines.Length);
        Assert.True(title.preferredWidth <= header.width, $"{title.preferredWidth} > {header.width}");
        Assert.Equal(line, project.aRProject.value!.Line_ID);
    }
}
