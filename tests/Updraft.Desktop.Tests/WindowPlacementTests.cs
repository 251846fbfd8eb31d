using Updraft.Desktop.Window;

namespace Updraft.Desktop.Tests;

public class WindowPlacementTests
{
    static readonly (int, int, int, int)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    public static TheoryData<WindowPlacement, WindowPlacement> Cases => new()
    {
        // On the first monitor: kept as it was.
        { new(100, 50, 540, 960, false), new(100, 50, 540, 960, false) },
        // On the second monitor: kept.
        { new(2000, 20, 540, 960, true), new(2000, 20, 540, 960, true) },
        // The monitor it was on is gone: centred on the first.
        { new(4000, 300, 540, 960, false), new(690, 60, 540, 960, false) },
        // Above every monitor, title bar out of reach: centred.
        { new(100, -900, 540, 960, false), new(690, 60, 540, 960, false) },
        // Hanging off the left edge: kept while a grip of its top edge is on screen, centred once not.
        { new(-400, 40, 540, 960, false), new(-400, 40, 540, 960, false) },
        { new(-500, 40, 540, 960, false), new(690, 60, 540, 960, false) },
        // Taller than any monitor, or absurdly small: brought into range.
        { new(0, 0, 800, 5000, false), new(0, 0, 800, 1080, false) },
        { new(10, 10, 3, 4, false), new(10, 10, 270, 480, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_placement_comes_back_on_a_monitor(WindowPlacement stored, WindowPlacement expected) =>
        Assert.Equal(expected, stored.FitTo(TwoMonitors));
}
