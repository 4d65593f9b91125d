namespace Vortley.Tests.Smoke;

public sealed class ColourBlobsTests
{
    [Fact]
    public void Finds_each_patch_with_its_centre_largest_first_and_drops_specks()
    {
        const int width = 12, height = 8;
        var rgba = new byte[width * height * 4];
        void Paint(int x0, int y0, int w, int h)
        {
            for (int y = y0; y < y0 + h; y++)
            {
                for (int x = x0; x < x0 + w; x++)
                    rgba[(y * width + x) * 4] = 255;
            }
        }
        Paint(0, 0, 3, 2);   // 6 pixels touching the top-left corner
        Paint(6, 3, 6, 5);   // 30 pixels touching the right and bottom edges
        Paint(3, 2, 1, 1);   // a speck that touches the first patch only at a corner

        var blobs = ColourBlobs.Find(width, height, rgba, (r, _, _) => r > 0, minPixels: 2);

        Assert.Equal([new Blob(8.5f, 5f, 30, 3, 7), new Blob(1f, 0.5f, 6, 0, 1)], blobs);
    }
}
