/*
 * Raises notification requests and checks the toasts they become: their text, fades, emptying
 * ring, merging by title and closing by touch. Each test creates a request entity with Raise, runs
 * a frame so that its toast appears, then moves time on with run.Seconds and reads the toast
 * through the small helpers below. The expected times rest on one sum: a show phase of 4 s, or
 * showDelay when that is longer, then hideDelay, then duration. An entity and its toast end
 * together, so the tests look at isEnabled and at the container's children. The last test drives a
 * notification system of its own instead of whole frames.
 */
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Frame;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Ui;

public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own run. The
    /// context and the controller are still reached through static members of PlannerRun, which is
    /// why the run is ended in Dispose.
    /// </summary>
    private readonly PlannerRun run = new();

    public NotificationTests() => run.Frame();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Creates the request alone; a toast exists only after a frame has run. The three numbers are
    /// seconds.
    /// </summary>
    private static CoreEntity Raise(string title, string description, float showDelay, float hideDelay, float duration)
    {
        var entity = PlannerRun.core.CreateEntity();
        entity.AddARNotification(title, description, showDelay, hideDelay, duration);
        return entity;
    }

    /// <summary>
    /// Takes each child of the container without asking whether it is active, so an empty list
    /// means the toasts were removed and not merely hidden.
    /// </summary>
    private static List<SceneObject> Toasts()
    {
        var container = PlannerRun.controller.notificationPanelContainer!.transform;
        var toasts = new List<SceneObject>();
        for (var i = 0; i < container.childCount; i++)
        {
            toasts.Add(container.GetChild(i).sceneObject);
        }

        return toasts;
    }

    /// <summary>
    /// The close ring can hold a Text of its own, so this relies on the toast's label being the
    /// first one the search meets.
    /// </summary>
    private static Text LabelOf(SceneObject toast) => toast.GetBehaviourInChildren<Text>(true)!;

    private static Image RingOf(SceneObject toast) => toast.transform.Find("CloseButton")!.sceneObject.GetBehaviour<Image>()!;

    [Fact]
    public void A_toast_fades_in_counts_down_fades_out_and_is_gone_with_its_entity_on_time()
    {
        var entity = Raise("Marker found", "Location marker found successfully", 0, 1, 3);
        run.Frame();

        var toast = Assert.Single(Toasts());
        Assert.Equal("notificationTemplateItem1", toast.name);
        Assert.Same(toast, entity.view.value);
        Assert.Same(entity, toast.GetEntityLink()!.entity);
        Assert.Equal("<b>Marker found</b>\nLocation marker found successfully", LabelOf(toast).text);
        var background = toast.GetBehaviour<Image>()!;
        Assert.True(background.alpha < 0.2f);

        // The card fades in ahead of its text: at 1.1 s the background is already opaque while the
        // label is still below half.
        run.Seconds(1.1f);
        Assert.Equal(1f, background.alpha);
        Assert.True(LabelOf(toast).alpha < 0.5f);

        run.Seconds(3f); // 4.1 s: the show phase is over, the ring starts to empty
        Assert.Equal(1f, LabelOf(toast).alpha);
        Assert.True(RingOf(toast).fillAmount > 0.9f);
        run.Seconds(2f); // halfway through hide + fade
        Assert.True(RingOf(toast).fillAmount is > 0f and < 0.9f);
        Assert.True(LabelOf(toast).alpha is > 0f and < 1f);

        // The end is due at 4 + 1 + 3 = 8 s, so the checks at 7.7 s and 8.2 s close in on it from
        // both sides.
        run.Seconds(1.6f); // 7.7 s
        Assert.Single(Toasts());
        Assert.True(entity.isEnabled);
        run.Seconds(0.5f); // 8.2 s
        Assert.Empty(Toasts());
        Assert.False(entity.isEnabled);
        Assert.Empty(PlannerRun.Entities(CoreMatcher.ARNotification));
    }

    [Fact]
    public void A_long_show_delay_holds_the_opaque_toast_until_it_ends()
    {
        // A showDelay of 10 takes the place of the 4 s show phase and is not added to it: the end
        // is due at 10 + 1 + 1 = 12 s, not at 16 s.
        var entity = Raise("Long", "wait", 10, 1, 1);
        run.Frame();
        var toast = Toasts()[0];

        run.Seconds(4.1f);
        Assert.Equal(1f, LabelOf(toast).alpha);
        run.Seconds(6.8f); // 10.9 s: shown, held, not fading yet
        Assert.Equal(1f, LabelOf(toast).alpha);
        Assert.True(entity.isEnabled);
        run.Seconds(1.4f); // 12.3 s
        Assert.False(entity.isEnabled);
    }

    [Fact]
    public void Without_hold_and_fade_the_toast_goes_right_after_its_show_phase()
    {
        var entity = Raise("Quick", "gone", 0, 0, 0);
        run.Frame();
        // With all three numbers zero only the 4 s show phase is left; 3.8 s and then 4.2 s lie on
        // either side of its end.
        run.Seconds(3.8f);
        Assert.True(entity.isEnabled);
        run.Seconds(0.4f);
        Assert.False(entity.isEnabled);
        Assert.Empty(Toasts());
    }

    [Fact]
    public void Two_requests_with_one_title_in_one_run_make_one_toast_with_the_second_text_and_the_first_timing()
    {
        // Both requests are waiting when the frame runs. The first entity keeps the toast and its
        // end at 4 + 0 + 1 = 5 s, while the second gives its description and is destroyed; by its
        // own numbers it would have lasted 4 + 10 + 10 = 24 s.
        var first = Raise("Create new project", "first", 0, 0, 1);
        var second = Raise("Create new project", "second", 0, 10, 10);
        run.Frame();

        var toast = Assert.Single(Toasts());
        Assert.Equal("<b>Create new project</b>\nsecond", LabelOf(toast).text);
        Assert.False(second.isEnabled);
        run.Seconds(5.3f);
        Assert.False(first.isEnabled);
        Assert.Empty(Toasts());
    }

    [Fact]
    public void A_later_request_with_a_live_title_rewrites_the_toast_which_keeps_its_own_end()
    {
        var first = Raise("Find marker", "Find orientation marker to begin measurement", 0, 1, 2);
        run.Frame();
        run.Seconds(2f);
        // The spaces around the title are trimmed before it is compared, so this meets the live
        // toast and changes its text without restarting its time.
        Raise("  Find marker ", "Find orientation marker to edit measurement", 0, 4, 2);
        run.Frame();

        var toast = Assert.Single(Toasts());
        Assert.Equal("<b>Find marker</b>\nFind orientation marker to edit measurement", LabelOf(toast).text);
        run.Seconds(5.2f); // 7.3 s after the first was shown; the second alone would last till 12 s
        Assert.False(first.isEnabled);
        Assert.Empty(Toasts());
    }

    /// <summary>
    /// The last column is the number of toasts expected. A difference in case or one more letter
    /// makes a second toast, while three spaces and an empty title are the same title once trimmed.
    /// </summary>
    public static TheoryData<string, string, int> TitlePairs => new()
    {
        { "Form error", "Form Error", 2 },
        { "Form Error", "Form errors", 2 },
        { "Import error", "Import error", 1 },
        { "   ", "", 1 },
    };

    [Theory]
    [MemberData(nameof(TitlePairs))]
    public void Titles_match_exactly_after_trimming(string firstTitle, string secondTitle, int toasts)
    {
        Raise(firstTitle, "a", 0, 5, 5);
        run.Frame();
        Raise(secondTitle, "b", 0, 5, 5);
        run.Frame();
        Assert.Equal(toasts, Toasts().Count);
    }

    [Fact]
    public void A_title_of_spaces_shows_the_description_alone()
    {
        // A title that trims to nothing leaves out the bold line together with its line break, and
        // the description is trimmed as well.
        Raise("   ", "  Only this  ", 0, 1, 1);
        run.Frame();
        Assert.Equal("Only this", LabelOf(Toasts()[0]).text);
    }

    [Fact]
    public void Touching_the_ring_while_showing_closes_the_toast_at_once_and_nothing_follows()
    {
        var entity = Raise("Close me", "now", 0, 1, 1);
        run.Frame();
        var toast = Toasts()[0];

        // The press alone closes the toast: the entity is already gone before the pointer is
        // released and without another frame.
        PlannerRun.PointerDown(RingOf(toast).sceneObject);
        Assert.False(entity.isEnabled);
        PlannerRun.PointerUp();
        Assert.Empty(Toasts());
        Assert.True(toast.isDestroyed);

        // The next request reuses the entity object; the dead toast's steps must leave it alone.
        var next = Raise("Next", "lives", 0, 5, 5);
        // The closed toast would have ended at 4 + 1 + 1 = 6 s. Running 7 s passes that moment,
        // while the next one, due at 14 s, must still be there.
        run.Seconds(7f);
        Assert.True(next.isEnabled);
        Assert.Single(Toasts());
    }

    [Fact]
    public void Touching_the_ring_while_fading_closes_the_toast_at_once()
    {
        var entity = Raise("Fading", "soon gone", 0, 0, 4);
        run.Frame();
        // Without a hold the fade runs from 4 s to 8 s, so at 5 s both the label's fade and the
        // ring's tween are under way.
        run.Seconds(5f);
        var toast = Toasts()[0];
        var ring = RingOf(toast);
        Assert.True(LabelOf(toast).alpha < 1f);
        Assert.True(Tweens.IsTweening(ring));

        PlannerRun.PointerDown(ring.sceneObject);
        Assert.False(entity.isEnabled);
        Assert.False(Tweens.IsTweening(ring));
        PlannerRun.PointerUp();
        Assert.Empty(Toasts());
    }

    [Fact]
    public void Without_a_template_requests_wait_unshown()
    {
        // The template is taken away before the new system is built, and no frame of the run
        // follows, so only this system can answer the request.
        PlannerRun.controller.notificationTemplateItem = null;
        var system = new ARUINotificationSystem(Contexts.sharedInstance, ApplicationController.instance);
        system.Initialize();
        var entity = Raise("Nowhere", "to go", 0, 0, 0);

        system.Execute();

        Assert.True(entity.isEnabled);
        Assert.False(entity.hasView);
        Assert.Null(system.NotificationPanelContainer);
    }
}
