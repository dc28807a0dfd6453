/*
 * Plays a notification toast frame by frame and checks when its parts appear, fade and go. The
 * nested Toast builds a show sequence in its constructor; when that completes, its callback starts
 * the ring's countdown and a fade-out sequence, whose kill callback removes the toast. Close can
 * cut in during either phase, so removal can be asked for twice, and the destroyed flag lets the
 * first request through. The tests drive time through ui.Frame and read the toast's state after a
 * frame.
 */
using System.Numerics;
using Vimtrel.Engine.Tests.Ui;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Tweening;

/// <summary>The notification toast's timeline, built from the library's pieces the way the application builds it.</summary>
public sealed class ToastTimelineTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so sums of frames can be compared with whole seconds
    /// without a tolerance.
    /// </summary>
    private const float Frame = 0.25f;
    private readonly UiFixture ui = new UiFixture();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The last column is max(showDelay, 4) + hideDelay + duration. For the third row that is 10 +
    /// 1 + 2 = 13; in the first the 4 s fade-in decides, giving 4 + 1 + 3 = 8.
    /// </summary>
    public static TheoryData<float, float, float, float> Timings => new TheoryData<float, float, float, float>
    {
        // showDelay, hideDelay, duration, gone at
        { 0f, 1f, 3f, 8f },
        { 0f, 0f, 1f, 5f },
        { 10f, 1f, 2f, 13f },
        { 0f, 0f, 0f, 4f },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Background_is_opaque_at_1s_text_at_4s_and_the_toast_goes_at_the_end_of_its_fade(float showDelay, float hideDelay, float duration, float goneAt)
    {
        var toast = new Toast(ui.ScreenCanvas(), showDelay, hideDelay, duration);
        // the frame the toast is created in is time 0
        float backgroundOpaque = float.NaN, textOpaque = float.NaN, gone = float.NaN, ringEmpty = float.NaN;
        var fadeStarted = float.NaN;
        for (var time = 0f; time < 20f; time += Frame)
        {
            ui.Frame(Frame);
            if (float.IsNaN(backgroundOpaque) && toast.background.alpha >= 1f)
            {
                backgroundOpaque = time;
            }

            if (float.IsNaN(textOpaque) && toast.label.alpha >= 1f)
            {
                textOpaque = time;
            }

            if (float.IsNaN(fadeStarted) && !float.IsNaN(textOpaque) && toast.label.alpha < 1f)
            {
                // A fade shows one frame after it begins, so a frame is taken off. In the first
                // row the text is still opaque at 5 s and dimmer at 5.25 s, which gives 5.
                fadeStarted = time - Frame;
            }

            if (float.IsNaN(ringEmpty) && toast.ring.fillAmount <= 0f)
            {
                ringEmpty = time;
            }

            if (float.IsNaN(gone) && toast.destroyed)
            {
                gone = time;
            }
        }

        Assert.Equal(1f, backgroundOpaque);
        Assert.Equal(goneAt, gone);
        Assert.Equal(1, toast.destroyCount);

        // without a fade-out the text is opaque and gone within the same frame
        if (duration > 0f)
        {
            Assert.Equal(4f, textOpaque);
            Assert.Equal(goneAt, ringEmpty);
            Assert.Equal(Math.Max(showDelay, 4f) + hideDelay, fadeStarted);
        }
    }

    [Fact]
    public void Closing_during_the_show_phase_removes_the_toast_once_and_no_fade_out_follows()
    {
        var toast = new Toast(ui.ScreenCanvas(), 0f, 1f, 2f);
        // The first frame counts as time 0, so four frames reach 0.75 s, well inside the 4 s show
        // phase.
        for (var i = 0; i < 4; i++)
        {
            ui.Frame(Frame);
        }

        toast.Close();
        // Ten more seconds pass, longer than the 7 s the whole toast would have lasted, so a
        // fade-out started by mistake would show.
        for (var i = 0; i < 40; i++)
        {
            ui.Frame(Frame);
        }

        Assert.True(toast.destroyed);
        Assert.Equal(1, toast.destroyCount);
        Assert.False(toast.fadeOut.IsActive());
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Closing_during_the_fade_out_destroys_once_though_the_kill_callback_also_runs()
    {
        var toast = new Toast(ui.ScreenCanvas(), 0f, 1f, 2f);
        // The last of 22 frames is at 5.25 s: the show ended at 4, the hide delay at 5, and the
        // fade runs until 7.
        for (var i = 0; i < 22; i++)
        {
            ui.Frame(Frame);
        }

        Assert.True(toast.fadeOut.IsActive());
        toast.Close();
        ui.Frame(Frame);
        Assert.Equal(1, toast.destroyCount);
        Assert.False(toast.fadeOut.IsActive());
    }

    private sealed class Toast
    {
        private const float FadeInTime = 4f;
        private readonly Sequence show;

        public Toast(Canvas canvas, float showDelay, float hideDelay, float duration)
        {
            background = UiFixture.Panel("Toast", canvas.sceneObject, 0, 500, 300, 100);
            background.alpha = 0f;
            label = UiFixture.Label("Text", background.sceneObject, "<b>Marker found</b>\nLocation marker found successfully", 0, 0, 300, 80);
            label.alpha = 0f;
            ring = UiFixture.Panel("CloseButton", background.sceneObject, 270, 70, 30, 30);
            ring.type = ImageType.Filled;
            ring.fillMethod = FillMethod.Radial360;

            // The delay is prepended before the fades are inserted at 0, so it does not shift
            // them; it merely makes the sequence last at least that long.
            show = Tweens.Sequence()
                .PrependInterval(showDelay)
                .Insert(0f, background.Fade(1f, FadeInTime * 0.25f))
                .Insert(0f, label.Fade(1f, FadeInTime));
            show.OnComplete(() =>
            {
                if (destroyed)
                {
                    return;
                }

                // The ring empties over delay and fade together, reaching zero as the toast goes.
                // This tween stands outside the fade-out sequence.
                ring.FillTo(0f, hideDelay + duration);
                // Here the interval is prepended after the joins, so it pushes the three fades
                // back by hideDelay. The kill callback also runs at a natural end, so one hook
                // serves both ways out.
                fadeOut = Tweens.Sequence()
                    .Join(label.Fade(0f, duration))
                    .Join(background.Fade(0f, duration))
                    .Join(ring.Fade(0f, duration))
                    .PrependInterval(hideDelay)
                    .OnKill(Destroy);
            });
            closeTarget = show;
        }

        public Image background { get; }

        public Text label { get; }

        public Image ring { get; }

        public Sequence fadeOut { get; private set; }

        public bool destroyed { get; private set; }

        public int destroyCount { get; private set; }

        private Sequence closeTarget { get; set; }

        /// <summary>The close ring: destroy at once, then stop whichever sequence runs.</summary>
        public void Close()
        {
            // Until the show phase completes, fadeOut is unset and reads as inactive, which leaves
            // the show sequence to be stopped.
            var running = fadeOut.IsActive() ? fadeOut : closeTarget;
            Destroy();
            running.Kill();
        }

        private void Destroy()
        {
            // Close destroys first and then kills the fade-out, whose callback leads here again;
            // the flag makes that second call do nothing.
            if (destroyed)
            {
                return;
            }

            destroyed = true;
            destroyCount++;
            // The countdown is a separate tween on the ring, so stopping the sequences would leave
            // it running.
            Tweens.Kill(ring);
            background.sceneObject.SetActive(false);
        }
    }
}
