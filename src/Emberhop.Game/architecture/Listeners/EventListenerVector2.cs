/*
 * Supplies authored rows with two-float payloads to the generic listener, which reads them through
 * the overrides to register and answer.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;

/// <summary>Answers <see cref="EventVector2"/> channels.</summary>
public class EventListenerVector2 : EventListenerGeneric<Vector2>
{
    [Serializable]
    public class EventResponse : EventResponse<Vector2>
    {
        public EventVector2? m_event;
        public ResponseEvents.Vector2? m_response;

        public override EventGeneric<Vector2>? Event => m_event;
        public override ResponseList<Vector2>? Response => m_response;
    }

    protected internal EventResponse[] m_eventResponses = [];

    /// <summary>
    /// The same array, by covariance: storing a plain base row through it throws
    /// ArrayTypeMismatchException.
    /// </summary>
    public override EventResponse<Vector2>[]? EventResponses => m_eventResponses;
}
