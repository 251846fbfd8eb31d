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

    static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void A_label_goes_beside_its_point_and_moves_off_labels_already_written()
    {
        var at = new Vector2(500, 900);
        var size = new Vector2(60, 30);
        var home = PreviewLabels.Place(at, Vector2.UnitX, size, []);
        Assert.True(home.X > at.X, "on the side away from the track");
        Assert.True(home.Y < at.Y && home.Y + home.Height > at.Y, "level with its point");

        var taken = new List<Rectangle> { home };
        var moved = PreviewLabels.Place(at, Vector2.UnitX, size, taken);
        Assert.False(Overlap(moved, home));
        Assert.True(Vector2.Distance(at, new Vector2(moved.X + moved.Width / 2, moved.Y + moved.Height / 2)) < 120, "still near its point");

        // Boxed in on every side it may go: it takes the place that hides least rather than failing.
        var crowd = new List<Rectangle> { new(0, 0, 1080, 1920) };
        Assert.Equal(home, PreviewLabels.Place(at, Vector2.UnitX, size, crowd));
    }
}
