using Emberhop.Testing;
using System.Globalization;
using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop.Game.Tests.Architecture.Bindings;

/// <summary>
/// A headless host for components built in code: objects start inactive so fields can be set before
/// the creation hook runs on <see cref="Activate"/>. Pins the culture for the test's thread.
/// </summary>
internal sealed class BindingFixture : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public BindingFixture(string culture = "")
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        H = new HeadlessHost();
        H.Host.MakeCurrent();
    }

    public HeadlessHost H { get; }

    public T Asset<T>(string name) where T : DataAsset, new() => DataAsset.Create<T>(name);

    /// <summary>An inactive object; add components and set their fields, then <see cref="Activate"/>.</summary>
    public SceneObject Inactive(string name = "Object")
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        return obj;
    }

    public static T Activate<T>(T component) where T : Component
    {
        component.SceneObject.SetActive(true);
        return component;
    }

    /// <summary>A host over the game's shipped content folder.</summary>
    public static HeadlessHost ShippedContent() => new(Emberhop.Testing.ShippedContent.Load());

    public void Dispose()
    {
        H.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
