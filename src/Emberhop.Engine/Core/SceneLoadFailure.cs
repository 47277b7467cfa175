namespace Emberhop.Engine;

/// <summary>A scene load asked for during play that could not be carried out; the open scenes stayed as they were.</summary>
/// <param name="SceneName">The scene asked for.</param>
/// <param name="Message">What was wrong, with file and line for content errors.</param>
/// <param name="RealTime">The host's real time of the failure, in seconds.</param>
public sealed record SceneLoadFailure(string SceneName, string Message, double RealTime);
