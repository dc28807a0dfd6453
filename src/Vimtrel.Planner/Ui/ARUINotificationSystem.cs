/*
 * Requests arrive as entities that gain an ARNotification component, and Execute handles each
 * batch in order. FindLiveToast looks a request up by title; a hit goes to Rewrite, which uses up
 * the request entity, and a miss goes to Show, which makes the request entity the toast's owner.
 * Show records that entity in toastsByTitle and plays the fade-in sequence, whose end hands over
 * to ARNotificationUtils for the fade-out and destruction. Initialize must have found a template
 * first, since Execute does nothing without one.
 */
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Ui;

/// <summary>
/// Turns each notification request into a toast: a copy of the template that fades in, holds, fades out
/// and is destroyed with its entity. A request whose title matches a live toast rewrites that toast's
/// text instead, and the live toast keeps its own timing.
/// </summary>
public sealed class ARUINotificationSystem : ReactiveSystem<CoreEntity>, IInitializeSystem
{
    private readonly ApplicationController? scene;

    public SceneObject? NotificationTemplateItem;
    public Transform? NotificationPanelContainer;
    public float FadeInTime;
    public IGroup<CoreEntity> ARNotifications;
    /// <summary>
    /// The result of the latest lookup in Execute, null when that request needed a toast of its
    /// own.
    /// </summary>
    public CoreEntity? existingMessage;

    // The toast shown last for each title: a request finds the toast it rewrites without walking every notification.
    private readonly Dictionary<string, CoreEntity> toastsByTitle = new(StringComparer.Ordinal);

    public ARUINotificationSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.scene = scene;
        FadeInTime = 4.0f;
        ARNotifications = contexts.core.GetGroup(CoreMatcher.ARNotification);
    }

    public void Initialize()
    {
        var controller = scene;
        NotificationTemplateItem = controller?.notificationTemplateItem;
        if (NotificationTemplateItem is not null)
        {
            NotificationPanelContainer = controller!.notificationPanelContainer?.transform;
        }
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.ARNotification);

    protected override bool Filter(CoreEntity entity) => entity.hasARNotification;

    protected override void Execute(List<CoreEntity> entities)
    {
        if (NotificationTemplateItem is null)
        {
            return;
        }

        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            // TitleOf and Show read the component directly, so an entity without it must not reach
            // them.
            if (!entity.hasARNotification)
            {
                continue;
            }

            existingMessage = FindLiveToast(entity);
            if (existingMessage is not null && existingMessage.hasView)
            {
                Rewrite(existingMessage, entity);
                continue;
            }

            Show(entity);
        }
    }

    /// <summary>The toast text: a bold title over the description, or the description alone when there is no title.</summary>
    public static string ToastText(string? title, string? description)
    {
        var trimmedTitle = (title ?? string.Empty).Trim();
        var trimmedDescription = (description ?? string.Empty).Trim();
        return trimmedTitle.Length == 0
            ? trimmedDescription
            : "<b>" + trimmedTitle + "</b>\n" + trimmedDescription;
    }

    /// <summary>
    /// Nothing removes a title when its toast dies, so an entry is checked when it is looked up and
    /// dropped if stale. Entity objects are reused: the stored object may by now be the request
    /// itself or carry another title, hence the identity test and the second title comparison.
    /// </summary>
    private CoreEntity? FindLiveToast(CoreEntity request)
    {
        var title = TitleOf(request);
        if (toastsByTitle.TryGetValue(title, out var toast))
        {
            if (toast != request && toast.isEnabled && toast.hasARNotification && toast.hasView &&
                string.Equals(TitleOf(toast), title, StringComparison.Ordinal))
            {
                return toast;
            }

            toastsByTitle.Remove(title);
        }

        return null;
    }

    /// <summary>
    /// Dictionary key and comparison both use this trimmed form, so " Saved" and "Saved" share a
    /// toast, while "saved" gets another because matching is ordinal.
    /// </summary>
    private static string TitleOf(CoreEntity entity) => (entity.aRNotification.title ?? string.Empty).Trim();

    private static void Rewrite(CoreEntity toast, CoreEntity request)
    {
        var view = toast.view.value;
        if (view is not null)
        {
            if (Tweens.IsTweening(view))
            {
                Tweens.Rewind(view);
            }

            var label = view.GetBehaviourInChildren<Text>(true);
            if (label is not null)
            {
                label.text = ToastText(request.aRNotification.title, request.aRNotification.description);
            }
        }

        // The live toast stays bound to its own entity, so the request has no view to own and ends
        // here, even if no label was found.
        request.RemoveAllComponents();
        request.Destroy();
    }

    private void Show(CoreEntity entity)
    {
        var notification = entity.aRNotification;
        var copy = SceneObject.Instantiate(NotificationTemplateItem!, NotificationPanelContainer);
        copy.name += ARNotifications.count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        copy.Link(entity);
        entity.AddView(copy);
        // Recorded once the view is attached, because FindLiveToast accepts only entities with a
        // view. A second request with this title later in the same batch therefore rewrites this
        // toast.
        toastsByTitle[TitleOf(entity)] = entity;
        copy.SetActive(true);

        var background = copy.GetBehaviour<Image>();
        var ring = ARNotificationUtils.FindCloseRing(copy);
        var label = copy.GetBehaviourInChildren<Text>(true);
        if (label is not null)
        {
            label.text = ToastText(notification.title, notification.description);
        }

        var hideDelay = notification.hideDelay;
        var duration = notification.duration;
        var delay = notification.showDelay;
        // Both fades are inserted at time 0 and run alongside the interval, so the longest part
        // sets the length. With FadeInTime 4 the background takes 1 s and the label 4 s: a
        // showDelay of 2 ends the sequence at 4 s, a showDelay of 6 at 6 s.
        var show = Tweens.Sequence();
        show.AppendInterval(notification.showDelay);
        if (background is not null)
        {
            show.Insert(0f, background.Fade(1f, FadeInTime * 0.25f));
        }

        if (label is not null)
        {
            show.Insert(0f, label.Fade(1f, FadeInTime));
        }

        var token = ARNotificationUtils.Token.Of(entity);
        if (ring is not null)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(ring, [() => ARNotificationUtils.KillSequence(show, token)]);
        }

        show.OnComplete(() =>
        {
            // The toast may have been closed and its entity object reused before this runs.
            if (!token.Alive || !entity.hasARNotification)
            {
                return;
            }

            // The ring empties over the same span as the fade-out sequence, a wait of hideDelay
            // and then a fade of duration: 3 and 1 give 4 s, when the toast is destroyed.
            ring?.FillTo(0f, hideDelay + duration);
            ARNotificationUtils.FadeOutNotification(entity, hideDelay, duration, delay);
        });
        show.Play();
    }
}
