using Raylib_cs;
using Updraft.Desktop.Previews;

namespace Updraft.Desktop.Tests;

public class PreviewLabelsTests
{
    // Straight down from 100 over (10, 0, 50), 40 degrees tall, a 1080 x 1920 picture.
    static readonly CameraView View = new() { Position = new Vector3(10, 100, 50), FieldOfView = 40 };
    static readonly Image Picture = new() { Width = 1080, Height = 1920 };

    [Theory]
    [InlineData(10, 50, 540, 960)]   // under the camera: the middle of the picture
    [InlineData(25, 50, 935.6, 960)]   // +x: to the right
    [InlineData(10, 80, 540, 168.7)]   // +z, the track's forward: up the picture
    [InlineData(10, 20, 540, 1751.3)]
    public void Labels_land_where_the_overhead_camera_shows_the_point(float x, float z, double px, double py)
    {
        var at = PreviewLabels.ToPicture(new Vector3(x, 0, z), View, Picture);
        Assert.Equal(px, at.X, 1.0);
        Assert.Equal(py, at.Y, 1.0);
    }
}
