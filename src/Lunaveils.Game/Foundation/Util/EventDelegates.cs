namespace Quenlo.Event;

/// <summary>The typed callbacks of views, one per payload; each holds any number of subscribers, called in order.</summary>
public class EventDelegates
{
    public delegate void VoidEvent();

    public delegate void FloatEvent(float value);

    public delegate void IntEvent(int value);

    public delegate void BoolEvent(bool value);

    public delegate void StringEvent(string value);
}
