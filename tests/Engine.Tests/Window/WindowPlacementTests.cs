using Velmor.Engine;

namespace Velmor.Engine.Tests.Window;

/// <summary>The window's place and size kept between starts: what is read back, and what is refused.</summary>
public class WindowPlacementTests
{
    static readonly (int, int, int, int)[] OneScreen = { (0, 0, 1920, 1080) };
    static readonly (int, int, int, int)[] TwoScreens = { (0, 0, 1920, 1080), (1920, 0, 2560, 1440) };

    [Theory]
    [InlineData("100 80 1280 720", true)]
    [InlineData("  -8 0 1600 900\n", true)]           // a window pushed a little past the left edge keeps its place
    [InlineData("100 80 1280", false)]
    [InlineData("100 80 1280 720 5", false)]
    [InlineData("a b c d", false)]
    [InlineData("100 80 200 720", false)]            // too narrow to play in
    [InlineData("100 80 1280 99999", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_kept_placement_reads_back_only_as_four_numbers_with_a_playable_size(string text, bool read) =>
        Assert.Equal(read, WindowPlacement.Parse(text) != null);

    [Theory]
    [InlineData(100, 80, true)]
    [InlineData(2200, 300, false)]                  // on the second screen, which this machine no longer has
    [InlineData(-1250, 100, false)]                 // all but a sliver left of the screen
    [InlineData(100, -40, false)]                   // its title bar above the screen
    [InlineData(100, 1060, false)]
    public void A_place_is_kept_only_where_the_title_bar_stands_on_a_screen(int x, int y, bool kept) =>
        Assert.Equal(kept, new WindowPlacement(x, y, 1280, 720).OnScreen(OneScreen));

    [Fact]
    public void A_place_on_the_second_screen_is_kept_while_that_screen_is_there() =>
        Assert.True(new WindowPlacement(2200, 300, 1280, 720).OnScreen(TwoScreens));

    [Fact]
    public void The_placement_saved_is_the_one_loaded_and_a_spoilt_file_loads_none()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmor-placement-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Null(WindowPlacement.Load(folder));
            new WindowPlacement(40, 60, 1600, 900).Save(folder);
            Assert.Equal(new WindowPlacement(40, 60, 1600, 900), WindowPlacement.Load(folder));
            File.WriteAllText(Path.Combine(folder, WindowPlacement.FileName), "\0\0garbage");
            Assert.Null(WindowPlacement.Load(folder));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
