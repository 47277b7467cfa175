namespace Emberhop.Engine.UI;

/// <summary>Where the block of a label's lines sits within its rectangle's height.</summary>
public enum VerticalAlignment { Top, Middle, Bottom }
