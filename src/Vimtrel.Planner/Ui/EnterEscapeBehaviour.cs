using Vimtrel.Engine;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Ui;

/// <summary>
/// Listens to the event system's Enter and Escape while enabled; screens, dialogs and panels decide what
/// the keys mean there.
/// </summary>
internal abstract class EnterEscapeBehaviour : Behaviour
{
    private EventSystem? events;
    private readonly Action<EventSystem> submit;
    private readonly Action<EventSystem> cancel;

    protected EnterEscapeBehaviour()
    {
        submit = _ => Submitted();
        cancel = _ => Cancelled();
    }

    protected abstract void Submitted();

    protected abstract void Cancelled();

    protected override void OnEnable()
    {
        events = EventSystem.current;
        events.submitted.AddListener(submit);
        events.cancelled.AddListener(cancel);
    }

    protected override void OnDisable()
    {
        events?.submitted.RemoveListener(submit);
        events?.cancelled.RemoveListener(cancel);
        events = null;
    }
}
