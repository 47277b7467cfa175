namespace Emberhop.Engine.UI;

internal static class UiElements
{
    /// <summary>The object's rectangle, added on demand so a control never stands without one.</summary>
    public static RectTransform EnsureRect(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    public static UiSystem? System => GameHost.CurrentOrNull?.GetSystem<UiSystem>();

    public static ITextMeasurer Measurer => System?.Measurer ?? EstimatedTextMeasurer.Shared;

    /// <summary>Runs a response of a control; a failing handler is logged and the others still run.</summary>
    public static void Invoke(ResponseList list, EngineObject context)
    {
        try { list.Invoke(); }
        catch (Exception e) { GameHost.Current.SceneGraph.ReportException(e, context); }
    }

    public static void Invoke<T>(ResponseList<T> list, T value, EngineObject context)
    {
        try { list.Invoke(value); }
        catch (Exception e) { GameHost.Current.SceneGraph.ReportException(e, context); }
    }
}
