/*
 * Checks how MediaIcons picks an icon for a link, draws it and loads it. AssetFor maps a link to
 * an asset name, Draw makes the picture for a name, and LoadAsync returns a shared texture for it.
 * The drawing test reads pixels, so it depends on the tile's layout as well as its colours.
 */
using Truckline.Engine.Rendering;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

public sealed class MediaIconsTests
{
    /// <summary>
    /// Priority follows the order of the fragments, not their place in the link:
    /// "amazon.de/?ref=facebook." gives Facebook although amazon comes first. The dot belongs to
    /// the fragment, so "facebookcom" matches nothing.
    /// </summary>
    [Theory]
    [InlineData("https://www.facebook.com/truckline", MediaIcons.Facebook)]
    [InlineData("https://play.google.com/store/apps/details?id=x", MediaIcons.GooglePlay)]
    [InlineData("https://itunes.apple.com/app/id1", MediaIcons.AppStore)]
    [InlineData("https://www.amazon.com/dp/x", MediaIcons.Amazon)]
    [InlineData("http://www.aldane.games/", MediaIcons.Aldane)]
    [InlineData("http://pellora.net/x", MediaIcons.Pellora)]
    [InlineData("https://www.facebook.com/amazon.x", MediaIcons.Facebook)]
    [InlineData("https://amazon.de/?ref=facebook.", MediaIcons.Facebook)]
    [InlineData("https://facebookcom/x", null)]
    [InlineData("https://example.org/", null)]
    [InlineData("", null)]
    public void A_link_picks_the_first_icon_whose_fragment_it_contains(string link, string? asset)
    {
        Assert.Equal(asset, MediaIcons.AssetFor(link));
    }

    [Fact]
    public void Every_icon_is_a_clean_tile_in_its_own_colours_and_is_drawn_once()
    {
        var icons = MediaIcons.Assets.Select(a => MediaIcons.Draw(a)!).ToArray();
        foreach (var t in icons)
        {
            Assert.Equal((MediaIcons.Size, MediaIcons.Size), (t.Width, t.Height));
            // Transparent corners with opaque points 12 pixels in from the top and left edges show
            // a tile with its corners cut away.
            Assert.Equal(0f, t.GetPixel(0, 0).A);
            Assert.Equal(0f, t.GetPixel(MediaIcons.Size - 1, MediaIcons.Size - 1).A);
            Assert.Equal(1f, t.GetPixel(MediaIcons.Size / 2, 12).A);
            Assert.Equal(1f, t.GetPixel(12, MediaIcons.Size / 2).A);
            // A mark on the tile: white (or brand colours) covering a fair part of it, not a blank square.
            var tile = t.GetPixel(12, MediaIcons.Size / 2);
            int marked = 0;
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                    if (t.GetPixel(x, y) is var c && c.A == 1f && Distance(c, tile) > 0.3f) marked++;
            Assert.InRange(marked, t.Width * t.Height / 20, t.Width * t.Height / 2);
        }
        for (int i = 0; i < icons.Length; i++)
            for (int j = i + 1; j < icons.Length; j++)
                Assert.False(icons[i].Pixels.AsSpan().SequenceEqual(icons[j].Pixels), $"{MediaIcons.Assets[i]} looks like {MediaIcons.Assets[j]}");

        // Index 0 relies on Facebook being first in MediaIcons.Assets.
        Assert.Equal(Color.FromBytes(0x18, 0x77, 0xF2, 255), icons[0].GetPixel(20, 64));
        Assert.Null(MediaIcons.Draw("MediaButtons/mediaSprite_myspace"));
    }

    [Fact]
    public async Task Loading_an_icon_twice_gives_the_same_texture()
    {
        var first = await MediaIcons.LoadAsync(MediaIcons.Pellora);
        Assert.NotNull(first);
        Assert.Same(first, await MediaIcons.LoadAsync(MediaIcons.Pellora));
        Assert.Null(await MediaIcons.LoadAsync("nothing"));
    }

    /// <summary>
    /// Sums the differences of the three colour channels; alpha is left out, so the caller checks
    /// it separately.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
