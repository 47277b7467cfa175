/*
 * Pairs Vector3 channels with response lists in concrete rows, which the overrides expose to the
 * generic base class.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;

/// <summary>Answers <see cref="EventVector3"/> channels.</summary>
public class EventListenerVector3 : EventListenerGeneric<Vector3>
{
    [Serializable]
    public class EventResponse : EventResponse<Vector3>
    {
        public EventVector3? m_event;
        public ResponseEvents.Vector3? m_response;

        public override EventGeneric<Vector3>? Event => m_event;
        public override ResponseList<Vector3>? Response => m_response;
    }

    protected internal EventResponse[] m_eventResponses = [];

    /// <summary>
    /// A covariant view of the same array: storing a row that is not the nested type throws
    /// ArrayTypeMismatchException.
    /// </summary>
    public override EventResponse<Vector3>[]? EventResponses => m_eventResponses;
}
