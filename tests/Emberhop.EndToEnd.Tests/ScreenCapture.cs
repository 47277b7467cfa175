using System.Runtime.InteropServices;

namespace Emberhop.EndToEnd.Tests;

/// <summary>
/// What an X display shows in a rectangle, read from its root window: the frames a game put on the
/// screen, where <c>--screenshot</c> reads back what it drew.
/// </summary>
internal static class ScreenCapture
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    public static PngImage Read(string display, int x, int y, int width, int height)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open the X display {display}");
        try
        {
            nint image = XGetImage(d, XDefaultRootWindow(d), x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            if (image == 0) throw new InvalidOperationException($"cannot read {width}x{height} at {x},{y} of {display}");
            try
            {
                var px = new byte[width * height * 3];
                for (int row = 0; row < height; row++)
                    for (int col = 0; col < width; col++)
                    {
                        // A 24-bit TrueColor screen, as the tests' Xvfb is started with.
                        nuint p = XGetPixel(image, col, row);
                        int i = (row * width + col) * 3;
                        px[i] = (byte)(p >> 16);
                        px[i + 1] = (byte)(p >> 8);
                        px[i + 2] = (byte)p;
                    }
                return PngImage.FromRgb(width, height, px);
            }
            finally { XDestroyImage(image); }
        }
        finally { XCloseDisplay(d); }
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport(X11)]
    private static extern nuint XGetPixel(nint image, int x, int y);

    [DllImport(X11)]
    private static extern int XDestroyImage(nint image);
}
