using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>Saves what has been drawn this frame, before it is presented, as an image file.</summary>
internal static class Screenshot
{
    public static string Save(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write the screenshot to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return full;
    }
}
