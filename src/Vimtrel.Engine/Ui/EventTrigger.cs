namespace Vimtrel.Engine.Ui;

public enum EventTriggerType
{
    PointerDown = 0,
    PointerUp = 1,
}

/// <summary>
/// Runs the listeners of its entries for pointer presses and releases on its object. An object with a
/// trigger takes every press that bubbles up to it, whatever entries it has.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Entries run in list order; each entry runs its listeners in the order they were added. Entries
    /// are bindings of this instance: a copy of the object starts with none.
    /// </summary>
    [field: NonSerialized]
    public List<Entry> entries { get; } = new List<Entry>();

    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    private void Run(EventTriggerType type, PointerEventData eventData)
    {
        // entries added by a listener wait for the next event
        var count = entries.Count;
        for (var i = 0; i < count && i < entries.Count; i++)
        {
            if (entries[i].eventID == type)
            {
                entries[i].callback.Invoke(eventData);
            }
        }
    }

    public sealed class Entry
    {
        public EventTriggerType eventID { get; set; }

        public UiEvent<PointerEventData> callback { get; } = new UiEvent<PointerEventData>();
    }
}
