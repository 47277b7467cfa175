namespace Emberhop.Engine;

/// <summary>
/// A named asset shared between scenes. The asset database creates it from its content file when a
/// scene first refers to it and calls <see cref="OnEnable"/>; when a scene is opened in place of the
/// others it is dropped unless an open scene refers to it or <see cref="KeepLoaded"/> is set.
/// </summary>
public abstract class DataAsset : EngineObject
{
    private string _name = "";

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>Keeps the asset loaded across scene changes even when no open scene refers to it.</summary>
    public bool KeepLoaded { get; set; }

    /// <summary>True for assets created from a content file; false for assets made at run time.</summary>
    public bool FromContent { get; internal set; }

    /// <summary>When the asset is loaded (after its fields are set) or created at run time.</summary>
    protected virtual void OnEnable() { }

    /// <summary>When the asset is dropped or destroyed.</summary>
    protected virtual void OnDisable() { }

    internal void CallEnable() => OnEnable();
    internal void CallDisable() => OnDisable();

    /// <summary>Creates an asset at run time; its enable hook runs at once.</summary>
    public static T Create<T>(string name) where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        var host = GameHost.CurrentOrNull;
        if (host is not null) host.Assets.RegisterRuntime(asset);
        else asset.CallEnable();
        return asset;
    }
}
