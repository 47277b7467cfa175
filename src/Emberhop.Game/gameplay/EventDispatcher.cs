using Emberhop.Engine;
using Emberhop.Engine.Messaging;

/// <summary>Sends <c>_eventName</c> on the event bus; meant for buttons and response lists.</summary>
public class EventDispatcher : Behaviour
{
    internal string _eventName = "";

    /// <summary>Sends the tag with a text payload; only text subscribers of the tag hear it.</summary>
    public void Dispatch(string arg) => EventBus.Dispatch(_eventName, arg);

    /// <summary>Sends the tag without payload.</summary>
    public void Dispatch() => EventBus.Dispatch(_eventName);
}
