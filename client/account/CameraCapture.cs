using Ludo.Platform.Graphics;
using OpenCvSharp;

namespace Ludo.Client.Account;

/// <summary>Takes one picture with the default camera through OpenCV; none when no camera opens or none delivers a frame.</summary>
public static class CameraCapture
{
    public const string NoCamera = "No camera found";

    /// <summary>One frame from the default camera, its longer side at most <paramref name="maxSize"/>; null with the reason when there is none.</summary>
    public static Picture? TakePicture(int maxSize, out string problem)
    {
        problem = NoCamera;
        // Without a video device there is nothing to open, and OpenCV's native library stays unloaded: loaded into
        // the test host beside the window, it once brought the host down as the run ended.
        if (OperatingSystem.IsLinux() && !HasVideoDevice())
            return null;
        try
        {
            using var camera = new VideoCapture(0);
            if (!camera.IsOpened())
                return null;
            using var frame = new Mat();
            // The first frames of a camera that has just opened are often black while it settles.
            for (var i = 0; i < 5; i++)
                camera.Read(frame);
            if (frame.Empty() || frame.Width <= 0 || frame.Height <= 0)
                return null;
            var scale = Math.Min(1.0, (double)maxSize / Math.Max(frame.Width, frame.Height));
            using var sized = new Mat();
            Cv2.Resize(frame, sized, new Size(Math.Max(1, (int)(frame.Width * scale)), Math.Max(1, (int)(frame.Height * scale))), interpolation: InterpolationFlags.Area);
            using var rgba = new Mat();
            Cv2.CvtColor(sized, rgba, ColorConversionCodes.BGR2RGBA);
            var bytes = new byte[rgba.Width * rgba.Height * 4];
            System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
            problem = "";
            return new Picture(rgba.Width, rgba.Height, bytes);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or OpenCVException or BadImageFormatException)
        {
            problem = NoCamera + " (the camera library cannot run here)";
            return null;
        }
    }

    private static bool HasVideoDevice()
    {
        try
        {
            return Directory.EnumerateFiles("/dev", "video*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
