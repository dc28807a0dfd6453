/*
 * Measures where toasts, scroll bars and controls end up on each screen and window size, and walks
 * lists by wheel, keys and pointer. A test sets the window with Size, switches with Show, raises
 * toasts if it needs them and then compares rectangles, so the layouts must be updated between a
 * change and its measurement. ShownToasts and WhatThePlannerReads give the two sides of the
 * overlap checks. Toasts without room stay alive but inactive and are counted in a "+n more" line.
 * Times follow the sum of a 4 s show phase, hold and fade.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Placement;
using Vimtrel.Planner.Shell;
using Vimtrel.Planner.Tests.Frame;
using Vimtrel.Planner.Tests.Projects;
using Vimtrel.Planner.Tracking;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Ui;

/// <summary>What a planner sees from the smallest window to a full-HD one: toasts beside what they must read, reachable controls, visible scrolling.</summary>
public sealed class WindowLayoutTests : IDisposable
{
    /// <summary>
    /// The order counts: the last entry is the newest toast and has to be among those shown. With
    /// the 4 s show phase they last 5, 8, 7, 7 and 8 s, so the first entry is also the first to
    /// end.
    /// </summary>
    private static readonly (string Title, string Description, float Hide, float Duration)[] Toasts =
    [
        ("Create new project", "Enter project information", 0f, 1f),
        ("Project save", "Your project has been saved to device", 2f, 2f),
        ("Create new location", "Enter location information", 1f, 2f),
        ("Find marker", "Find orientation marker to begin measurement", 1f, 2f),
        ("Marker found", "Location marker found successfully", 1f, 3f),
    ];

    private readonly ProjectRun run = ProjectRun.WithProject("A-01");

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Pairs seven screens with five window sizes, 35 cases in all.
    /// </summary>
    public static TheoryData<ScreenMode, int, int> ScreensAndSizes()
    {
        var data = new TheoryData<ScreenMode, int, int>();
        ScreenMode[] screens = [ScreenMode.MainScreen, ScreenMode.ProjectScreen, ScreenMode.LocationScreen, ScreenMode.BuildSquareFloorScreen,
            ScreenMode.SelectObjectScreen, ScreenMode.SelectPlaceModeScreen, ScreenMode.PlaceObjectsScreen];
        (int, int)[] sizes = [(800, 600), (1024, 768), (1280, 800), (1366, 768), (1920, 1080)];
        foreach (var screen in screens)
        {
            foreach (var (width, height) in sizes)
            {
                data.Add(screen, width, height);
            }
        }

        return data;
    }

    /// <summary>
    /// Has to come before Show and the toasts, which find their places within the size set here.
    /// </summary>
    private void Size(int width, int height) => run.Resize(width, height);

    /// <summary>
    /// Switches the screen and gives it three frames to settle. The size label is filled in after
    /// those frames, so it is laid out only by the frames or the layout update the caller runs
    /// next.
    /// </summary>
    private void Show(ScreenMode screen)
    {
        ProjectRun.Core.ReplaceScreenMode(screen);
        run.Frames(3);
        if (screen is ScreenMode.BuildSquareFloorScreen or ScreenMode.PlaceObjectsScreen)
        {
            // The measured size, as measuring and placing show it.
            var size = ApplicationController.instance!.canvasMeasureSizeText!;
            size.text = "Size: 2.4m x 1.6m";
            size.sceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Raises all five requests before a frame runs, so they compete for the same room, and leaves
    /// the layouts up to date for measuring.
    /// </summary>
    private void RaiseAll()
    {
        foreach (var (title, description, hide, duration) in Toasts)
        {
            ProjectRun.Core.CreateEntity().AddARNotification(title, description, 0f, hide, duration);
        }

        run.Frames(2);
        Canvas.UpdateAllLayouts();
    }

    /// <summary>
    /// A toast waiting for room still has its entity, so the active state of its view decides. The
    /// result can therefore be shorter than the list of live notifications.
    /// </summary>
    private static List<SceneObject> ShownToasts() =>
    [
        .. ProjectRun.Core.GetEntities(CoreMatcher.ARNotification)
            .Where(e => e.hasView && e.view.value!.activeInHierarchy)
            .Select(e => e.view.value!),
    ];

    /// <summary>Texts with something to read, buttons and inputs, as shown (clipped by their masks), that are not part of a toast.</summary>
    private static List<(string Name, Rect Rect)> WhatThePlannerReads()
    {
        var container = ApplicationController.instance!.notificationPanelContainer!.transform;
        var canvas = ApplicationController.instance.uiCanvas!;
        var found = new List<(string, Rect)>();
        foreach (var graphic in canvas.graphics)
        {
            // Graphics inside the toast container are left out, or a toast would be found to cover
            // itself.
            if (!graphic.isVisible || graphic.transform.IsChildOf(container))
            {
                continue;
            }

            // What the screen marks as read as a whole (the side panel, the reticle) counts too.
            var marked = graphic.sceneObject.GetBehaviour<KeepClearOfToasts>() is not null
                || graphic.transform.parent?.sceneObject.GetBehaviour<KeepClearOfToasts>() is not null;
            // A marked graphic counts whatever it is. Otherwise a text counts only when it has
            // more than blanks to show, and another graphic only when it carries a button or an
            // input field; plain backgrounds may be covered.
            var reads = marked || (graphic is Text label ? label.displayedText.Trim().Length > 0
                : graphic.sceneObject.GetBehaviour<Button>() is not null || graphic.sceneObject.GetBehaviour<InputField>() is not null);
            if (!reads)
            {
                continue;
            }

            var rect = graphic.rectTransform!.rect;
            if (graphic.isClipped)
            {
                // Only the part left by the mask can be covered. A row half scrolled out counts
                // with its visible half, and one scrolled out completely ends up without area and
                // is dropped below.
                rect = rect.Intersect(graphic.clipRect);
            }

            if (rect.width > 0f && rect.height > 0f)
            {
                found.Add((graphic.sceneObject.name + (graphic is Text t ? " \"" + t.displayedText + "\"" : ""), rect));
            }
        }

        return found;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Toasts_lie_over_no_text_button_or_input_of_the_screen(ScreenMode screen, int width, int height)
    {
        Size(width, height);
        Show(screen);
        RaiseAll();

        var toasts = ShownToasts();
        Assert.NotEmpty(toasts);
        var reads = WhatThePlannerReads();
        // Guards the loop below: with nothing collected, the overlap checks would pass without
        // testing anything.
        Assert.Contains(reads, r => r.Name.StartsWith("Title", StringComparison.Ordinal));
        foreach (var toast in toasts)
        {
            var rect = toast.GetBehaviour<RectTransform>()!.rect;
            // The rectangle is written into the message, as a failure in one of the 35 cases is
            // hard to place without it.
            Assert.True(rect.x >= 0f && rect.y >= 0f && rect.xMax <= width && rect.yMax <= height, $"a toast at {rect} lies outside the window");
            foreach (var (name, under) in reads)
            {
                Assert.False(rect.Overlaps(under), $"a toast at {rect} covers {name} at {under}");
            }
        }

        // The toasts that wait for room are alive all the same, with their own timing.
        foreach (var (title, _, _, _) in Toasts)
        {
            Assert.True(PlannerScriptCommands.HasNotification(title), title + " is gone");
        }
    }

    [Theory]
    [InlineData(ScreenMode.SelectObjectScreen, 800, 600)]
    [InlineData(ScreenMode.BuildSquareFloorScreen, 800, 600)]
    [InlineData(ScreenMode.MainScreen, 1280, 800)]
    public void A_toast_is_as_tall_as_its_text_needs_and_toasts_never_overlap(ScreenMode screen, int width, int height)
    {
        Size(width, height);
        Show(screen);
        // Three messages of different length, each lasting 4 + 5 + 2 = 11 s, so none of them ends
        // while they are measured.
        ProjectRun.Core.CreateEntity().AddARNotification("Import error", "Import error - file do not have correct hearder columns", 0f, 5f, 2f);
        ProjectRun.Core.CreateEntity().AddARNotification("Form error", "Field 'WorkStation_Name has wrong format", 0f, 5f, 2f);
        ProjectRun.Core.CreateEntity().AddARNotification("Photo not measured", "The marker is seen too much from the side: take the photo more from above.", 0f, 5f, 2f);
        run.Frames(3);
        Canvas.UpdateAllLayouts();

        var toasts = ShownToasts();
        Assert.NotEmpty(toasts);
        var rects = toasts.Select(t => t.GetBehaviour<RectTransform>()!.rect).ToList();
        foreach (var toast in toasts)
        {
            var label = toast.GetBehaviourInChildren<Text>(true)!;
            // Compares the height the text asks for with the height its label was given, allowing
            // one unit for rounding.
            Assert.True(label.preferredHeight <= label.rectTransform!.rect.height + 1f,
                $"\"{label.displayedText}\" needs {label.preferredHeight} but has {label.rectTransform.rect.height}");
        }

        for (var i = 0; i < rects.Count; i++)
        {
            // Starts behind i, so each pair is compared once and no toast with itself.
            for (var j = i + 1; j < rects.Count; j++)
            {
                Assert.False(rects[i].Overlaps(rects[j]), $"toasts at {rects[i]} and {rects[j]} overlap");
            }

            foreach (var (name, under) in WhatThePlannerReads())
            {
                Assert.False(rects[i].Overlaps(under), $"a toast at {rects[i]} covers {name} at {under}");
            }
        }
    }

    /// <summary>
    /// Screens on which the middle of the window has to stay free for aiming or for the view of the
    /// hall.
    /// </summary>
    public static TheoryData<ScreenMode, int, int> AimingScreens() => new()
    {
        { ScreenMode.BuildSquareFloorScreen, 800, 600 },
        { ScreenMode.BuildSquareFloorScreen, 1280, 800 },
        { ScreenMode.PlaceObjectsScreen, 800, 600 },
        { ScreenMode.SelectObjectScreen, 1280, 800 },
    };

    [Theory]
    [MemberData(nameof(AimingScreens))]
    public void At_most_three_toasts_show_beside_the_centre_third_and_the_older_fold_into_one_line(ScreenMode screen, int width, int height)
    {
        Size(width, height);
        Show(screen);
        RaiseAll();

        var toasts = ShownToasts();
        // At least one toast must show even in the smallest window; the upper limit is three
        // however much room there is.
        Assert.InRange(toasts.Count, 1, 3);
        var more = ProjectRun.Find("ToastsMore");
        Assert.True(more.activeInHierarchy);
        // Shown and folded toasts add up to the five raised: with three shown the line reads "+2
        // more", with one shown "+4 more".
        Assert.Equal("+" + (Toasts.Length - toasts.Count) + " more", more.GetBehaviourInChildren<Text>()!.text);
        // The middle third in both directions: at 800x600 it runs from about 267 to 533 across and
        // from 200 to 400 upwards.
        var centre = new Rect(width / 3f, height / 3f, width / 3f, height / 3f);
        // The "more" line is checked along with the toasts, as it takes up room of its own.
        foreach (var rect in toasts.Select(t => t.GetBehaviour<RectTransform>()!.rect).Append(more.GetBehaviour<RectTransform>()!.rect))
        {
            Assert.False(rect.Overlaps(centre), $"a toast at {rect} lies in the centre third {centre}");
            Assert.True(rect.x >= 0f && rect.y >= 0f && rect.xMax <= width && rect.yMax <= height, $"{rect} lies outside the window");
        }

        // The newest show.
        Assert.Contains(toasts, t => t.GetBehaviourInChildren<Text>(true)!.text.Contains("Marker found", StringComparison.Ordinal));
    }

    [Fact]
    public void Toasts_of_a_screen_left_behind_fold_away_and_end_on_their_own_time()
    {
        Size(1280, 800);
        Show(ScreenMode.ProjectScreen);
        // Held 2 s, faded over 2 s: gone 8 s after it showed.
        ProjectRun.Core.CreateEntity().AddARNotification("Project save", "Your project has been saved to device", 0f, 2f, 2f);
        run.Frames(2);
        Assert.Single(ShownToasts());

        // The toast was raised on the project screen; leaving that screen folds it into the count
        // although there would be room for it.
        Show(ScreenMode.BuildSquareFloorScreen);
        Canvas.UpdateAllLayouts();
        Assert.Empty(ShownToasts());
        Assert.Equal("+1 more", ProjectRun.Find("ToastsMore").GetBehaviourInChildren<Text>()!.text);
        // Puts the second toast at least 1 s behind the first, which the last checks of this test
        // rely on.
        run.Planner.Seconds(1f);
        ProjectRun.Core.CreateEntity().AddARNotification("Marker found", "Location marker found successfully", 0f, 1f, 3f);
        run.Frames(2);
        Assert.Single(ShownToasts());

        // The first toast is now past 8.2 s and over its 8 s. The second, also due after 8 s, is
        // only a little over 7.2 s old and must still show, with nothing left to count.
        run.Planner.Seconds(7.2f);
        Assert.False(PlannerScriptCommands.HasNotification("Project save"));
        Assert.False(ProjectRun.Find("ToastsMore").activeInHierarchy);
        Assert.Single(ShownToasts());
    }

    [Fact]
    public void No_toast_stands_over_an_open_dialog_and_they_come_back_when_it_closes()
    {
        Size(800, 600);
        Show(ScreenMode.ProjectScreen);
        RaiseAll();
        Assert.NotEmpty(ShownToasts());

        var dialog = ApplicationController.instance!.confirmationPanel!;
        dialog.SetActive(true);
        // A single frame is enough both to hide the toasts and to bring them back, so nobody sees
        // them over the dialog in between.
        run.Frames(1);
        Assert.Empty(ShownToasts());
        Assert.False(ProjectRun.Find("ToastsMore").activeInHierarchy);

        dialog.SetActive(false);
        run.Frames(1);
        Assert.InRange(ShownToasts().Count, 1, 3);
    }

    [Fact]
    public void A_toast_waiting_for_room_shows_when_an_older_one_goes()
    {
        Size(800, 600);
        Show(ScreenMode.BuildSquareFloorScreen);
        RaiseAll();
        var shown = ShownToasts().Count;
        // The upper limit of four makes sure that at least one of the five is waiting; otherwise
        // the test would prove nothing.
        Assert.InRange(shown, 1, Toasts.Length - 1);

        // "Create new project" (0, 0, 1) ends first, at 5 s; the others outlive it.
        run.Planner.Seconds(5.5f);
        Canvas.UpdateAllLayouts();

        Assert.False(PlannerScriptCommands.HasNotification("Create new project"));
        // Four are left after the first has ended. A screen that showed three must still show
        // three, and not one fewer.
        Assert.Equal(Math.Min(shown, Toasts.Length - 1), ShownToasts().Count);
    }

    /// <summary>
    /// At 0.5 s the toast is still fading in; at 6.5 s it is halfway through the fade that runs
    /// from 5 s to 8 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(6.5f)]
    public void The_close_ring_is_as_faded_as_its_toast(float seconds)
    {
        Size(1280, 800);
        Show(ScreenMode.ProjectScreen);
        // Shown for 4 s, held 1 s, then fading over 3 s.
        ProjectRun.Core.CreateEntity().AddARNotification("Marker found", "Location marker found successfully", 0f, 1f, 3f);
        run.Planner.Seconds(seconds);

        var toast = ShownToasts().Single();
        var card = toast.GetBehaviour<Image>()!;
        var ring = toast.transform.Find("CloseButton")!.sceneObject.GetBehaviour<Image>()!;
        var glyph = ring.sceneObject.GetBehaviourInChildren<Text>()!;
        // Makes sure the moment really lies inside a fade. At full opacity the ring and its glyph
        // would match the card even if they did not fade with it.
        Assert.InRange(card.alpha, 0.05f, 0.9f);
        Assert.Equal(card.alpha, ring.alpha, 0.02f);
        Assert.Equal(card.alpha, glyph.alpha, 0.02f);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_measured_size_on_the_placement_screen_stays_clear_of_the_figures_card(int width, int height)
    {
        Size(width, height);
        Show(ScreenMode.PlaceObjectsScreen);
        run.Frames(2);
        Canvas.UpdateAllLayouts();

        var card = ProjectRun.Find("PlacementFigures").GetBehaviour<RectTransform>()!.rect;
        var size = ApplicationController.instance!.canvasMeasureSizeText!.rectTransform!.rect;
        var backdrop = ProjectRun.Find("canvasMeasureSizeBackdrop").GetBehaviour<RectTransform>()!.rect;
        Assert.False(size.Overlaps(card), $"the size at {size} overlaps the figures at {card}");
        // The backdrop has to follow the text exactly, or the figures would stand partly on the
        // bare view.
        Assert.Equal(size, backdrop);
        Assert.True(size.xMax <= width, $"the size at {size} runs out of the window");
        // From 1280 upwards the size must stand in the middle, at 960 for a width of 1920. In
        // narrower windows it may move aside to keep clear of the card.
        if (width >= 1280)
        {
            Assert.Equal(width / 2f, size.center.X, 0.5f);
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_marker_hint_on_the_placement_screen_keeps_above_the_put_down_button(int width, int height)
    {
        Size(width, height);
        Show(ScreenMode.PlaceObjectsScreen);
        // The device camera on, no marker in view; an object picked up.
        ProjectRun.Core.isARTrackedCamera = true;
        // Switched on by hand, so the test has the button without picking up an object first.
        ProjectRun.Find("PlaceObjectButton").SetActive(true);
        run.Frames(3);
        Canvas.UpdateAllLayouts();

        var hint = ProjectRun.Find(ARViewOverlay.HintName);
        Assert.True(hint.activeInHierarchy, "the marker is not tracked, so the hint should show");
        var hintRect = hint.GetBehaviour<RectTransform>()!.rect;
        var button = ProjectRun.Find("PlaceObjectButton").GetBehaviour<RectTransform>()!.rect;
        Assert.False(hintRect.Overlaps(button), $"the hint at {hintRect} covers Put down here at {button}");
        // Coordinates count from the bottom, so the hint's upper edge has to stay below half the
        // height: under 300 in a window 600 high.
        Assert.True(hintRect.yMax < height / 2f, "the hint reaches the reticle at the centre");
    }

    /// <summary>
    /// Gives the input one frame to act, closes it with EndFrame, runs another frame and updates
    /// the layouts, so rectangles read after a step are current.
    /// </summary>
    private void Step(Action input)
    {
        input();
        run.Frames(1);
        InputSnapshot.current.EndFrame();
        run.Frames(1);
        Canvas.UpdateAllLayouts();
    }

    private static ScrollRect SettingsList() => ProjectRun.Find("PlacementSettingsScroll").GetBehaviour<ScrollRect>()!;

    /// <summary>
    /// Looked up under the settings' own scroll object, since other lists have a track of the same
    /// name.
    /// </summary>
    private static RectTransform SettingsBar() =>
        ProjectRun.Find("PlacementSettingsScroll").transform.Find(ScrollBar.TrackName)!.sceneObject.GetBehaviour<RectTransform>()!;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_fill_orders_of_the_settings_are_in_the_window_and_take_the_press(int width, int height)
    {
        Size(width, height);
        Show(ScreenMode.SelectPlaceModeScreen);
        Canvas.UpdateAllLayouts();

        foreach (var name in new[] { "SetPlacementModeFree", "SetPlacementModeFromLeftToRight", "SetPlacementModeFromFrontToBack", "BackToObjectSelectionScreen" })
        {
            var rect = UiQuery.GetScreenRect(ProjectRun.Find(name).GetBehaviour<RectTransform>()!);
            Assert.True(rect.x >= 0f && rect.y >= 0f && rect.xMax <= width && rect.yMax <= height, $"{name} at {rect} lies outside {width}x{height}");
            // What lies on top at the centre may be a child of the button, such as its label;
            // anything else there would swallow the press.
            Assert.True(EventSystem.current.TopmostAt(rect.center) is { } hit && hit.sceneObject.transform.IsChildOf(ProjectRun.Find(name).transform), name + " does not take the press");
        }

        // The bar shows exactly when the settings do not fit; while they fit the fill orders follow them closely.
        Assert.Equal(SettingsList().scrollRange > 0.5f, SettingsBar().sceneObject.activeInHierarchy);
        if (SettingsList().scrollRange <= 0.5f)
        {
            var fit = UiQuery.GetScreenRect(ProjectRun.Find("FitPreview").GetBehaviour<RectTransform>()!);
            var heading = UiQuery.GetScreenRect(ProjectRun.Find("FillOrderHeading").GetBehaviour<RectTransform>()!);
            // The heading lies below the preview, so the gap runs from the heading's top edge to
            // the preview's bottom edge. A negative gap would mean that they overlap.
            Assert.InRange(fit.y - heading.yMax, 0f, 24f);
        }
    }

    [Fact]
    public void A_new_project_in_the_smallest_window_shows_no_scroll_bar()
    {
        Size(800, 600);
        ProjectRun.Press("GoToNewProject", ScreenMode.MainScreen);
        run.Frames(3);
        Canvas.UpdateAllLayouts();

        var bars = new List<ScrollBar>();
        // Inactive bars are collected too. Without them a properly hidden bar would be missing
        // from the list, and the check that bars were found at all would fail.
        PlannerRun.Root(ScreenMode.ProjectScreen).GetBehavioursInChildren(true, bars);
        Assert.NotEmpty(bars);
        Assert.All(bars, bar => Assert.False(bar.sceneObject.activeInHierarchy, bar.sceneObject.transform.parent!.name + " shows a scroll bar"));
    }

    [Fact]
    public void The_settings_scroll_by_wheel_thumb_keys_and_tab_and_the_bar_follows()
    {
        Size(800, 600);
        Show(ScreenMode.SelectPlaceModeScreen);
        Canvas.UpdateAllLayouts();
        var list = SettingsList();
        var view = UiQuery.GetScreenRect(list.viewport!);
        // The scrolling below needs something to scroll; if the settings ever fit this window, the
        // test stops here with a clear message.
        Assert.True(list.scrollRange > 50f, "at 800x600 the settings should not fit");
        var thumb = ProjectRun.Find(ScrollBar.ThumbName, ScreenMode.SelectPlaceModeScreen).GetBehaviour<RectTransform>()!;
        // The thumb's place before scrolling, to compare with after the wheel.
        var top = UiQuery.GetScreenRect(thumb);
        Assert.True(UiQuery.IsVisible(thumb));

        Step(() =>
        {
            InputSnapshot.current.MovePointerTo(view.center);
            InputSnapshot.current.AddWheel(-2f);
        });
        Assert.True(list.scrollOffset > 0f);
        Assert.True(UiQuery.GetScreenRect(thumb).yMax < top.yMax, "the thumb did not move down with the content");

        // The keys act with the pointer over the hall, away from any list.
        Step(() => InputSnapshot.current.MovePointerTo(new Vector2(700f, 300f)));
        Step(() => InputSnapshot.current.TapKey(Key.Home));
        Assert.Equal(0f, list.scrollOffset);
        Step(() => InputSnapshot.current.TapKey(Key.PageDown));
        Assert.True(list.scrollOffset > 0f);
        Step(() => InputSnapshot.current.TapKey(Key.End));
        Assert.Equal(list.scrollRange, list.scrollOffset, 0.5f);
        // At the end of the list the thumb's lower edge must meet the lower edge of its track.
        Assert.Equal(UiQuery.GetScreenRect(SettingsBar()).y, UiQuery.GetScreenRect(thumb).y, 0.5f);
        Step(() => InputSnapshot.current.TapKey(Key.Home));

        // Dragging the thumb down to the end of its track shows the end of the settings.
        var thumbAt = UiQuery.GetScreenRect(thumb).center;
        Step(() =>
        {
            InputSnapshot.current.MovePointerTo(thumbAt);
            InputSnapshot.current.PressPointer(0);
        });
        // Pulls 600 downwards, the full height of the window and so more than the track is long.
        // The list has to stop at its end and not run past it.
        Step(() => InputSnapshot.current.MovePointerTo(thumbAt - new Vector2(0f, 600f)));
        Step(() => InputSnapshot.current.ReleasePointer(0));
        Assert.Equal(list.scrollRange, list.scrollOffset, 0.5f);

        // Tab from the first field to the last brings each into view.
        Step(() => InputSnapshot.current.TapKey(Key.Home));
        // Without a focused field the first Tab goes to the first one, whatever the earlier steps
        // left focused.
        Step(() => EventSystem.current.SetFocus(null));
        var last = ProjectRun.Find("gapInputFieldExternal").GetBehaviour<RectTransform>()!;
        // The last field must start at least partly out of view, or tabbing to it would not show
        // that the list scrolls along.
        Assert.False(view.Contains(UiQuery.GetScreenRect(last).min) && view.Contains(UiQuery.GetScreenRect(last).max));
        // Six steps lead from no focus to the last field. A field added to or taken from the
        // settings changes this number.
        for (var i = 0; i < 6; i++)
        {
            Step(() => InputSnapshot.current.TapKey(Key.Tab));
        }

        Assert.Same(last.sceneObject.GetBehaviour<InputField>(), EventSystem.current.focused);
        var shown = UiQuery.GetScreenRect(last);
        Assert.True(view.Contains(shown.min) && view.Contains(shown.max), $"the focused field at {shown} is not inside the list at {view}");
    }

    [Fact]
    public void The_catalog_is_walked_by_the_arrow_keys_and_enter_picks_the_framed_card()
    {
        Size(800, 600);
        // The device camera is on behind the catalog, with the desktop's device keys.
        var framework = Vimtrel.Engine.Ar.ArFramework.current;
        framework.deviceControls = true;
        ProjectRun.Core.isARTrackedCamera = true;
        run.Frames(3);
        var device = framework.simulation.device;
        // Remembered before the catalog opens, to show afterwards that the arrow keys did not turn
        // or move the device.
        var (yaw, position) = (device.yaw, device.position);
        Show(ScreenMode.SelectObjectScreen);
        Canvas.UpdateAllLayouts();
        var grid = ProjectRun.Find("placeModelUIContentContainer").GetBehaviour<CardGrid>()!;
        var catalog = ApplicationController.instance!.placeModelsTemplates;
        // The walk ends at index 1 + 2 * columns, so the catalog needs more cards than that: with
        // three columns, at least eight.
        Assert.True(catalog.Count > (2 * grid.columns) + 1, "the catalog should have three rows at least");

        // Right once, down twice: the second card of the third row, scrolled into view.
        Key[] keys = [Key.Right, Key.Right, Key.Down, Key.Down];
        foreach (var key in keys)
        {
            // Held for a frame, as a finger on the key is.
            Step(() => InputSnapshot.current.PressKey(key));
            Step(() => InputSnapshot.current.ReleaseKey(key));
        }

        // The keys served the catalog, not the device behind it.
        Assert.Equal(yaw, device.yaw);
        Assert.Equal(position, device.position);

        // The index the four keys lead to: with three columns 1 + 6 = 7, the eighth card.
        var expected = 1 + (2 * grid.columns);
        var ring = ProjectRun.Find(CatalogKeys.RingName).GetBehaviour<RectTransform>()!;
        Assert.True(UiQuery.IsVisible(ring.sceneObject.transform.GetChild(0).sceneObject.GetBehaviour<RectTransform>()!), "the frame is out of view");
        // The ring is a child of the card it frames, so the text found under its parent names the
        // card.
        Assert.Equal(catalog[expected].name, ring.sceneObject.transform.parent!.sceneObject.GetBehaviourInChildren<Text>()!.text);

        Step(() => InputSnapshot.current.TapKey(Key.Enter));
        run.Frames(2);

        Assert.Equal(ScreenMode.SelectPlaceModeScreen, ProjectRun.Screen);
        Assert.Same(catalog[expected], ProjectRun.Core.aRSelectedWarehouseObject.value);
        // Leaving the catalog has to give the arrow keys back to the device.
        Assert.True(framework.deviceControls, "the device keys stay off after the catalog");
    }
}
