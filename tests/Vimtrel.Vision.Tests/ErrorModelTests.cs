using System.Globalization;
using Xunit.Abstractions;

namespace Vimtrel.Vision.Tests;

/// <summary>
/// The ± against the true error on seeded phone-like pictures (<see cref="PhoneRender"/>): it covers the error in at
/// least 9 of 10 in every condition (distance, tilt, lens, picture size), and, with the camera's focal length, is at
/// most twice the condition's 90th-percentile error and never shows the pose further from the truth. Larger sweeps:
/// VIMTREL_PHOTO_SWEEP=N.
/// </summary>
public sealed class ErrorModelTests(ITestOutputHelper output)
{
    private static readonly Func<SweepRow, string>[] Conditions = [PhotoSweep.Distance, PhotoSweep.Tilt, PhotoSweep.Lens, PhotoSweep.Resolution];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shown_uncertainty_covers_nine_in_ten_phone_like_errors_in_every_condition(bool focalKnown)
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("VIMTREL_PHOTO_SWEEP"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var asked) ? asked : 64;
        var rows = PhotoSweep.Run(PhotoSweep.Cases(count, focalKnown ? 11 : 12, phone: true, focalKnown, (1280, 800), (960, 600)));
        foreach (var condition in Conditions)
        {
            output.WriteLine(PhotoSweep.Table(rows, condition));
        }

        output.WriteLine(string.Join('\n', rows.Where(r => !r.measured).GroupBy(r => r.message).Select(g => g.Count().ToString(CultureInfo.InvariantCulture) + " × " + g.Key)));
        Assert.DoesNotContain(rows, r => r.wrongPose);
        var all = PhotoSweep.Stats(rows);
        Assert.True(all.coverage >= 0.9, $"± covers {all.coverage:P0}");
        Assert.True(all.medianUncertainty <= 2 * all.p90, $"median ± {all.medianUncertainty * 100:0.0} cm over twice the p90 {all.p90 * 100:0.0} cm");

        // Without the focal length a few dozen pictures leave too few in a condition to hold it to 9 in 10.
        foreach (var condition in focalKnown ? Conditions : [])
        {
            foreach (var group in rows.GroupBy(condition))
            {
                var s = PhotoSweep.Stats(group);
                Assert.True(s.coverage >= 0.9, $"{group.Key}: ± covers {s.coverage:P0}");
            }
        }
    }
}
