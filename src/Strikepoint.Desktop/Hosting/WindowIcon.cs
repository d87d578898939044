/*
 * Draws the window icon in memory, back to front, with each shape painted over the ones before it,
 * so the order of the calls decides what stays visible.
 */
using Raylib_cs;

namespace Strikepoint.Desktop.Hosting;

/// <summary>The window's icon, drawn in code: a crosshair on a dark red disc.</summary>
internal static class WindowIcon
{
    public static Image Make()
    {
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, Color.Blank);
        Raylib.ImageDrawCircle(ref img, size / 2, size / 2, 30, new Color(120, 20, 24, 255));
        Raylib.ImageDrawCircle(ref img, size / 2, size / 2, 26, new Color(180, 36, 36, 255));
        Raylib.ImageDrawCircleLines(ref img, size / 2, size / 2, 16, Color.White);
        // Each bar starts 10 pixels from its edge and is 18 long: this one covers rows 10 to 27
        // and the next 36 to 53, leaving a gap around the centre dot.
        Raylib.ImageDrawRectangle(ref img, size / 2 - 2, 10, 4, 18, Color.White);
        Raylib.ImageDrawRectangle(ref img, size / 2 - 2, size - 28, 4, 18, Color.White);
        Raylib.ImageDrawRectangle(ref img, 10, size / 2 - 2, 18, 4, Color.White);
        Raylib.ImageDrawRectangle(ref img, size - 28, size / 2 - 2, 18, 4, Color.White);
        Raylib.ImageDrawCircle(ref img, size / 2, size / 2, 3, Color.White);
        return img;
    }
}
