using System.Globalization;

// Runs the game window for a fixed number of frames and reports the frame times the window measured:
// the work of a frame (step and draw) and the wall time per frame.
var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 600;
var extra = args.Skip(args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out _) ? 1 : 0).ToArray();

Console.WriteLine($"Running {frames} frames of the window...");
var figures = WindowRun.Measure(frames, extra, out var failure);
if (figures == null)
{
    Console.WriteLine($"The window run failed: {failure}");
    return 1;
}
Console.WriteLine($"frames          {figures.Frames}");
Console.WriteLine($"step+draw mean  {figures.MeanMs} ms");
Console.WriteLine($"step+draw p99   {figures.P99Ms} ms");
Console.WriteLine($"wall mean       {figures.WallMeanMs} ms");
Console.WriteLine($"wall p99        {figures.WallP99Ms} ms");
return 0;
