namespace Emberhop.Engine;

/// <summary>Opens a web address the engine has already checked; the platform backend supplies it.</summary>
public interface IUrlOpener
{
    /// <summary>True when the address was handed to a browser.</summary>
    bool Open(string url);
}
