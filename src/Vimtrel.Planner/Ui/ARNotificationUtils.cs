using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Ui;

/// <summary>The fade-out and close steps of a toast.</summary>
public static class ARNotificationUtils
{
    /// <summary>A notification on a fresh core entity: the notification system shows it as a toast.</summary>
    internal static void Post(string title, string description, float showDelay, float hideDelay, float duration) =>
        Contexts.sharedInstance.core.CreateEntity().AddARNotification(title, description, showDelay, hideDelay, duration);

    /// <summary>
    /// Fades every label and image of the toast to nothing over <paramref name="fadeOutTime"/>, starting
    /// <paramref name="intervalTime"/> seconds from now, then destroys the toast and its entity.
    /// </summary>
    public static void FadeOutNotification(CoreEntity coreEntity, float intervalTime, float fadeOutTime, float delay)
    {
        ArgumentNullException.ThrowIfNull(coreEntity);
        _ = delay;
        if (!coreEntity.hasView || coreEntity.view.value is not { } view)
        {
            return;
        }

        var token = Token.Of(coreEntity);
        var fade = Tweens.Sequence();
        var labels = new List<Text>();
        view.GetBehavioursInChildren(true, labels);
        for (var i = 0; i < labels.Count; i++)
        {
            fade.Insert(0f, labels[i].Fade(0f, fadeOutTime));
        }

        var images = new List<Image>();
        view.GetBehavioursInChildren(true, images);
        for (var i = 0; i < images.Count; i++)
        {
            fade.Insert(0f, images[i].Fade(0f, fadeOutTime));
        }

        for (var i = 0; i < images.Count; i++)
        {
            if (images[i].sceneObject.name == "CloseButton")
            {
                Global.Utils.AddAndAssignOnTouchDownEventListeners(images[i], [() => KillSequence(fade, token)]);
            }
        }

        fade.PrependInterval(intervalTime);
        fade.OnComplete(() => DestroyToast(token));
        fade.OnKill(() => DestroyToast(token));
        fade.Play();
    }

    /// <summary>Closes a toast at once and stops its sequence; the sequence's own end step then finds nothing to do.</summary>
    public static void KillSequence(Sequence fadeOutSequence, CoreEntity coreEntity) =>
        KillSequence(fadeOutSequence, Token.Of(coreEntity));

    internal static void KillSequence(Sequence fadeOutSequence, Token token)
    {
        DestroyToast(token);
        fadeOutSequence.Kill();
    }

    /// <summary>Closes a toast on screen at once, as its close button does.</summary>
    internal static void Close(CoreEntity toast) => DestroyToast(Token.Of(toast));

    /// <summary>The close ring: the first image named "CloseButton" with a radial fill over 360 degrees.</summary>
    internal static Image? FindCloseRing(SceneObject toast)
    {
        var images = new List<Image>();
        toast.GetBehavioursInChildren(true, images);
        for (var i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (image.sceneObject.name == "CloseButton" && image.isRadial360)
            {
                return image;
            }
        }

        return null;
    }

    private static void DestroyToast(Token token)
    {
        if (!token.Alive)
        {
            return;
        }

        var entity = token.Entity;
        if (entity.hasView && entity.view.value is { } view)
        {
            // The countdown of a toast closed early would otherwise run on over a dead ring.
            if (FindCloseRing(view) is { } ring)
            {
                Tweens.Kill(ring);
            }

            Global.Utils.Unlink(view);
            SceneObject.Destroy(view);
        }

        entity.RemoveAllComponents();
        entity.Destroy();
    }

    /// <summary>
    /// An entity as it was when a toast step was bound. Entity objects are reused after destruction, so
    /// a late step must not act on whatever entity now lives in the same object.
    /// </summary>
    internal readonly struct Token
    {
        private readonly int creationIndex;

        private Token(CoreEntity entity)
        {
            Entity = entity;
            creationIndex = entity.creationIndex;
        }

        public CoreEntity Entity { get; }

        public bool Alive => Entity.isEnabled && Entity.creationIndex == creationIndex;

        public static Token Of(CoreEntity entity) => new(entity);
    }
}
