using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

using Color = Raylib_cs.Color;

/// <summary>Tells whether an image file shows anything: a blank capture has one colour only.</summary>
public static class ImageCheck
{
    /// <summary>Null when the file cannot be read; otherwise whether more than one colour appears.</summary>
    public static unsafe bool? HasMoreThanOneColour(string path, out int width, out int height)
    {
        width = height = 0;
        if (!File.Exists(path)) return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            if (!Raylib.IsImageValid(image)) return null;
            width = image.Width;
            height = image.Height;
            var colours = Raylib.LoadImageColors(image);
            try
            {
                int n = image.Width * image.Height;
                for (int i = 1; i < n; i++)
                {
                    var a = colours[i];
                    var b = colours[0];
                    if (a.R != b.R || a.G != b.G || a.B != b.B || a.A != b.A) return true;
                }
                return false;
            }
            finally { Raylib.UnloadImageColors(colours); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
