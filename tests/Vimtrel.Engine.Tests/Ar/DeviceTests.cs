/*
 * Checks the simulated device's movement, limits and aim. Each test places a device with SetPose
 * (position, heading, pitch in degrees), drives it with Move or Aim, and reads its pose back,
 * directly or through a PinholeView built from it.
 */
using System.Numerics;
using Vimtrel.Engine.Ar;

namespace Vimtrel.Engine.Tests.Ar;

public sealed class DeviceTests
{
    [Fact]
    public void Walking_covers_1_4_m_per_second_along_the_heading_whatever_the_pitch()
    {
        var device = new SimulatedDevice(new Site());
        device.SetPose(new Vector3(0, 1.5f, 0), 90f, -60f);
        var motion = new DeviceMotion { forward = 1 };
        // Fifty steps of 0.02 s make one second, so 1.4 m. Heading 90 points along +x, and the
        // pitch of -60 must neither shorten the walk nor change the height.
        for (var i = 0; i < 50; i++)
        {
            device.Move(motion, 0.02f);
        }

        Assert.Equal(1.4f, device.position.X, 3);
        Assert.Equal(0f, device.position.Z, 3);
        Assert.Equal(1.5f, device.position.Y, 3);

        // Diagonal walking is no faster than straight walking.
        device.SetPose(Vector3.UnitY * 1.5f, 0, 0);
        // Without limiting the combined input, its length of √2 would carry the device about 1.98
        // m.
        device.Move(new DeviceMotion { forward = 1, strafe = 1 }, 1f);
        Assert.Equal(1.4f, new Vector2(device.position.X, device.position.Z).Length(), 3);
    }

    [Fact]
    public void The_device_stays_inside_the_hall_and_within_the_pitch_limit()
    {
        var site = new Site();
        var device = new SimulatedDevice(site);
        // Each value overshoots its limit, so the pose must be clamped on all three axes and in
        // pitch.
        device.SetPose(new Vector3(100, 50, -100), 0, 120);
        Assert.Equal(site.halfWidth - SimulatedDevice.Margin, device.position.X, 4);
        Assert.Equal(-site.halfDepth + SimulatedDevice.Margin, device.position.Z, 4);
        Assert.Equal(site.wallHeight - SimulatedDevice.Margin, device.position.Y, 4);
        Assert.Equal(SimulatedDevice.MaxPitch, device.pitch);
        // The same limits from the other side: far more downward pitch and descent than the range
        // allows.
        device.Move(new DeviceMotion { pitchDegrees = -400, lift = -1 }, 100f);
        Assert.Equal(-SimulatedDevice.MaxPitch, device.pitch);
        Assert.Equal(SimulatedDevice.MinHeight, device.position.Y, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 2f)]
    [InlineData(-4f, -1f)]
    public void Aim_puts_the_floor_point_in_the_picture_centre(float x, float z)
    {
        var device = new SimulatedDevice(new Site());
        // Starts turned well away, so Aim has to set both heading and pitch.
        device.SetPose(new Vector3(1, 1.5f, -3), 200, 10);
        Assert.True(device.Aim(x, z));
        var view = new PinholeView(device.position, device.rotation, 60, 1.6f);
        Assert.True(view.Project(new Vector3(x, 0, z), out var p));
        // Projected coordinates are zero at the picture's centre.
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(0f, p.Y, 4);
    }

    [Fact]
    public void Pitch_up_is_positive_and_looks_up()
    {
        var device = new SimulatedDevice(new Site());
        device.SetPose(Vector3.UnitY, 0, 30);
        // The sine of 30° is 0.5; 0.49 leaves room for rounding.
        Assert.True(device.forward.Y > 0.49f);
        device.SetPose(Vector3.UnitY, 90, 0);
        Assert.Equal(1f, device.forward.X, 4);
    }
}
