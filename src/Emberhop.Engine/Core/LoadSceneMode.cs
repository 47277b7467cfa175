/*
 * Passed to scene loads; HeadlessHost.LoadScene defaults to Single.
 */
namespace Emberhop.Engine;

public enum LoadSceneMode { Single, Additive }
