/*
 * Checks that the full-screen ad's layout, computed from window width and height alone, keeps its
 * parts inside the window and apart in wide, square, flat and tall windows.
 */
using GulpCity.Desktop.Interface;

namespace GulpCity.Desktop.Tests;

public class AdLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    [InlineData(600, 1000)]
    [InlineData(900, 600)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 400)]
    [InlineData(360, 640)]
    public void TheFullScreenAd_KeepsEveryPartInTheWindow_EachInItsOwnPlace(int width, int height)
    {
        var ad = AdLayout.Place(width, height);
        // A part is checked only if it is listed here, so a new part of the ad must be added.
        PixelRect[] parts = [ad.Close, ad.Heading, ad.Title, ad.Ring];
        foreach (var part in parts) Assert.True(part.Inside(width, height), $"{part} leaves the {width}x{height} window");
        // Starting j at i + 1 tests each pair once and keeps a rectangle from being compared with
        // itself.
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
                Assert.False(parts[i].Overlaps(parts[j]), $"{parts[i]} overlaps {parts[j]} at {width}x{height}");
        // The countdown stays readable, the close control big enough to hit.
        Assert.True(ad.RingRadius >= 40 * ad.Scale, $"ring of {ad.RingRadius} at {width}x{height}");
        Assert.True(ad.Close.Height >= 40, $"close control {ad.Close.Height} px tall at {width}x{height}");
    }
}
