using System.Numerics;
using Bellwisp.Desktop;

namespace Bellwisp.Tests.Desktop;

public class PortraitFrameTests
{
    [Theory]
    [InlineData(540, 960, 0, 540)]     // the layout's own shape
    [InlineData(540, 1200, 0, 540)]    // taller: the UI grows down, the frame is the window
    [InlineData(1280, 720, 437, 405)]  // landscape: a centred column of 9:16
    [InlineData(1920, 1080, 656, 608)]
    [InlineData(541, 960, 0, 540)]     // a pixel wider than 9:16: a frame of 9:16 and a pixel beside it
    [InlineData(600, 960, 30, 540)]
    public void The_frame_is_the_widest_nine_by_sixteen_column_centred_in_the_window(int width, int height, int left, int frameWidth)
    {
        var frame = PortraitFrame.Of(width, height);
        Assert.Equal(new PortraitFrame(left, frameWidth, height), frame);
        Assert.Equal(frameWidth < width, frame.HasSides(width));
    }

    [Fact]
    public void A_pointer_in_the_window_is_a_touch_in_the_frame_from_its_bottom_left()
    {
        var frame = PortraitFrame.Of(1280, 720);
        Assert.Equal(new Vector2(0f, 720f), PointerInput.ToScreen(new Vector2(437f, 0f), frame));
        Assert.Equal(new Vector2(202f, 360f), PointerInput.ToScreen(new Vector2(639f, 360f), frame));
        // Beside the frame it is off the game's screen, as a touch past a phone's edge would be.
        Assert.True(PointerInput.ToScreen(new Vector2(100f, 10f), frame).X < 0f);
    }
}
