/*
 * A stateless marker, so one shared instance can serve every yield.
 */
namespace Emberhop.Engine;

public sealed class WaitEndOfFrame;
