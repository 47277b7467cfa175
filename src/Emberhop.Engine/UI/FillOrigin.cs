/*
 * The edge a partial image fill grows from.
 */
namespace Emberhop.Engine.UI;

/// <summary>
/// Edges off the fill's axis draw as Left or Bottom.
/// </summary>
public enum FillOrigin { Left, Right, Bottom, Top }
