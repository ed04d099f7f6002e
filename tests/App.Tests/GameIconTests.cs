/*
 * Checks the drawn icon and the icon command that saves it. GameIcon.Draw is sampled at a few
 * relative positions, so the same test works at both sizes. The saved PNG is then loaded back
 * through Raylib and compared pixel by pixel with a fresh drawing, which requires Draw to give the
 * same result each time. The last test covers a path that cannot be written and a missing --out.
 */
using Raylib_cs;

namespace App.Tests;

public class GameIconTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Reads the pixel at a relative position, where u runs along a row and v picks the row. Rows
    /// are stored one after another with four bytes per pixel: at size 64, (0.5, 0.25) is column 32
    /// of row 16, so the index is (16 * 64 + 32) * 4 = 4224. Both values must stay below 1, because
    /// v = 1 would point past the last row.
    /// </summary>
    static (byte R, byte G, byte B, byte A) At(byte[] rgba, int size, float u, float v)
    {
        int i = ((int)(v * size) * size + (int)(u * size)) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(GameIcon.WindowSize)]
    [InlineData(GameIcon.DesktopSize)]
    public void The_icon_is_a_rounded_square_with_sky_an_orange_ball_and_the_road(int size)
    {
        var icon = GameIcon.Draw(size);

        Assert.Equal(size, icon.Size);
        // Two opposite corners must be fully transparent, which is what shows that the square is
        // rounded.
        Assert.Equal(0, At(icon.Rgba, size, 0, 0).A);
        Assert.Equal(0, At(icon.Rgba, size, 0.99f, 0.99f).A);
        var sky = At(icon.Rgba, size, 0.1f, 0.25f);
        // Colours are tested by relation and range rather than exact value, so shading may change
        // as long as the sky stays clearly blue, the ball orange and the road a dark grey.
        Assert.True(sky.A == 255 && sky.B > sky.R + 60, $"sky {sky}");
        var ball = At(icon.Rgba, size, 0.55f, 0.32f);
        Assert.True(ball.R > 200 && ball.G > 60 && ball.B < 120, $"ball {ball}");
        var road = At(icon.Rgba, size, 0.4f, 0.9f);
        Assert.True(road.A == 255 && Math.Abs(road.R - road.G) < 20 && road.R < 120, $"road {road}");
    }

    [Fact]
    public unsafe void Icon_writes_the_desktop_icon_as_a_png_of_the_same_pixels()
    {
        var dir = Directory.CreateTempSubdirectory("vr-icon-").FullName;
        try
        {
            // The "share" folder does not exist yet, so the command has to create it before
            // writing.
            var path = Path.Combine(dir, "share", "volley-road.png");
            var (code, output, err) = Run("icon", "--out", path);

            Assert.Equal(0, code);
            Assert.Equal("", output + err);
            // The image and the colour array taken from it live in native memory that the garbage
            // collector does not free. Each has its own unload call in a finally block, so a
            // failed assertion still releases both.
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal((GameIcon.DesktopSize, GameIcon.DesktopSize), (image.Width, image.Height));
                var px = Raylib.LoadImageColors(image);
                try
                {
                    var drawn = GameIcon.Draw(GameIcon.DesktopSize).Rgba;
                    for (int i = 0; i < GameIcon.DesktopSize * GameIcon.DesktopSize; i++)
                    {
                        var c = px[i];
                        // Compares all four channels, alpha included, so a PNG that lost its
                        // transparent corners would fail. Assert.Fail stops at the first
                        // difference and names that pixel's index.
                        if ((c.R, c.G, c.B, c.A) != (drawn[i * 4], drawn[i * 4 + 1], drawn[i * 4 + 2], drawn[i * 4 + 3]))
                            Assert.Fail($"pixel {i} is {c.R},{c.G},{c.B},{c.A} in the PNG");
                    }
                }
                finally { Raylib.UnloadImageColors(px); }
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Icon_says_in_one_line_when_it_cannot_write_and_needs_its_out()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("vr-icon-").FullName, "a-file");
        File.WriteAllText(file, "x");

        // The target lies below a regular file, so no folder can be made for it. That is a failure
        // of the work and gives code 1, whereas the missing --out further down is a usage error
        // and gives 2.
        var (code, _, err) = Run("icon", "--out", Path.Combine(file, "icon.png"));
        Assert.Equal(1, code);
        Assert.Single(err.TrimEnd().Split('\n'));
        Assert.StartsWith("volley-road: ", err);

        (code, _, err) = Run("icon");
        Assert.Equal(2, code);
        Assert.Equal("volley-road: icon needs --out FILE (see icon --help)", err.TrimEnd());
    }
}
