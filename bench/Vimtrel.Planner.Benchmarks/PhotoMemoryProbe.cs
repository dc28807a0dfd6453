using System.Globalization;
using Vimtrel.Vision;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// The peak memory of opening one photo beside the size of its decoded picture: the process's peak resident size is
/// reset once the file is in memory, and read again after the photo is open (Linux).
/// </summary>
internal static class PhotoMemoryProbe
{
    public static void Run(int megapixels)
    {
        var jpeg = PhotoBenchmarks.PhotoFile(megapixels);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = Resident("VmRSS");
        File.WriteAllText("/proc/self/clear_refs", "5");
        var result = OpenCvFloorPhotoReader.Decode(jpeg);
        var peak = Resident("VmHWM");
        var photo = result.photo!;
        var decoded = (long)photo.width * photo.height * 3;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} MP ({1} × {2}): opened {3}; peak above the start {4:0} MB; decoded picture {5:0} MB; ratio {6:0.00}", megapixels, photo.width, photo.height, result.ok, (peak - before) / 1e6, decoded / 1e6, (peak - before) / (double)decoded));
    }

    private static long Resident(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
            {
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }
}
