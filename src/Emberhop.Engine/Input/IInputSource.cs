namespace Emberhop.Engine;

/// <summary>A source of input, polled once per frame at the input stage.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
