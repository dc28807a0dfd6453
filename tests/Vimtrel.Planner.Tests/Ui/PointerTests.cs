/*
 * Presses widgets and keys through the real input path and checks which layer answers: the open
 * confirmation dialog, the screen behind it or a toast. The constructor runs a first frame, and
 * each test then sets up a screen, a dialog or toasts and runs frames, because a press is aimed at
 * the place where the layout has put the widget. Results are read from the active screens, from
 * the flags on the linked entity and from the dialog's active state. The size tests set the window
 * in the input snapshot and in the world before pressing.
 */
using Vimtrel.Ecs;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Ui;

/// <summary>Presses with the real pointer through the event system, where the layout put the widgets.</summary>
public sealed class PointerTests : IDisposable
{
    private readonly PlannerRun run = new();

    public PointerTests() => run.Frame();

    public void Dispose() => run.Dispose();

    private void Press(string name) => run.PressWithPointer(name);

    [Fact]
    public void The_dialog_buttons_answer_presses_and_the_screens_behind_it_do_not()
    {
        PlannerRun.core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);
        run.Frame();
        var entity = PlannerRun.core.CreateEntity();
        entity.isARDeleteProject = true;
        var controller = PlannerRun.controller;
        // The link tells the dialog which entity it asks about; confirming sets isARRequestConfirm
        // on that entity.
        controller.confirmationPanel!.Link(entity);
        controller.confirmationPanel!.SetActive(true);
        run.Frame();

        // This button belongs to the screen under the dialog, so the press has to change neither
        // the screen nor the dialog.
        Press("GoToProjectScreen");
        Assert.Equal("PlaceObjectsScreen", PlannerRun.ActiveScreens());
        Assert.True(controller.confirmationPanel.activeSelf);

        Press("confirmationPanelConfirmButton");

        Assert.True(entity.isARRequestConfirm);
        Assert.False(controller.confirmationPanel.activeSelf);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1024, 640)]
    [InlineData(1920, 1080)]
    public void The_placement_settings_lead_back_at_any_window_size(int width, int height)
    {
        // The input snapshot and the world each hold the window size. Both are set to the same
        // numbers, or the pointer and the layout would disagree about where a widget is.
        InputSnapshot.current.SetScreen(width, height, 96f);
        run.world.SetScreenSize(width, height);
        PlannerRun.core.ReplaceScreenMode(ScreenMode.SelectPlaceModeScreen);
        run.Frame();

        var back = UiQuery.FindVisible("BackToObjectSelectionScreen")!;
        var rect = UiQuery.GetScreenRect(back);
        Assert.True(rect.xMax <= width && rect.yMax <= height && rect.x >= 0 && rect.y >= 0);
        Press("BackToObjectSelectionScreen");
        run.Frame();

        Assert.Equal("SelectObjectScreen", PlannerRun.ActiveScreens());
    }

    [Fact]
    public void Escape_on_the_catalog_leads_back_to_the_location_unless_a_dialog_is_open()
    {
        PlannerRun.core.ReplaceScreenMode(ScreenMode.SelectObjectScreen);
        run.Frame();
        // With the dialog open, Escape must not reach the catalog; the same key is tried again
        // once the dialog is closed.
        PlannerRun.controller.confirmationPanel!.SetActive(true);
        Escape();
        Assert.Equal("SelectObjectScreen", PlannerRun.ActiveScreens());

        PlannerRun.controller.confirmationPanel.SetActive(false);
        Escape();
        run.Frame();

        Assert.Equal("LocationScreen", PlannerRun.ActiveScreens());
    }

    /// <summary>
    /// Presses and releases the key in two separate frames, closing the input of each with EndFrame
    /// so that the press does not carry over into the second.
    /// </summary>
    private void Escape()
    {
        InputSnapshot.current.PressKey(Key.Escape);
        run.Frame();
        InputSnapshot.current.EndFrame();
        InputSnapshot.current.ReleaseKey(Key.Escape);
        run.Frame();
        InputSnapshot.current.EndFrame();
    }

    [Fact]
    public void A_toast_raised_under_the_open_dialog_waits_off_its_dimming_and_keeps_its_ring_until_the_dialog_closes()
    {
        PlannerRun.controller.confirmationPanel!.SetActive(true);
        var toast = PlannerRun.core.CreateEntity();
        toast.AddARNotification("Marker found", "Location marker found successfully", 0, 1, 3);
        run.Frame();

        // The question is answered first: nothing stands over the dimming.
        Assert.Null(UiQuery.FindVisible("CloseButton"));
        Assert.True(toast.isEnabled);

        PlannerRun.controller.confirmationPanel!.SetActive(false);
        // The toast needs frames to come back and take its place before the press can find its
        // ring.
        run.Frames(2);
        Press("CloseButton");

        // The press reuses the entity's object for its UI hits: the toast is gone when no notification is left.
        Assert.False(PlannerScriptCommands.HasNotification("Marker found"));
        Assert.Null(UiQuery.FindVisible("CloseButton"));
    }

    [Theory]
    [InlineData(1024, 640)]
    [InlineData(1280, 800)]
    public void The_dialog_buttons_take_presses_where_stacked_toasts_reach_them(int width, int height)
    {
        InputSnapshot.current.SetScreen(width, height, 96f);
        run.world.SetScreenSize(width, height);
        // Each request lasts 4 + 10 + 10 = 24 s, so all six are alive when the confirm button is
        // pressed.
        for (var i = 0; i < 6; i++)
        {
            PlannerRun.core.CreateEntity().AddARNotification("Toast " + i, "Stacked at the top right", 0, 10, 10);
        }
        var entity = PlannerRun.core.CreateEntity();
        entity.isARDeleteProject = true;
        var controller = PlannerRun.controller;
        controller.confirmationPanel!.Link(entity);
        controller.confirmationPanel!.SetActive(true);
        run.Frames(5);

        Press("confirmationPanelConfirmButton");

        Assert.True(entity.isARRequestConfirm);
        Assert.False(controller.confirmationPanel.activeSelf);
    }
}
